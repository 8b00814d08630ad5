/*
 * Builds small scenes in a real window, lets the host draw them and checks pixels of the captured
 * frame, the renderer's list of drawn items or the log. Each test hands the fixture a function
 * that receives the WindowHost; in it NewUi makes a fresh scene with a camera and a canvas, the
 * test adds widgets, and Show runs some frames and captures the last. At then reads a pixel by
 * canvas coordinates and Near compares it with a colour. NewUi has to come first, because it
 * resets the static engine state.
 */
using System.Numerics;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;
using Image = Sinkball.Engine.Image;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>The interface as the window draws it: canvases, images, texts, buttons, on a small scene of each test's own.</summary>
[Collection("Static")]
public sealed class CanvasRendererTests
{
    // The fixture's window is 360 × 640: a 720 × 1280 canvas is drawn at half scale.
    private const float Half = 0.5f;
    /// <summary>
    /// The camera's clear colour, (16, 32, 48) in bytes: what a pixel shows where no widget covers
    /// it.
    /// </summary>
    private static readonly EngineColor Backdrop = EngineColor.FromHex(0x102030);

    private readonly WindowFixture _window;

    public CanvasRendererTests(WindowFixture window) => _window = window;

    private sealed class Ui
    {
        public required Scene Scene { get; init; }
        public required Canvas Canvas { get; init; }

        /// <summary>
        /// With both anchors and the default pivot at zero, Position is the widget's top-left
        /// corner measured from its parent's: a 300 × 300 widget at (100, 100) covers 100 to 400
        /// each way. Another pivot puts that point of the widget at Position instead.
        /// </summary>
        public T Add<T>(Transform parent, string name, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Widget, new()
        {
            var go = new GameObject(name, Scene);
            go.Transform.SetParent(parent, false);
            var w = go.AddComponent<T>();
            w.AnchorMin = w.AnchorMax = Vector2.Zero;
            w.Pivot = pivot ?? Vector2.Zero;
            w.Position = position;
            w.Size = size;
            return w;
        }

        public Image Image(Transform parent, string name, float x, float y, float w, float h, EngineColor color)
        {
            var image = Add<Image>(parent, name, new Vector2(x, y), new Vector2(w, h));
            image.Color = color;
            return image;
        }
    }

    private static Ui NewUi(int sortOrder = 0)
    {
        // Must run before the scene is made, since it clears what an earlier test left in the
        // engine's static state.
        EngineState.ResetAll();
        var scene = new Scene("Canvas test");
        Scene.Active = scene;
        var cam = new GameObject("Main Camera", scene) { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Backdrop;
        return new Ui { Scene = scene, Canvas = AddCanvas(scene, "Canvas", sortOrder) };
    }

    /// <summary>
    /// Canvases are ordered by SortOrder, so a test can make one later and still have it drawn
    /// underneath.
    /// </summary>
    private static Canvas AddCanvas(Scene scene, string name, int sortOrder)
    {
        var go = new GameObject(name, scene);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>
    /// Runs the frames and captures what the last one drew. The everyFrame action is called before
    /// each step, so a test can feed input again for every frame.
    /// </summary>
    private static FrameImage Show(WindowHost host, Scene scene, Action<Scene>? everyFrame = null, int frames = 3)
    {
        host.Scene = scene;
        void Feed(WindowHost w) => everyFrame?.Invoke(w.Scene);
        host.BeforeStep += Feed;
        try
        {
            // RunFrame has to answer true each time; a false fails the test here rather than at a
            // puzzling pixel later.
            for (int i = 0; i < frames; i++) Assert.True(host.RunFrame());
        }
        finally { host.BeforeStep -= Feed; }
        return host.CaptureFrame();
    }

    // A pixel of the frame at a point of the 720 × 1280 reference.
    private static (int R, int G, int B) At(FrameImage image, float x, float y)
    {
        // The cast cuts off fractions: (350, 300) on the canvas is pixel (175, 150), and (355,
        // 300) is pixel (177, 150).
        var (r, g, b, _) = image.GetPixel((int)(x * Half), (int)(y * Half));
        return (r, g, b);
    }

    /// <summary>
    /// Compares channel by channel in bytes. The tolerance leaves room for rounding and blending:
    /// with 6, an expected 128 accepts 122 to 134.
    /// </summary>
    private static void Near(EngineColor expected, (int R, int G, int B) actual, int tolerance = 6)
    {
        int er = (int)MathF.Round(expected.R * 255), eg = (int)MathF.Round(expected.G * 255), eb = (int)MathF.Round(expected.B * 255);
        Assert.True(Math.Abs(er - actual.R) <= tolerance && Math.Abs(eg - actual.G) <= tolerance && Math.Abs(eb - actual.B) <= tolerance,
            $"expected about ({er}, {eg}, {eb}), got {actual}");
    }

    [WindowFact]
    public void ImagesAreDrawnInTheirRectanglesLaterSiblingsOnTopAndHigherCanvasesAboveLowerOnes()
    {
        var image = _window.Run(host =>
        {
            var ui = NewUi();
            var root = ui.Canvas.Transform;
            ui.Image(root, "Red", 100, 100, 300, 300, EngineColor.FromHex(0xE03030));
            ui.Image(root, "Blue", 200, 200, 100, 100, EngineColor.FromHex(0x3050E0));
            // A canvas made later in the scene but sorted lower: drawn under the first one.
            var low = AddCanvas(ui.Scene, "Low", -1);
            // Covers the whole canvas, so it would hide every other widget if canvases were drawn
            // in the order they were made.
            ui.Image(low.Transform, "Green", 0, 0, 720, 1280, EngineColor.FromHex(0x30B050));
            // A translucent white square over both halves of the red one.
            ui.Image(root, "Glass", 300, 300, 200, 200, EngineColor.White.WithAlpha(0.5f));
            return Show(host, ui.Scene);
        });
        Near(EngineColor.FromHex(0xE03030), At(image, 150, 150));
        Near(EngineColor.FromHex(0x3050E0), At(image, 250, 250));
        Near(EngineColor.FromHex(0x30B050), At(image, 600, 900));
        // Half white over (224, 48, 48) gives about (240, 152, 152). Glass spans 300 to 500 and
        // Red ends at 400, so (350, 350) lies over red and (450, 450) over green.
        Near(EngineColor.Lerp(EngineColor.FromHex(0xE03030), EngineColor.White, 0.5f), At(image, 350, 350), 8);
        Near(EngineColor.Lerp(EngineColor.FromHex(0x30B050), EngineColor.White, 0.5f), At(image, 450, 450), 8);
    }

    [WindowFact]
    public void RoundedCornersShowTheGroundBehindAndHaveSoftEdges()
    {
        var image = _window.Run(host =>
        {
            var ui = NewUi();
            var card = ui.Image(ui.Canvas.Transform, "Card", 100, 100, 400, 240, EngineColor.White);
            card.CornerRadius = 80;
            return Show(host, ui.Scene);
        });
        // The corner's arc is centred on (180, 180) with radius 80. The point (104, 104) is about
        // 107 away, so it is outside the card; (104, 220) lies just as near the left edge, but
        // below the arc, where the side is straight.
        Near(Backdrop, At(image, 104, 104));
        Near(EngineColor.White, At(image, 300, 220));
        Near(EngineColor.White, At(image, 104, 220));
        // Along the diagonal into the top-left corner the colour rises through in-between values.
        int between = 0;
        var seen = new List<int>();
        // In pixels the arc has its centre at (90, 90) and radius 40, so it crosses the diagonal
        // near pixel 61, at d = 11.
        for (int d = 0; d < 40; d++)
        {
            var (r, _, _, _) = image.GetPixel(50 + d, 50 + d);
            seen.Add(r);
            // Backdrop red is 16 and white is 255; staying 8 clear of both counts only mixed
            // pixels. At least one shows a soft edge, at most four that it is not blurred wide.
            if (r is > 24 and < 247) between++;
        }
        Assert.True(between is >= 1 and <= 4, $"red along the diagonal: {string.Join(" ", seen)}");
    }

    public static TheoryData<float, float, float, float> Scales => new()
    {
        // Parent scale, parent pivot x, child scale, child pivot x.
        { 1f, 0f, 1f, 0f },
        { 0.5f, 0.5f, 1f, 0f },
        { 1f, 0f, 0.5f, 1f },
        { 0.8f, 0f, 1.25f, 0.5f },
        { 0.4f, 1f, 0.7f, 0.25f },
    };

    [WindowTheory]
    [MemberData(nameof(Scales))]
    public void VisualScalesApplyAboutEachPivotToTheWidgetAndEverythingUnderIt(float parentScale, float parentPivot, float childScale, float childPivot)
    {
        // The expected values are the engine's own DrawRect and DrawScale, so this checks that the
        // renderer places widgets where the engine says they are. Both are read after one frame;
        // no pixel is needed.
        var (items, expected) = _window.Run(host =>
        {
            var ui = NewUi();
            var panel = ui.Add<Image>(ui.Canvas.Transform, "Panel", new Vector2(360, 640), new Vector2(400, 300), new Vector2(parentPivot, 0.5f));
            panel.VisualScale = parentScale;
            // Has no widget of its own: the panel's scale must still reach the child through it.
            var group = new GameObject("Plain object between", ui.Scene);
            group.Transform.SetParent(panel.Transform, false);
            var child = ui.Add<Image>(group.Transform, "Child", new Vector2(50, 40), new Vector2(120, 80), new Vector2(childPivot, 0f));
            child.VisualScale = childScale;
            var label = ui.Add<Text>(child.Transform, "Label", new Vector2(10, 10), new Vector2(60, 30));
            label.Value = "A";
            Show(host, ui.Scene, frames: 1);
            // Keyed by name, so the widgets need different names, and one drawn twice would throw
            // here.
            var drawn = host.Renderer.Canvas.LastItems.ToDictionary(i => i.Widget.Name, i => (i.DrawRect, i.Scale));
            var engine = new[] { panel, (Widget)child, label }.ToDictionary(w => w.Name, w => (w.DrawRect, w.DrawScale));
            return (drawn, engine);
        });
        foreach (var (name, (rect, scale)) in expected)
        {
            // The lookup throws if a widget the engine knows was not drawn at all.
            var (drawnRect, drawnScale) = items[name];
            Assert.Equal(scale, drawnScale, 4);
            Assert.Equal(rect.X, drawnRect.X, 2);
            Assert.Equal(rect.Y, drawnRect.Y, 2);
            Assert.Equal(rect.Width, drawnRect.Width, 2);
            Assert.Equal(rect.Height, drawnRect.Height, 2);
        }
    }

    [WindowFact]
    public void ButtonsWithAHandlerLightenUnderThePointerAndDarkenWhilePressed()
    {
        var grey = EngineColor.FromHex(0x808080);
        var shots = _window.Run(host =>
        {
            var ui = NewUi();
            var button = ui.Add<Button>(ui.Canvas.Transform, "Play", new Vector2(200, 200), new Vector2(300, 200));
            // The handler is what makes this button a control; Blocker below gets none and must
            // keep its plain colour.
            button.HandlerName = "OnBtnPlay";
            ui.Image(button.Transform, "Face", 0, 0, 300, 200, grey);
            var blocker = ui.Add<Button>(ui.Canvas.Transform, "Blocker", new Vector2(200, 600), new Vector2(300, 200));
            ui.Image(blocker.Transform, "Shade", 0, 0, 300, 200, grey);
            // Input is fed in window pixels, not canvas units: the button's centre (350, 300)
            // becomes (175, 150).
            var over = new Vector2(350 * Half, 300 * Half);
            var overBlocker = new Vector2(350 * Half, 700 * Half);
            var rest = Show(host, ui.Scene, s => s.Input.FeedPointerMove(new Vector2(5, 5)));
            var hover = Show(host, ui.Scene, s => s.Input.FeedPointerMove(over));
            // The press is fed in the first frame only and no release follows, so the button is
            // still held when the frame is captured.
            bool pressedOnce = false;
            var pressed = Show(host, ui.Scene, s =>
            {
                s.Input.FeedPointerMove(over);
                if (!pressedOnce) s.Input.FeedPointerDown(over);
                pressedOnce = true;
            });
            var blockerHover = Show(host, ui.Scene, s =>
            {
                // Ends the press still held from the shot before, so that the pointer merely
                // hovers over the blocker.
                s.Input.FeedPointerUp(overBlocker);
                s.Input.FeedPointerMove(overBlocker);
            });
            return (rest, hover, pressed, blockerHover, button.Pressed);
        });
        Near(grey, At(shots.rest, 350, 300));
        var hovered = At(shots.hover, 350, 300);
        var down = At(shots.pressed, 350, 300);
        // The margin of 8 is wider than the tolerance of Near, so a rounding difference cannot
        // pass for a change of state.
        Assert.True(hovered.R > At(shots.rest, 350, 300).R + 8, $"hover {hovered} is not lighter than rest");
        Assert.True(down.R < At(shots.rest, 350, 300).R - 8, $"press {down} is not darker than rest");
        // A blocker is no control: no state shows on it.
        Near(grey, At(shots.blockerHover, 350, 700));
    }

    [WindowFact]
    public void AButtonThatShowsItsOwnStateGetsNoSecondTint()
    {
        var (frame, face) = _window.Run(host =>
        {
            var ui = NewUi();
            var button = ui.Add<Button>(ui.Canvas.Transform, "Play", new Vector2(200, 200), new Vector2(300, 200));
            button.HandlerName = "OnBtnPlay";
            var image = ui.Image(button.Transform, "Face", 0, 0, 300, 200, EngineColor.FromHex(0x4FA3F7));
            var tint = button.GameObject.AddComponent<ButtonTint>();
            tint.face = image;
            tint.baseColor = image.Color;
            var over = new Vector2(350 * Half, 300 * Half);
            // The tuple is evaluated from left to right: Show runs first, so image.Color is read
            // after the tint has changed it.
            return (Show(host, ui.Scene, s => s.Input.FeedPointerMove(over)), image.Color);
        });
        // The face as the game's tint left it, hovered: lighter than its base colour, and drawn as it is.
        Assert.True(face.R > EngineColor.FromHex(0x4FA3F7).R);
        // The narrow tolerance matters: the renderer's own hover tint on top of the game's would
        // make the drawn face differ from image.Color.
        Near(face, At(frame, 350, 300), 3);
    }

    [WindowFact]
    public void TextIsDrawnInItsBoxWithItsOutlineAndShrinksToFit()
    {
        var (frame, items) = _window.Run(host =>
        {
            var ui = NewUi();
            var text = ui.Add<Text>(ui.Canvas.Transform, "Title", new Vector2(60, 100), new Vector2(600, 200));
            text.Value = "LEVEL 7";
            text.FontSize = 120;
            text.Color = EngineColor.White;
            text.Outline = EngineColor.FromHex(0xFF0000);
            var tight = ui.Add<Text>(ui.Canvas.Transform, "Tight", new Vector2(60, 500), new Vector2(200, 100));
            tight.Value = "MUCH TOO LONG";
            tight.FontSize = 60;
            tight.Color = EngineColor.White;
            var frame = Show(host, ui.Scene);
            return (frame, host.Renderer.Canvas.LastItems.ToList());
        });
        int white = 0, red = 0;
        // These ranges are the title's box at half scale: x from 60 to 660 and y from 100 to 300
        // on the canvas.
        for (int y = 50; y < 150; y++)
            for (int x = 30; x < 330; x++)
            {
                var (r, g, b, _) = frame.GetPixel(x, y);
                // Pixels where white, red and the backdrop blend into one another fit neither test
                // and are not counted.
                if (r > 230 && g > 230 && b > 230) white++;
                else if (r > 200 && g < 60 && b < 60) red++;
            }
        Assert.True(white > 400, $"only {white} white text pixels");
        Assert.True(red > 200, $"only {red} outline pixels");
        // The long text is drawn inside its 200-wide box (100 pixels in this window), not beyond it.
        for (int y = 250; y < 300; y++)
            for (int x = 135; x < 360; x++)
            {
                // The box ends at pixel 130; the scan starts at 135, which leaves a few pixels for
                // soft glyph edges.
                var (r, g, b, _) = frame.GetPixel(x, y);
                Assert.False(r > 200 && g > 200 && b > 200, $"text drawn at ({x}, {y}), outside its box");
            }
        // One item for each text: an outline belongs to its text's item and adds none.
        Assert.Equal(2, items.Count);
    }

    [WindowFact]
    public void AMissingPictureDrawsAPlaceholderAndIsReportedOnce()
    {
        var (frame, lines) = _window.Run(host =>
        {
            var ui = NewUi();
            // Black on purpose: a placeholder multiplied by the image's colour would come out
            // black and fail the brightness check below.
            var image = ui.Image(ui.Canvas.Transform, "Icon", 200, 200, 200, 200, EngineColor.FromHex(0x000000));
            image.Sprite = "Textures/UI/NoSuchPicture";
            var log = Log.StartCapture();
            try
            {
                // Several frames, so that a warning repeated on every draw would show up as more
                // than one line.
                var f = Show(host, ui.Scene, frames: 5);
                return (f, Log.Captured());
            }
            finally { Log.ClearCapture(); }
        });
        var warnings = lines.Where(l => l.Text.Contains("Textures/UI/NoSuchPicture")).ToList();
        // The capture holds other lines too, so only those that name the missing picture are
        // counted.
        var only = Assert.Single(warnings);
        Assert.Equal(LogLevel.Warning, only.Level);
        // Something soft and light where the picture should be, although the image's colour is black.
        var (r, g, b) = At(frame, 300, 300);
        Assert.True(r > 120 && g > 120 && b > 120, $"the placeholder is ({r}, {g}, {b})");
    }

    [WindowFact]
    public void SpritesAreTintedByTheImageColour()
    {
        var frame = _window.Run(host =>
        {
            var ui = NewUi();
            var coin = ui.Image(ui.Canvas.Transform, "Coin", 100, 100, 200, 200, EngineColor.White);
            coin.Sprite = "Textures/UI/Coin";
            // The tint multiplies the picture's colours: white times (0, 255, 0) is pure green,
            // while the coin's white tint changes nothing.
            var settings = ui.Image(ui.Canvas.Transform, "Gear", 400, 100, 200, 200, EngineColor.FromHex(0x00FF00));
            settings.Sprite = "Textures/UI/Settings";
            return Show(host, ui.Scene);
        });
        // The coin keeps its own gold; the white gear takes the green it is tinted with.
        var gold = At(frame, 200, 200);
        Assert.True(gold.R > 200 && gold.G > 120 && gold.B < 120, $"coin centre is {gold}");
        var gear = At(frame, 500, 140);
        Assert.True(gear.G > 200 && gear.R < 60 && gear.B < 60, $"gear tooth is {gear}");
        // The gear spans 400 to 600 by 100 to 300, so this is its centre, which is a hole: clear
        // parts of a picture stay clear under a tint.
        Near(Backdrop, At(frame, 500, 200));
    }
}
