using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The game's icon, drawn in code at any size: a ball rolling along its path into a hole, on a blue tile with a
/// darker lip, in the interface's colours. The window shows it in its title bar and task switcher; the install
/// writes it out in the icon theme's sizes (<c>sinkball icons DIR</c>).
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes an icon theme looks for (its hicolor folders), and the window's own.</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    private static readonly RColor Tile = new(0x4F, 0xA3, 0xF7, 255);
    private static readonly RColor TileLip = new(0x2F, 0x7F, 0xD0, 255);
    private static readonly RColor Rim = new(0xEE, 0xF1, 0xF8, 255);
    private static readonly RColor Hole = new(0x2B, 0x2F, 0x45, 255);
    private static readonly RColor HoleShade = new(0x3A, 0x3F, 0x55, 255);
    private static readonly RColor Ball = new(0xFF, 0x7A, 0x59, 255);
    private static readonly RColor BallShade = new(0xD4, 0x55, 0x3A, 255);
    private static readonly RColor Shine = new(0xFF, 0xD2, 0xC4, 255);
    private static readonly RColor Trail = new(0xFF, 0xFF, 0xFF, 150);

    /// <summary>The icon, <paramref name="size"/> pixels square, as RGBA.</summary>
    public static FrameImage Make(int size)
    {
        using var sketch = new SketchImage(size, size);
        Draw(sketch, size);
        var image = sketch.ToImage();
        try
        {
            return FrameImage.FromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static void Draw(SketchImage s, int size)
    {
        s.RoundRect(0.04f, 0.08f, 0.92f, 0.88f, 0.2f, TileLip);
        s.RoundRect(0.04f, 0.04f, 0.92f, 0.86f, 0.2f, Tile);
        // The path the ball came along: dots that shrink towards where it started (left out where they would be specks).
        if (size >= 32)
        {
            ReadOnlySpan<Vector2> dots = [new(0.17f, 0.74f), new(0.19f, 0.59f), new(0.25f, 0.46f)];
            for (int i = 0; i < dots.Length; i++) s.Circle(dots[i].X, dots[i].Y, 0.025f + 0.008f * i, Trail);
        }
        s.Circle(0.62f, 0.62f, 0.24f, Rim);
        s.Circle(0.62f, 0.625f, 0.185f, HoleShade);
        s.Circle(0.625f, 0.645f, 0.16f, Hole);
        // The ball at the hole's edge, about to drop in.
        s.Circle(0.40f, 0.36f, 0.15f, BallShade);
        s.Circle(0.39f, 0.35f, 0.135f, Ball);
        s.Circle(0.35f, 0.30f, 0.045f, Shine);
    }

    /// <summary>Writes the icon into <paramref name="root"/> as an icon theme lays it out: <c>NxN/apps/sinkball.png</c> for each size.</summary>
    /// <returns>The files written.</returns>
    public static IReadOnlyList<string> WriteTheme(string root)
    {
        var written = new List<string>();
        foreach (int size in ThemeSizes)
        {
            string dir = Path.Combine(root, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "sinkball.png");
            Make(size).SavePng(path);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The icon at the sizes a window system picks from, for <see cref="SetOnWindow"/>; needs no window (made beside its opening).</summary>
    public static FrameImage[] MakeWindowSet() => Array.ConvertAll(WindowSizes, Make);

    /// <summary>Gives the open window the icons (the window system copies them).</summary>
    public static unsafe void SetOnWindow(FrameImage[] icons)
    {
        var images = new Image[icons.Length];
        var pins = new GCHandle[icons.Length];
        try
        {
            for (int i = 0; i < icons.Length; i++)
            {
                pins[i] = GCHandle.Alloc(icons[i].Rgba, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
    }
}
