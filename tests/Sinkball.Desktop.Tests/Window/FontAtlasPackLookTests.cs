using Raylib_cs;
using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>Text drawn from the shelf-packed atlas looks as drawn from raylib's own atlas of the same glyphs (packed as it was before).</summary>
[Collection("Static")]
public sealed unsafe class FontAtlasPackLookTests
{
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string Text = "LEVEL 52 Skip 0123456789 gjpqy ÄÉÑÖÜ åéñöü @&%?!";

    private readonly WindowFixture _window;

    public FontAtlasPackLookTests(WindowFixture window) => _window = window;

    [WindowTheory]
    [InlineData(128, new[] { 65f, 90.5f, 127f, 150f })]
    [InlineData(64, new[] { 33f, 47.5f, 64f })]
    [InlineData(32, new[] { 14f, 17.5f, 24f, 32f })]
    public void TextDrawsTheSameAsFromRaylibsRowPackedAtlas(int size, float[] sizes)
    {
        if (!File.Exists(Font)) return;
        var (packed, raylib) = _window.Run(_ =>
        {
            var bytes = File.ReadAllBytes(Font);
            using var image = FontAtlasImage.Make(bytes, size, FontSources.Codepoints())!;
            return (TextSample.Draw(new FontAtlas(image.Upload(), owned: true), Text, sizes, 1400, 520), TextSample.Draw(RowPacked(bytes, size), Text, sizes, 1400, 520));
        });
        Assert.True(packed.CountDistinctColors() > 2, "nothing was drawn");
        // Texture coordinates of other sizes round differently in their last bits: a level or two at the edges.
        int max = 0, first = -1;
        for (int i = 0; i < raylib.Rgba.Length; i++)
        {
            int d = Math.Abs(raylib.Rgba[i] - packed.Rgba[i]);
            if (d > max) (max, first) = (d, i / 4);
        }
        Assert.True(max <= 2, $"{max} levels apart at {first % raylib.Width},{first / raylib.Width}");
    }

    // raylib's own atlas (glyphs one after another in rows as high as the font), its coverage uploaded as the game's is.
    private static FontAtlas RowPacked(byte[] file, int size)
    {
        var codepoints = FontSources.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
        int pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        for (int i = 0; i < pixels; i++) coverage[i] = ((byte*)atlas.Data)[i * 2 + 1];
        var image = new Raylib_cs.Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib.UnloadImage(atlas);
        ImageLevels.Generate(ref image);
        var texture = CoverageTexture.Upload(image);
        Raylib.UnloadImage(image);
        var font = new Raylib_cs.Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 4, Texture = texture, Glyphs = glyphs, Recs = recs };
        return new FontAtlas(font, owned: true);
    }
}
