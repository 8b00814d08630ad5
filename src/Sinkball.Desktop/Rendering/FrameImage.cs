/*
 * Keeps a picture as tightly packed RGBA bytes in managed memory, to be sampled, counted by colour
 * or exported as PNG. FromImage copies a raylib image's pixels and passes them to the constructor.
 * The length check there is what GetPixel and SavePng rely on when they index or export the bytes.
 */
using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>A captured picture: RGBA bytes, top row first.</summary>
public sealed unsafe class FrameImage
{
    public FrameImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes by the caller change this picture.
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        // As uint a negative coordinate becomes huge, so one comparison per axis covers both
        // bounds.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} image");
        // In a 10-pixel-wide image, (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public int CountDistinctColors()
    {
        var seen = new HashSet<int>();
        // Alpha is left out: pixels differing only in transparency count as one colour.
        for (int i = 0; i < Rgba.Length; i += 4) seen.Add(Rgba[i] | Rgba[i + 1] << 8 | Rgba[i + 2] << 16);
        return seen.Count;
    }

    /// <summary>Writes the picture as a PNG file; throws <see cref="IOException"/> when it cannot be written.</summary>
    public void SavePng(string path)
    {
        string full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"'{path}' must end in .png", nameof(path));
        string? dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir)) throw new IOException($"cannot write {full}: the folder does not exist");
        fixed (byte* data = Rgba)
        {
            // Borrows the pinned array, so it is valid only inside this block and must not be
            // unloaded.
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, full)) throw new IOException($"cannot write {full}");
        }
    }

    internal static FrameImage FromImage(Image image)
    {
        // raylib converts to four bytes per pixel whatever the image's format, in a native buffer
        // freed below even on failure.
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
            return new FrameImage(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImageColors(colors); }
    }
}
