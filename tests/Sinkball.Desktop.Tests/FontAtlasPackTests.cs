/*
 * Checks the layout of the atlas that FontAtlasImage builds, once with real fonts through Make and
 * once with bare sizes through Pack. The first test claims every glyph's padded rectangle in an
 * ownership map as large as the atlas, so an overlap shows up as a pixel already claimed. It then
 * reads the coverage back against that map, which has to be complete by then. The second test
 * needs no font file and looks only at how the width is chosen.
 */
using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests;

/// <summary>The glyphs packed on shelves: each in the atlas with its padding clear, the digits on top, the atlas small.</summary>
public sealed class FontAtlasPackTests
{
    private const string Regular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Bold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int Padding = 4;

    [Theory]
    // The bold face at 128 pixels took 2048 × 2048 packed as raylib packs (a row as high as the font for each glyph).
    [InlineData(Bold, 128, 2048, 1024)]
    [InlineData(Bold, 64, 1024, 512)]
    [InlineData(Bold, 32, 512, 512)]
    [InlineData(Regular, 128, 2048, 1024)]
    public void EveryGlyphLiesInTheAtlasClearOfTheOthersWithTheDigitsOnTheTopShelf(string font, int size, int width, int height)
    {
        // Where the font is not installed the case ends here and passes with nothing checked.
        if (!File.Exists(font)) return;
        using var atlas = FontAtlasImage.Make(File.ReadAllBytes(font), size, FontSources.Codepoints()) ?? throw new InvalidOperationException("the font does not load");
        Assert.Equal((width, height), (atlas.Width, atlas.Height));
        var places = atlas.Places.ToArray();
        Assert.Equal(FontSources.Codepoints().Length, places.Length);
        // One entry per pixel, row by row, holding the index of the glyph that claimed it, or -1
        // for none.
        var owner = new int[atlas.Width * atlas.Height];
        Array.Fill(owner, -1);
        for (int i = 0; i < places.Length; i++)
        {
            var r = places[i].Rec;
            int x0 = (int)r.X - Padding, y0 = (int)r.Y - Padding, x1 = (int)(r.X + r.Width) + Padding, y1 = (int)(r.Y + r.Height) + Padding;
            // Below the bottom padding another 4 * 4 = 16 rows must stay free.
            Assert.True(x0 >= 0 && y0 >= 0 && x1 <= atlas.Width && y1 + 4 * Padding <= atlas.Height, $"'{(char)places[i].Value}' at {r.X},{r.Y} {r.Width}x{r.Height}, padding and margin outside the atlas");
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int other = owner[y * atlas.Width + x];
                    // The message is built even when the check passes, so the conditional keeps
                    // places from being indexed with -1.
                    Assert.True(other < 0, $"'{(char)places[i].Value}' and '{(char)(other < 0 ? ' ' : places[other].Value)}' share pixel {x},{y}");
                    owner[y * atlas.Width + x] = i;
                }
        }
        // The coverage is the glyphs' own: nothing drawn outside their rectangles, and every digit drawn in its own.
        var pixels = atlas.Pixels;
        // Bounded by the map, since Pixels runs on into the smaller levels after the full-size
        // one.
        for (int p = 0; p < owner.Length; p++)
            if (pixels[p] != 0)
            {
                int i = owner[p];
                Assert.True(i >= 0, $"coverage at {p % atlas.Width},{p / atlas.Width}, outside every glyph");
                var r = places[i].Rec;
                int x = p % atlas.Width, y = p / atlas.Width;
                Assert.True(x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height, $"coverage of '{(char)places[i].Value}' in its padding");
            }
        foreach (char digit in FontAtlasImage.FirstText)
        {
            var (_, rec) = places.Single(g => g.Value == digit);
            // On the top shelf the padding starts at row 0, so the glyph itself starts at row 4.
            Assert.Equal(Padding, rec.Y);
            int covered = 0;
            for (int y = (int)rec.Y; y < rec.Y + rec.Height; y++)
                for (int x = (int)rec.X; x < rec.X + rec.Width; x++)
                    if (pixels[y * atlas.Width + x] != 0) covered++;
            Assert.True(covered > rec.Width * rec.Height / 10, $"'{digit}' has almost no coverage");
        }
    }

    [Fact]
    public void GlyphsTooManyForOneShelfWidenTheAtlasUntilItIsNoHigherThanWide()
    {
        // A hundred glyphs of 20 × 30: a 64-pixel atlas would be far higher than wide.
        var sizes = Enumerable.Repeat((20, 30), 100).ToArray();
        var (width, height, places) = FontAtlasImage.Pack(sizes, new bool[sizes.Length]);
        Assert.True(height <= width, $"{width}x{height}");
        // With padding a glyph takes 28 × 38. At 256 wide, 9 fit on a shelf, making 12 shelves and
        // 456 rows, still too high; at 512, 18 fit, making 6 shelves and 228 rows.
        Assert.Equal(512, width);
        Assert.All(places, p => Assert.True(p.X + 20 + Padding <= width && p.Y + 30 + Padding <= height));
        Assert.Equal(places.Length, places.Distinct().Count());
    }
}
