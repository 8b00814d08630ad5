using System.Numerics;
using Raylib_cs;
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

    // Every digit at sizes the largest atlas serves (above 64 px, minified and magnified), outlined as the board's counts are.
    private static FrameImage Draw(FontAtlasImage image)
    {
        var atlas = new FontAtlas(image.Upload(), owned: true);
        using var target = new RenderTarget();
        target.EnsureSize(900, 700);
        try
        {
            Raylib.BeginTextureMode(target.Texture);
            Raylib.ClearBackground(new Raylib_cs.Color(20, 30, 60, 255));
            float y = 0;
            foreach (float size in new[] { 65f, 71.5f, 90f, 127f, 150f })
            {
                atlas.DrawLine("0123456789", new Vector2(3.25f, y + 1.5f), size, new Raylib_cs.Color(0, 0, 0, 90));
                atlas.DrawLine("0123456789", new Vector2(2f, y), size, Raylib_cs.Color.White);
                y += size * 0.9f;
            }
            Raylib.EndTextureMode();
            return target.Capture();
        }
        finally { atlas.Dispose(); }
    }
}
