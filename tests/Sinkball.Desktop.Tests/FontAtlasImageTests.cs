using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests;

/// <summary>A font atlas the cache does not hold is made from the font file, read only then, and kept under the file's own key.</summary>
public sealed class FontAtlasImageTests
{
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Fact]
    public void AnAtlasTheCacheLacksIsMadeFromTheFileReadThenAndKeptUnderItsKey()
    {
        if (!File.Exists(Font)) return;
        string dir = Path.Combine(Path.GetTempPath(), $"sinkball-atlas-{Guid.NewGuid():N}");
        try
        {
            var cache = new AssetCache(dir);
            var codepoints = FontSources.Codepoints();
            int reads = 0;
            byte[] ReadFont() { reads++; return File.ReadAllBytes(Font); }
            // A key the cache holds nothing under (as after the font file changed since it was taken).
            var stale = FontAtlasImage.Key([1, 2, 3], 32, codepoints);
            using (var made = FontAtlasImage.Load(Font, ReadFont, 32, codepoints, cache, stale))
                Assert.NotNull(made);
            Assert.Equal(1, reads);
            var key = FontAtlasImage.Key(File.ReadAllBytes(Font), 32, codepoints);
            using (var cached = FontAtlasImage.Load(Font, ReadFont, 32, codepoints, cache, key))
                Assert.NotNull(cached);
            Assert.Equal(1, reads);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
