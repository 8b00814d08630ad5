using System.Numerics;
using Raylib_cs;
using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests;

/// <summary>Pictures drawn with raylib's image functions (no window needed) and averaged down.</summary>
// Raylib is not made for calls from two threads at once: these run apart from the window tests.
[Collection("Static")]
public sealed unsafe class SketchImageTests
{
    private static FrameImage Finish(SketchImage sketch)
    {
        var image = sketch.ToImage();
        try { return FrameImage.FromImage(image); }
        finally { Raylib.UnloadImage(image); }
    }

    private static readonly Raylib_cs.Color Red = new(255, 0, 0, 255);

    [Fact]
    public void ShapeEdgesComeOutSmoothAndTheInsideSolid()
    {
        using var sketch = new SketchImage(32, 32);
        sketch.Circle(0.5f, 0.5f, 0.4f, Red);
        var image = Finish(sketch);
        Assert.Equal(255, image.GetPixel(16, 16).A);
        Assert.Equal(0, image.GetPixel(0, 0).A);
        // Along a row through the middle, the edge passes through partly covered pixels.
        int partial = 0;
        for (int x = 0; x < 32; x++)
        {
            var p = image.GetPixel(x, 16);
            if (p.A is > 0 and < 255) partial++;
        }
        Assert.InRange(partial, 2, 6);
    }

    [Fact]
    public void AveragingWeighsColourByCoverageSoEdgesDoNotDarken()
    {
        using var sketch = new SketchImage(8, 8);
        // Left half of every block covered in red, right half left clear (black with alpha 0).
        for (int x = 0; x < 8; x++) sketch.Rect(x / 8f, 0, 1 / 16f, 1f, Red);
        var image = Finish(sketch);
        var (r, g, b, a) = image.GetPixel(3, 3);
        Assert.Equal((255, 0, 0), (r, g, b));
        Assert.InRange(a, 120, 136);
    }

    [Fact]
    public void DrawingClearCutsAShapeOut()
    {
        using var sketch = new SketchImage(32, 32);
        sketch.Ring(0.5f, 0.5f, 0.45f, 0.25f, Red);
        var image = Finish(sketch);
        Assert.Equal(0, image.GetPixel(16, 16).A);
        Assert.Equal(255, image.GetPixel(16, 5).A);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TrianglesFillWhicheverWayTheyAreWound(bool reversed)
    {
        using var sketch = new SketchImage(32, 32);
        Vector2 a = new(0.1f, 0.1f), b = new(0.9f, 0.2f), c = new(0.4f, 0.9f);
        if (reversed) sketch.Triangle(a, c, b, Red);
        else sketch.Triangle(a, b, c, Red);
        var image = Finish(sketch);
        var centre = (a + b + c) / 3f * 32f;
        Assert.Equal(255, image.GetPixel((int)centre.X, (int)centre.Y).A);
        Assert.Equal(0, image.GetPixel(31, 31).A);
    }

    [Fact]
    public void PicturesThatAreNotSquareKeepCirclesRound()
    {
        using var sketch = new SketchImage(40, 20);
        Assert.Equal((2f, 1f), (sketch.UnitX, sketch.UnitY));
        sketch.Circle(1f, 0.5f, 0.5f, Red);
        var image = Finish(sketch);
        // A circle of diameter 20 pixels in the middle: 20 wide, not 40.
        Assert.Equal(0, image.GetPixel(6, 10).A);
        Assert.Equal(255, image.GetPixel(14, 10).A);
        Assert.Equal(255, image.GetPixel(20, 3).A);
    }
}
