/*
 * Draws small scenes in a real window and checks the captured pixels, draw counts, mesh bounds and
 * saved PNG. A test hands its work to WindowFixture.Run, which executes it on the thread that owns
 * the OpenGL context and rethrows its exceptions in the test, so asserts work there too. The
 * drawing tests reset the engine state, build a scene, let Show run some frames, and return the
 * image together with the scene. The asserts that follow use those results, with PixelAt turning
 * world points into pixels. The window outlives a test, so a changed quality or render size must
 * be put back.
 */
using System.Numerics;
using Sinkball.Desktop.Demo;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// Engine state such as Scene.Active and the log is shared by the whole process; xunit does not run
/// tests of one collection in parallel, so they cannot reset it under each other.
/// </summary>
[Collection("Static")]
public sealed class WindowTests
{
    private readonly WindowFixture _window;

    public WindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Must be called inside the work given to the fixture, on the window's thread. The scene stays
    /// in the host afterwards, until another Show replaces it.
    /// </summary>
    private static FrameImage Show(WindowHost host, Scene scene, int frames = 3)
    {
        host.Scene = scene;
        for (int i = 0; i < frames; i++) Assert.True(host.RunFrame());
        return host.CaptureFrame();
    }

    /// <summary>
    /// Projects with the scene's present screen size, so the image must have been captured at that
    /// same size. The casts drop the fraction: a point at (180.7, 320.2) reads pixel (180, 320).
    /// </summary>
    private static (byte R, byte G, byte B) PixelAt(FrameImage image, Scene scene, Vector3 world)
    {
        var p = scene.WorldToScreenPoint(world);
        var (r, g, b, _) = image.GetPixel((int)p.X, (int)p.Y);
        return (r, g, b);
    }

    /// <summary>
    /// The reset comes first, since it would otherwise wipe what the build has just set up.
    /// Animation is off because tests project object positions after the capture, when those must
    /// still be where the frame showed them.
    /// </summary>
    private static DemoScene FreshDemo()
    {
        EngineState.ResetAll();
        return DemoScene.Build(animate: false);
    }

    /// <summary>
    /// Runs at both sampling levels, because projected points must land on the same pixels of the
    /// final image whether or not it was drawn larger and scaled down.
    /// </summary>
    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void DrawsTheMeshesWhereTheCameraProjectsThem(int supersample)
    {
        var (image, demo, used) = _window.Run(host =>
        {
            // The used level is read before the finally block restores Auto, while it still
            // belongs to the frame just drawn.
            var demo = FreshDemo();
            host.Quality = supersample == 2 ? RenderQuality.High : RenderQuality.Low;
            try { return (Show(host, demo.Scene), demo, host.Renderer.LastSupersample); }
            finally { host.Quality = RenderQuality.Auto; }
        });
        var scene = demo.Scene;
        // Without this check a quality setting that had no effect would let both cases pass on the
        // same picture.
        Assert.Equal(supersample, used);

        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (image.Width, image.Height));
        Assert.Equal((image.Width, image.Height), (scene.Screen.Width, scene.Screen.Height));
        Assert.True(image.CountDistinctColors() > 200, $"only {image.CountDistinctColors()} colours: the frame looks blank");

        // The camera sits at -z looking at the origin: +x is to the right and +z up the screen.
        var red = scene.WorldToScreenPoint(demo.RedCube.Transform.Position);
        var green = scene.WorldToScreenPoint(demo.GreenCylinder.Transform.Position);
        // Screen y grows downwards, so "up" means a smaller y. In the 360 x 640 window the cube
        // must lie right of x = 200 and the cylinder above y = 300.
        Assert.True(red.X > image.Width / 2f + 20, $"the red cube (+x) projects to x = {red.X}");
        Assert.True(green.Y < image.Height / 2f - 20, $"the green cylinder (+z) projects to y = {green.Y}");

        // Lighting changes the exact shade, so the colour checks ask for one strong channel and a
        // clear lead over the others, not for fixed values.
        var (r, g, b) = PixelAt(image, scene, new Vector3(1.5f, 1f, -0.2f));
        Assert.True(r > 150 && r > g + 80 && r > b + 80, $"red cube top is ({r}, {g}, {b})");
        (r, g, b) = PixelAt(image, scene, demo.BlueSphere.Transform.Position + new Vector3(0, 0, -0.45f));
        Assert.True(b > 150 && b > r + 60 && b > g + 30, $"blue sphere is ({r}, {g}, {b})");
        (r, g, b) = PixelAt(image, scene, new Vector3(0, 1f, 2.5f));
        Assert.True(g > 120 && g > r + 50 && g > b + 40, $"green cylinder top is ({r}, {g}, {b})");
    }

    /// <summary>
    /// Expects true on Linux and false on other systems. The fixture opens the window before it
    /// runs the work, so the value is read after any installing done on opening.
    /// </summary>
    [WindowFact]
    public void TheWindowTakesButtonEventsWhereTheyArrive()
    {
        // Without it a quick click is lost (see OwnDisplayTests); a raylib build without its symbol table would do that.
        Assert.Equal(OperatingSystem.IsLinux(), _window.Run(_ => Input.ButtonEvents.Installed));
    }

    [WindowFact]
    public void SolidsShowTheirNearFacesLitFromAbove()
    {
        var (image, demo) = _window.Run(host =>
        {
            var demo = FreshDemo();
            return (Show(host, demo.Scene), demo);
        });
        // With the wrong faces culled the far (inside) faces show: the top would be the dark bottom face.
        var top = PixelAt(image, demo.Scene, new Vector3(1.5f, 1f, -0.2f));
        // This point lies on the side turned to the camera at -z, just below the top edge, so both
        // samples come from the same cube and differ by face only.
        var front = PixelAt(image, demo.Scene, new Vector3(1.5f, 0.45f, -0.5f));
        Assert.True(top.R > 200, $"the lit top face is only {top}");
        // The subtraction is done in int, so it cannot wrap. With a top of 230 the front must be
        // from 91 to 214: lit, yet visibly darker.
        Assert.True(front.R > 90 && front.R < top.R - 15, $"front face {front} should be lit, but less than the top {top}");
    }

    [WindowFact]
    public void ClearsToTheCameraBackgroundAndDrawsTheGuiOnTop()
    {
        var (image, demo) = _window.Run(host =>
        {
            var demo = FreshDemo();
            return (Show(host, demo.Scene), demo);
        });
        var scene = demo.Scene;
        var bg = demo.Camera.Background;
        // The far edge of the floor bounds the empty background from below, as the title box does
        // from above. The sample is taken halfway between them, at x = 270.
        float floorEdge = scene.WorldToScreenPoint(new Vector3(2, 0, 4)).Y;
        var sky = image.GetPixel(image.Width * 3 / 4, (int)((DemoOverlay.TitleRect.Height + floorEdge) / 2));
        AssertColor(bg, sky, 2);

        // The title box: its colour at 0.85 alpha over the background, with white text inside.
        var box = EngineColor.Lerp(bg, EngineColor.FromHex(0x1F2A44), 0.85f);
        // Pixel (3, 3) is in the box's corner, clear of the text. The tolerance is wider than for
        // the plain background because blending rounds as well.
        AssertColor(box, image.GetPixel(3, 3), 4);
        int white = 0;
        for (int y = 0; y < (int)DemoOverlay.TitleRect.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // Only nearly pure white counts, so the half-blended edges of the letters and the
                // box itself are left out.
                var p = image.GetPixel(x, y);
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
            }
        Assert.True(white > 100, $"only {white} white text pixels in the title box");
    }

    [WindowFact]
    public void DrawsWorldTextAtItsProjectedPosition()
    {
        var (image, demo) = _window.Run(host =>
        {
            var demo = FreshDemo();
            return (Show(host, demo.Scene), demo);
        });
        // The search covers 41 x 41 pixels centred on the projected position, since which of those
        // pixels the letters fill depends on the font.
        var p = demo.Scene.WorldToScreenPoint(demo.Label.Transform.Position);
        int white = 0;
        for (int y = (int)p.Y - 20; y <= (int)p.Y + 20; y++)
            for (int x = (int)p.X - 20; x <= (int)p.X + 20; x++)
            {
                var c = image.GetPixel(x, y);
                if (c.R > 235 && c.G > 235 && c.B > 235) white++;
            }
        Assert.True(white > 30, $"only {white} white pixels around the label at {p}");
    }

    [WindowFact]
    public void TranslucentObjectsBlendOverTheOpaqueOnesWhateverTheSceneOrder()
    {
        var (image, scene) = _window.Run(host =>
        {
            EngineState.ResetAll();
            var scene = new Scene("Blend");
            Scene.Active = scene;
            // Created first, so a renderer drawing in scene order would draw it before the cube behind it.
            var glass = Mesh(scene, MeshKind.Plane, new Vector3(0, 2f, 0), new Vector3(2f, 1f, 2f), new EngineColor(0, 0, 1, 0.5f));
            Mesh(scene, MeshKind.Cube, Vector3.Zero, Vector3.One, new EngineColor(1, 0, 0));
            var cam = new GameObject("Camera", scene) { Tag = "MainCamera" };
            cam.Transform.Position = DemoScene.CameraPosition;
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            _ = glass;
            return (Show(host, scene), scene);
        });
        // The point is in the air between the cube's top (y = 0.5) and the pane (y = 2); the line
        // of sight through it meets both. Unlit, an even mix of red and blue would be about (128,
        // 0, 128), and the limits leave room for shading.
        var (r, g, b) = PixelAt(image, scene, new Vector3(0, 1f, -0.1f));
        Assert.True(r > 90 && r > g + 50, $"the red cube does not show through the glass: ({r}, {g}, {b})");
        Assert.True(b > 60, $"the blue glass is missing: ({r}, {g}, {b})");
        // Blending keeps the frame opaque, so the window and a saved shot show the same colours.
        var centre = scene.WorldToScreenPoint(new Vector3(0, 1f, -0.1f));
        Assert.Equal(255, image.GetPixel((int)centre.X, (int)centre.Y).A);
    }

    [WindowFact]
    public void ARingedCylinderShowsItsColourInTheMiddleAndTheAccentRoundTheEdge()
    {
        // A path dot's look, made large: white inside, a dark red ring from RingInner of the radius out.
        var (image, scene) = _window.Run(host =>
        {
            EngineState.ResetAll();
            var scene = new Scene("Ring");
            Scene.Active = scene;
            var dot = Mesh(scene, MeshKind.Cylinder, Vector3.Zero, new Vector3(4f, 0.1f, 4f), EngineColor.White);
            dot.Pattern = MeshPattern.Ring;
            dot.AccentColor = new EngineColor(0.6f, 0.05f, 0.05f);
            var cam = new GameObject("Camera", scene) { Tag = "MainCamera" };
            // Slightly off the vertical, because a view straight down is parallel to the up axis
            // and leaves the camera's roll undefined.
            cam.Transform.Position = new Vector3(0, 8f, -0.01f);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            return (Show(host, scene), scene);
        });
        // The cylinder mesh is one unit wide, so a scale of 4 gives a radius of 2, and the ring
        // starts at that radius times RingInner. Samples keep 0.15 away from this border to miss
        // its smoothed edge, and 1.95 tests just inside the rim. Their height of 0.05 is the top
        // face of a disc 0.1 thick.
        float inner = 2f * MeshPatterns.RingInner;
        foreach (float x in new[] { 0f, inner - 0.15f, -(inner - 0.15f) })
        {
            var (r, g, b) = PixelAt(image, scene, new Vector3(x, 0.05f, 0));
            Assert.True(r > 170 && g > 170 && b > 170, $"inside the ring at x = {x}: ({r}, {g}, {b})");
        }
        foreach (float x in new[] { inner + 0.15f, -(inner + 0.15f), 1.95f })
        {
            var (r, g, b) = PixelAt(image, scene, new Vector3(x, 0.05f, 0));
            Assert.True(r > g + 60 && g < 90, $"on the ring at x = {x}: ({r}, {g}, {b})");
        }
    }

    [WindowFact]
    public void InactiveObjectsAreNotDrawn()
    {
        var counts = _window.Run(host =>
        {
            var demo = FreshDemo();
            Show(host, demo.Scene, 1);
            // Taken before the next Show, whose frame replaces the count.
            int all = host.Renderer.LastDrawCount;
            // The two objects are hidden in different ways, one by its game object and one by its
            // component, so both switches are covered.
            demo.GlassBox.GameObject.SetActive(false);
            demo.Label.Enabled = false;
            Show(host, demo.Scene, 1);
            return (all, host.Renderer.LastDrawCount);
        });
        // Six meshes and one label, then two of them hidden.
        Assert.Equal((7, 5), counts);
    }

    [WindowFact]
    public void AFixedRenderSizeIsLetterboxedIntoTheWindow()
    {
        var (frame, window, box, screen) = _window.Run(host =>
        {
            var demo = FreshDemo();
            host.RenderSize = (180, 180);
            try
            {
                var frame = Show(host, demo.Scene);
                return (frame, host.CaptureWindow(), host.Letterbox, (demo.Scene.Screen.Width, demo.Scene.Screen.Height));
            }
            finally { host.RenderSize = null; }
        });
        Assert.Equal((180, 180), (frame.Width, frame.Height));
        Assert.Equal((180, 180), screen);
        // The scale is the smaller of 360 / 180 = 2 and 640 / 180 = 3.6, giving a 360 x 360
        // picture with bars of (640 - 360) / 2 = 140 above and below. Rows 70 and 570 are the
        // middles of those bars.
        Assert.Equal(Letterbox.Fit(180, 180, WindowFixture.Width, WindowFixture.Height), box);
        Assert.Equal((0f, 140f, 360f, 360f), (box.X, box.Y, box.Width, box.Height));
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (window.Width, window.Height));
        Assert.Equal((0, 0, 0), Rgb(window.GetPixel(180, 70)));
        Assert.Equal((0, 0, 0), Rgb(window.GetPixel(180, 570)));
        // The window shows the frame scaled by two: its middle pixel matches the frame's middle.
        var inFrame = Rgb(frame.GetPixel(90, 90));
        // Frame pixel (90, 90) lands at x = 90 * 2 = 180 and y = 140 + 90 * 2 = 320. The match is
        // approximate, as scaling may mix neighbouring pixels.
        var inWindow = Rgb(window.GetPixel(180, 320));
        Assert.True(Math.Abs(inFrame.Item1 - inWindow.Item1) < 12 && Math.Abs(inFrame.Item2 - inWindow.Item2) < 12,
            $"window centre {inWindow} differs from frame centre {inFrame}");
    }

    /// <summary>
    /// The min and max values serve for both x and z; only y has its own, because the plane is
    /// flat. Scenes rely on these sizes: a mesh's scale is then its size in world units.
    /// </summary>
    [WindowTheory]
    [InlineData(MeshKind.Cube, -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(MeshKind.Sphere, -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(MeshKind.Cylinder, -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(MeshKind.Plane, -0.5f, 0f, 0.5f, 0f)]
    [InlineData(MeshKind.Well, -0.5f, -0.5f, 0.5f, 0.5f)]
    public void UnitMeshesAreCentredWithSizeOne(MeshKind kind, float min, float minY, float max, float maxY)
    {
        var bounds = _window.Run(host => host.Renderer.Meshes.Bounds(kind));
        Assert.Equal(new Vector3(min, minY, min), bounds.Min, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(max, maxY, max), bounds.Max, new Vector3Comparer(1e-3f));
    }

    [WindowFact]
    public void SavesTheFrameAsAPng()
    {
        string path = Path.Combine(Path.GetTempPath(), $"sinkball-shot-{Guid.NewGuid():N}.png");
        try
        {
            var image = _window.Run(host =>
            {
                var frame = Show(host, FreshDemo().Scene, 1);
                frame.SavePng(path);
                return frame;
            });
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // Width and height from the IHDR chunk.
            Assert.Equal(image.Width, bytes[16] << 24 | bytes[17] << 16 | bytes[18] << 8 | bytes[19]);
            Assert.Equal(image.Height, bytes[20] << 24 | bytes[21] << 16 | bytes[22] << 8 | bytes[23]);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Adds the object to the scene given. The position is the mesh's centre, and the scale is its
    /// full size, not half of it.
    /// </summary>
    private static MeshRenderer Mesh(Scene scene, MeshKind kind, Vector3 position, Vector3 scale, EngineColor color)
    {
        var go = new GameObject(kind.ToString(), scene);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Color = color;
        return r;
    }

    /// <summary>
    /// Drops alpha, so a pixel can be compared with a plain colour triple.
    /// </summary>
    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    /// <summary>
    /// Engine colours run from 0 to 1 and pixels from 0 to 255, so 0.2 is compared as 51. The
    /// tolerance holds for each channel separately, and alpha is not compared.
    /// </summary>
    private static void AssertColor(EngineColor expected, (byte R, byte G, byte B, byte A) actual, int tolerance)
    {
        int er = (int)MathF.Round(expected.R * 255), eg = (int)MathF.Round(expected.G * 255), eb = (int)MathF.Round(expected.B * 255);
        Assert.True(Math.Abs(er - actual.R) <= tolerance && Math.Abs(eg - actual.G) <= tolerance && Math.Abs(eb - actual.B) <= tolerance,
            $"expected about ({er}, {eg}, {eb}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>
    /// Equal means at most the tolerance apart in a straight line, not per axis. The constant hash
    /// keeps the contract that equal values share a hash code, which no hash of the coordinates
    /// could do for nearly equal vectors.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
