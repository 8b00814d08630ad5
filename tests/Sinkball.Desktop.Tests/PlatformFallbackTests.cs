using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

/// <summary>What the window leans on that a system may not have: without it the game goes on, and says so once.</summary>
[Collection("Static")]
public sealed class PlatformFallbackTests
{
    [Fact]
    public void WithoutFontconfigTheFontLookupFallsBackSayingSoOnce()
    {
        FontSources.ForgetFontConfigNotice();
        Log.StartCapture();
        try
        {
            string missing = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "fc-match");
            Assert.Null(FontSources.FontConfigMatch("sans-serif", missing));
            Assert.Null(FontSources.FontConfigMatch("sans-serif:bold", missing));
            var line = Assert.Single(Log.Captured());
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("looking for a sans-serif font in the usual font folders", line.Text);
        }
        finally
        {
            Log.ClearCapture();
            FontSources.ForgetFontConfigNotice();
        }
    }
}
