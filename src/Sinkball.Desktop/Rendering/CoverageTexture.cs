using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// A one-channel picture (a font atlas's coverage) uploaded as a texture that samples as white with that coverage
/// as its alpha: OpenGL's swizzle reads red into alpha and gives one for the colour, so the texture costs one byte a
/// pixel instead of the two of a grey-and-alpha one. Where the swizzle cannot be set (no OpenGL library found by
/// name), the picture is uploaded as grey and alpha as before.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv = Find();

    /// <summary>The texture of <paramref name="coverage"/> (a grayscale picture with its levels), filtered as <see cref="ImageLevels.Upload"/> does.</summary>
    public static Texture2D Upload(Image coverage)
    {
        if (coverage.Format != PixelFormat.UncompressedGrayscale) throw new ArgumentException("not a one-channel picture", nameof(coverage));
        if (TexParameteriv == null) return UploadAsGreyAndAlpha(coverage);
        var texture = ImageLevels.Upload(coverage);
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(texture.Id);
        TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return texture;
    }

    private static Texture2D UploadAsGreyAndAlpha(Image coverage)
    {
        int pixels = ImageLevels.Bytes(coverage.Width, coverage.Height, coverage.Format, coverage.Mipmaps);
        var data = (byte*)Raylib.MemAlloc((uint)(pixels * 2));
        var source = (byte*)coverage.Data;
        for (int i = 0; i < pixels; i++)
        {
            data[i * 2] = 255;
            data[i * 2 + 1] = source[i];
        }
        var image = coverage with { Data = data, Format = PixelFormat.UncompressedGrayAlpha };
        try
        {
            return ImageLevels.Upload(image);
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    // glTexParameteriv is OpenGL 1.1: the platform's OpenGL library exports it, and it acts on the current context.
    private static delegate* unmanaged<int, int, int*, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteriv", out var function))
                return (delegate* unmanaged<int, int, int*, void>)function;
        return null;
    }
}
