using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests;

/// <summary>The top rows of a font atlas, cut out so that the board's counts upload a quarter of it or less.</summary>
public sealed class FontAtlasTopRowsTests
{
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    internal static FontAtlasImage Whole(int size) =>
        FontAtlasImage.Make(File.ReadAllBytes(Font), size, FontSources.Codepoints())
        ?? throw new InvalidOperationException("the test font does not load");

    [Theory]
    [InlineData(128)]
    [InlineData(64)]
    public void EveryLevelKeepsTheWholeAtlassTopRowsAndIsEmptyBelowTheGlyphs(int size)
    {
        if (!File.Exists(Font)) return;
        using var whole = Whole(size);
        using var top = whole.TopRows("0123456789") ?? throw new Xunit.Sdk.XunitException("no top rows");
        Assert.Equal(whole.Width, top.Width);
        Assert.True(System.Numerics.BitOperations.IsPow2(top.Height) && top.Height * 4 <= whole.Height, $"{top.Height} of {whole.Height} rows");
        var all = whole.Pixels;
        var cut = top.Pixels;
        int w = whole.Width, h = whole.Height, kept = top.Height;
        int fromAt = 0, toAt = 0;
        for (int level = 0; w >> level > 0 || h >> level > 0; level++)
        {
            int lw = Math.Max(1, w >> level), lh = Math.Max(1, h >> level), lk = Math.Max(1, kept >> level);
            var mine = cut.Slice(toAt, lw * lk);
            var theirs = all.Slice(fromAt, lw * lk);
            // Row by row: the same coverage, or none where the whole atlas has the next rows' glyphs.
            for (int row = 0; row < lk; row++)
            {
                var a = mine.Slice(row * lw, lw);
                if (!a.SequenceEqual(theirs.Slice(row * lw, lw)))
                    Assert.True(a.IndexOfAnyExcept((byte)0) < 0, $"level {level}, row {row}: neither the whole atlas's row nor empty");
            }
            // The rows the digits and their margin take are the whole atlas's, byte for byte.
            int digits = Math.Max(1, (kept / 2) >> level);
            Assert.True(mine[..(lw * Math.Min(digits, lk))].SequenceEqual(theirs[..(lw * Math.Min(digits, lk))]), $"level {level}");
            fromAt += lw * lh;
            toAt += lw * lk;
            if (lw == 1 && lh == 1) break;
        }
        Assert.Equal(cut.Length, toAt);
    }

    [Theory]
    [InlineData("m")]      // a short letter: packed on a late shelf, low in the atlas
    [InlineData("0→1")]    // an arrow, as short
    [InlineData("0\u4E00")] // a glyph the atlas has not
    public void TextOutsideTheTopQuarterGetsNoCut(string text)
    {
        if (!File.Exists(Font)) return;
        using var whole = Whole(128);
        Assert.Null(whole.TopRows(text));
    }
}
