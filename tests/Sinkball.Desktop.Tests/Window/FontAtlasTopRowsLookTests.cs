using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>Counts drawn from the top rows of the largest atlas look exactly as drawn from the whole atlas.</summary>
[Collection("Static")]
public sealed class FontAtlasTopRowsLookTests
{
    private readonly WindowFixture _window;

    public FontAtlasTopRowsLookTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void DigitsDrawTheSameFromTheTopRowsAsFromTheWholeAtlas()
    {
        if (!File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")) return;
        var (whole, top) = _window.Run(_ =>
        {
            using var image = FontAtlasTopRowsTests.Whole(128);
            using var rows = image.TopRows("0123456789")!;
            return (Draw(image), Draw(rows));
        });
        Assert.Equal(whole.Rgba, top.Rgba);
        Assert.True(whole.CountDistinctColors() > 2, "nothing was drawn");
    }

    // Every digit at sizes the largest atlas serves (above 64 px, minified and magnified).
    private static FrameImage Draw(FontAtlasImage image) =>
        TextSample.Draw(new FontAtlas(image.Upload(), owned: true), "0123456789", [65f, 71.5f, 90f, 127f, 150f], 900, 700);
}
