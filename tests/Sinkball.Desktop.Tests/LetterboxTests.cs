using System.Numerics;
using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // target, framebuffer -> destination rectangle
    [InlineData(720, 1280, 720, 1280, 0, 0, 720, 1280)]      // one to one
    [InlineData(720, 1280, 1280, 1280, 280, 0, 720, 1280)]   // bars left and right
    [InlineData(720, 1280, 720, 1600, 0, 160, 720, 1280)]    // bars above and below
    [InlineData(720, 1280, 360, 640, 0, 0, 360, 640)]        // scaled down
    [InlineData(720, 1280, 1000, 1000, 219, 0, 562, 1000)]   // fractional scale snaps to whole pixels
    [InlineData(100, 100, 300, 200, 50, 0, 200, 200)]
    public void FitKeepsTheAspectAndCentres(int tw, int th, int fw, int fh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(tw, th, fw, fh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(0, 1280, 720, 1280)]
    [InlineData(720, 1280, 0, 0)] // minimised
    public void FitOfAnEmptySizeIsEmptyAndMapsPointsUnchanged(int tw, int th, int fw, int fh)
    {
        var box = Letterbox.Fit(tw, th, fw, fh);
        Assert.Equal(0f, box.Width);
        Assert.Equal(new Vector2(5, 6), box.WindowToTarget(new Vector2(5, 6), Vector2.One));
    }

    [Theory]
    // target, framebuffer, window size (logical), pointer in window units -> render-target pixel
    [InlineData(720, 1280, 720, 1280, 720, 1280, 100, 200, 100, 200)]     // one to one
    [InlineData(720, 1280, 1280, 1280, 1280, 1280, 280, 0, 0, 0)]         // left bar edge is the target's left edge
    [InlineData(720, 1280, 1280, 1280, 1280, 1280, 1000, 1280, 720, 1280)]
    [InlineData(720, 1280, 1280, 1280, 1280, 1280, 100, 640, -180, 640)]  // over a bar: outside the target
    [InlineData(720, 1280, 360, 640, 360, 640, 180, 320, 360, 640)]       // window smaller than the target
    [InlineData(720, 1280, 720, 1280, 360, 640, 180, 320, 360, 640)]      // high DPI: window units are 2 pixels
    [InlineData(720, 1280, 1280, 1280, 640, 640, 140, 0, 0, 0)]           // high DPI with bars
    [InlineData(720, 1280, 1280, 1280, 640, 640, 320, 320, 360, 640)]
    [InlineData(1440, 2560, 720, 1280, 360, 640, 90, 160, 360, 640)]      // high DPI, target larger than the framebuffer
    public void PointerMapsFromWindowUnitsToTargetPixels(
        int tw, int th, int fw, int fh, int ww, int wh, float px, float py, float ex, float ey)
    {
        var box = Letterbox.Fit(tw, th, fw, fh);
        var scale = Letterbox.WindowScale(fw, fh, ww, wh, new Vector2(9, 9));
        var mapped = box.WindowToTarget(new Vector2(px, py), scale);
        Assert.Equal(ex, mapped.X, 3);
        Assert.Equal(ey, mapped.Y, 3);
    }

    [Theory]
    [InlineData(720, 1280, 360, 640, 1.5f, 2f, 2f)]   // sizes known: their ratio, whatever the DPI says
    [InlineData(0, 0, 0, 0, 1.5f, 1.5f, 1.5f)]        // minimised: the DPI scale
    [InlineData(0, 0, 0, 0, 0f, 1f, 1f)]              // nothing known
    public void WindowScaleComesFromTheSizesElseTheDpi(int fw, int fh, int ww, int wh, float dpi, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), Letterbox.WindowScale(fw, fh, ww, wh, new Vector2(dpi, dpi)));
    }
}
