/*
 * Measures where the interface's text and overlay labels land in windows of several shapes. The
 * widget tests build a game at a given size, step it so that the layout is current, and let Drawn
 * repeat the canvas renderer's fitting with the window's own TextPainter, comparing the result
 * with widget rectangles. The overlay test instead draws LabelProbe components in a bare scene and
 * finds their orange pixels in the captured frame with OrangeBounds.
 */
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// The display's text as the window's font draws it: the top row with its longest numbers, buttons whose icon and
/// label are centred together, and overlay labels at their own size.
/// </summary>
[Collection("Static")]
public sealed class HudTextTests
{
    private readonly WindowFixture _window;

    public HudTextTests(WindowFixture window) => _window = window;

    /// <summary>Where the canvas renderer draws a text widget's text: its left and right edge and the size it is drawn at.</summary>
    private static (float Left, float Right, float Size, float Asked) Drawn(TextPainter painter, Text text)
    {
        var r = text.DrawRect;
        // The size asked for is in screen pixels: a font size of 40 on a canvas scaled by 1.5 asks
        // for 60. FitInRect may return less, and callers compare the two to see how far the text
        // was shrunk.
        float asked = text.FontSize * text.Canvas!.Scale;
        var (size, position) = painter.FitInRect(text.Value, new GuiRect(r.X, r.Y, r.Width, r.Height), asked, Engine.TextAlign.Center, 0f, text.Bold, CanvasRenderer.MinTextShare);
        // The outline reaches beyond the glyphs on both sides, so it widens both edges; it is at
        // least 1.5 pixels however small the text is.
        float outline = text.Outline != null ? MathF.Max(1.5f, size * CanvasRenderer.OutlineShare) : 0f;
        return (position.X - outline, position.X + painter.Measure(text.Value, size, text.Bold).X + outline, size, asked);
    }

    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void TheTopRowShowsItsLongestNumbersApartAndReadable(int width, int height)
    {
        var (caption, count, pill, corner) = _window.Run(host =>
        {
            var (_, game) = WindowShapeTests.NewGame(width, height);
            // The level is a static field, so it is set after the new game is made, and
            // UpdateLevelUI then has to be called to bring it into the caption. Seven and nine
            // digits stand for the longest numbers.
            GameManager.currentLevel = 9999999;
            UIManager.Instance.UpdateLevelUI();
            UIManager.Instance.UpdateCoin(999999999, false);
            // The game is stepped between changing the texts and reading any rectangle, so the
            // layout has seen the new values.
            game.Step();
            var ui = UIManager.Instance;
            var painter = host.Renderer.Text;
            var pillRect = ui.coinImage!.Transform.Parent!.GameObject.GetComponent<Widget>()!.DrawRect;
            var settings = ui.mainUI!.Transform.Find("SettingsButton")!.GameObject.GetComponent<Widget>()!.DrawRect;
            return (Drawn(painter, ui.levelText!), Drawn(painter, ui.coinText!), pillRect, settings);
        });
        // From left to right the row must read corner button, caption, pill, with no overlap; the
        // count may fill the pill up to its end.
        Assert.True(caption.Right < pill.X, $"the caption's text ends at {caption.Right}, over the pill at {pill.X}");
        Assert.True(caption.Left > corner.X + corner.Width, $"the caption's text starts at {caption.Left}, over the corner button ending at {corner.X + corner.Width}");
        Assert.True(count.Right <= pill.X + pill.Width, $"the count ends at {count.Right}, beyond the pill's end at {pill.X + pill.Width}");
        // Shrinking is allowed down to half: text asked for at 60 pixels may be drawn at 30 but
        // not at 29.
        Assert.True(caption.Size >= caption.Asked / 2 && count.Size >= count.Asked / 2,
            $"drawn too small to read: the caption at {caption.Size:0} of {caption.Asked:0} px, the count at {count.Size:0} of {count.Asked:0} px");
    }

    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void IconAndLabelOfAButtonAreCentredAsOneGroup(int width, int height)
    {
        var groups = _window.Run(host =>
        {
            var (_, game) = WindowShapeTests.NewGame(width, height);
            var ui = UIManager.Instance;
            var found = new List<(string Name, float Left, float Right, float FaceCentre)>();
            foreach (var screen in new[] { ui.playingUI!, ui.levelFailedUI! })
            {
                // A screen is shown and the game stepped before its buttons are measured, since
                // this screen may have been inactive until now.
                screen.SetActive(true);
                game.Step();
                foreach (var button in screen.GetComponentsInChildren<Button>())
                {
                    var face = button.Transform.Find("Face")!;
                    var icon = face.Find("Icon")?.GameObject.GetComponent<Widget>();
                    var label = face.Find("Label")?.GameObject.GetComponent<Text>();
                    // Buttons with only an icon or only a label have no group to centre and are
                    // passed over; the exact count after the run catches a button that drops out
                    // here by mistake.
                    if (icon == null || label == null) continue;
                    var text = Drawn(host.Renderer.Text, label);
                    var faceRect = face.GameObject.GetComponent<Widget>()!.DrawRect;
                    Assert.True(icon.DrawRect.X + icon.DrawRect.Width < text.Left, $"{screen.Name}/{button.Name}: the icon runs into the label");
                    // The group runs from the icon's left edge to the end of the drawn text. An
                    // icon at 300 and text ending at 420 have their middle at 360, which matches a
                    // face at 260 that is 200 wide.
                    found.Add(($"{screen.Name}/{button.Name}", icon.DrawRect.X, text.Right, faceRect.X + faceRect.Width / 2));
                }
            }
            return found;
        });
        Assert.Equal(3, groups.Count); // SKIP while playing, RETRY and SKIP on the failed screen
        foreach (var (name, left, right, centre) in groups)
            Assert.True(MathF.Abs((left + right) / 2 - centre) <= 3, $"{name}: icon and label span {left:0}..{right:0}, centred at {(left + right) / 2:0}, the face at {centre:0}");
    }

    /// <summary>
    /// Draws one label in pure orange, the colour OrangeBounds searches for. Rect is set right
    /// after the component is added, before the first frame.
    /// </summary>
    private sealed class LabelProbe : Component
    {
        public GuiRect Rect;
        public const string Text = "FPS: 59.99998";

        protected override void OnGui(Gui gui) => gui.Label(Rect, Text, new EngineColor(1f, 0.5f, 0f), 40f);
    }

    [WindowFact]
    public void AnOverlayLabelIsDrawnAtItsSizeAndStaysOnTheScreen()
    {
        const int w = WindowFixture.Width, h = WindowFixture.Height;
        // Two labels wider than their rectangles: one at the top edge, one whose rectangle starts near the right edge.
        var (image, width) = _window.Run(host =>
        {
            EngineState.ResetAll();
            var scene = new Scene("labels");
            scene.Screen.Width = w;
            scene.Screen.Height = h;
            scene.Build(() =>
            {
                var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                // A white ground keeps everything but the labels out of the orange search.
                camera.Background = EngineColor.White;
                new GameObject("Top").AddComponent<LabelProbe>().Rect = new GuiRect(20, 0, 200, 200);
                // Only 60 pixels remain to the right of this corner, so text over 200 pixels wide
                // has to be moved to stay on the screen.
                new GameObject("Edge").AddComponent<LabelProbe>().Rect = new GuiRect(w - 60, 300, 200, 200);
                return 0;
            });
            host.Scene = scene;
            for (int i = 0; i < 3; i++) Assert.True(host.RunFrame());
            return (host.CaptureFrame(), host.Renderer.Text.Measure(LabelProbe.Text, 40f).X);
        });
        Assert.True(width > 200, "the test's text should be wider than its rectangle");
        // The two bands of rows do not overlap, so neither label can affect the other's bounds.
        var top = OrangeBounds(image, 0, 200);
        var edge = OrangeBounds(image, 300, 500);
        // At its size: as wide as the text (not squeezed into 200 pixels), from the rectangle's corner, with 40-pixel glyphs.
        Assert.InRange(top.Left, 19, 26);
        Assert.True(top.Right - top.Left > 0.9f * width, $"the label spans {top.Left}..{top.Right}, its text is {width:0} wide");
        Assert.InRange(top.Bottom - top.Top, 22, 40); // capitals and digits of a 40-pixel line (squeezed to 200 pixels they were 17)
        Assert.True(top.Top < 12, $"the label starts {top.Top} pixels below the top edge");
        // Moved left to end at the screen's edge rather than run off it.
        Assert.True(edge.Right <= w - 1 && edge.Right >= w - 8 && edge.Right - edge.Left > 0.9f * width, $"the edge label spans {edge.Left}..{edge.Right}");
    }

    private static (int Left, int Right, int Top, int Bottom) OrangeBounds(FrameImage image, int fromY, int toY)
    {
        // The starting values lie outside any image, so the first match replaces all four, and a
        // right edge still at -1 means that nothing was found.
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = fromY; y < Math.Min(toY, image.Height); y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image.GetPixel(x, y);
                // Full orange, about (255, 128, 0), passes. An edge pixel blended half with white,
                // about (255, 191, 128), is rejected, so the bounds can lie slightly inside the
                // glyphs' soft edges.
                if (r < 200 || g < 80 || g > 170 || b > 90) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        Assert.True(right >= 0, $"no orange text between y {fromY} and {toY}");
        return (left, right, top, bottom);
    }
}
