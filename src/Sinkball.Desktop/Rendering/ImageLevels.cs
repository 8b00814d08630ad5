using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Mipmaps made on the CPU and kept with a picture, so uploading it needs no mipmap generation on the
/// GPU (under software rendering the first such call costs more than a hundred milliseconds).
/// </summary>
internal static unsafe class ImageLevels
{
    /// <summary>Adds the smaller levels down to 1 × 1 to <paramref name="image"/> (raylib's CPU mipmaps).</summary>
    public static void Generate(ref Image image)
    {
        if (image.Mipmaps > 1) return;
        fixed (Image* p = &image) Raylib.ImageMipmaps(p);
    }

    /// <summary>Bytes of a picture of <paramref name="mipmaps"/> levels, each half the one before (as raylib lays them out).</summary>
    public static int Bytes(int width, int height, PixelFormat format, int mipmaps)
    {
        int total = 0;
        for (int i = 0; i < mipmaps; i++)
        {
            total += Raylib.GetPixelDataSize(width, height, format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>The texture of a picture that carries its levels, filtered smoothly between them.</summary>
    public static Texture2D Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) throw new InvalidOperationException("could not upload a picture");
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return texture;
    }
}
