/*
 * Tests the event system with hand-made pointer targets, and the immediate GUI with a component
 * that draws one button. MakePanel registers a Panel whose flags a test sets freely and whose
 * event list shows what the system sent it. Questions about what is under the pointer or a finger
 * are answered from the current input without a step, while presses, selection and GUI clicks are
 * handled in Host.Step. A destroyed target is checked only after a further step.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests;

/// <summary>
/// The UI test classes share this xUnit collection, and xUnit does not run the classes of one
/// collection in parallel with each other.
/// </summary>
[Collection("Static")]
public sealed class UiTests : SceneTest
{
    /// <summary>A rectangle on the screen that takes the pointer and notes what it got.</summary>
    private sealed class Panel : Component, IPointerTarget
    {
        public GuiRect Rect;
        public bool CanSelect = true;
        public int Order;
        public bool Blocks;
        public bool Covers;
        public readonly List<string> Events = new();

        /// <summary>
        /// Looks at the rectangle alone and would answer true for a hidden panel, so leaving out
        /// inactive targets is up to the event system.
        /// </summary>
        public bool HitTest(Vector2 screenPoint) => Rect.Contains(screenPoint);
        public bool Selectable => CanSelect;
        public int DrawOrder => Order;
        public bool IsBlocker => Blocks;
        public bool CoversScreen => Covers;
        public void OnPointerEnter() => Events.Add("enter");
        public void OnPointerExit() => Events.Add("exit");
        public void OnPointerDown() => Events.Add("down");
        /// <summary>
        /// Inside tells whether the release was still over the panel, which is what separates a
        /// click from a press dragged away.
        /// </summary>
        public void OnPointerUp(bool inside) => Events.Add(inside ? "up-inside" : "up-outside");
    }

    /// <summary>
    /// A Panel does not register itself, so without the Register call the event system would not
    /// know it. Where panels overlap, the one with the higher order takes the press.
    /// </summary>
    private Panel MakePanel(string name, GuiRect rect, bool selectable = true, int order = 0)
    {
        var p = Make(name).AddComponent<Panel>();
        p.Rect = rect;
        p.CanSelect = selectable;
        p.Order = order;
        Scene.EventSystem.Register(p);
        return p;
    }

    /// <summary>
    /// Lies outside both panels of the test that taps it. It would not be empty in a test with a
    /// full-screen panel or a bar along the bottom.
    /// </summary>
    private static readonly Vector2 Empty = new(700, 1200);

    [Fact]
    public void PressingASelectableTargetSelectsItAndPressingElsewhereClearsTheSelection()
    {
        var field = MakePanel("NameField", new GuiRect(100, 100, 200, 50));
        MakePanel("Label", new GuiRect(100, 300, 200, 50), selectable: false);

        Host.Tap(new Vector2(150, 120));
        Assert.Same(field.GameObject, Scene.EventSystem.CurrentSelectedGameObject);

        Host.Tap(new Vector2(150, 320)); // a target that cannot be selected
        Assert.Null(Scene.EventSystem.CurrentSelectedGameObject);

        // Selects the field again first, since the selection was already null and the next check
        // would prove nothing.
        Host.Tap(new Vector2(150, 120));
        Host.Tap(Empty);
        Assert.Null(Scene.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void IsPointerOverGameObjectAnswersForActiveTargetsUnderThePointer()
    {
        var panel = MakePanel("Panel", new GuiRect(0, 0, 720, 200));
        var es = Scene.EventSystem;

        Scene.Input.FeedPointerMove(new Vector2(360, 100));
        // No step has run since the move: the answer follows the current pointer position, and
        // below it also follows SetActive at once.
        Assert.True(es.IsPointerOverGameObject());
        Scene.Input.FeedPointerMove(new Vector2(360, 600));
        Assert.False(es.IsPointerOverGameObject());

        Scene.Input.FeedPointerMove(new Vector2(360, 100));
        panel.GameObject.SetActive(false);
        Assert.False(es.IsPointerOverGameObject());
        panel.GameObject.SetActive(true);

        Component.Destroy(panel.GameObject);
        Host.Step();
        Assert.False(es.IsPointerOverGameObject());
    }

    [Fact]
    public void ABlockerBlocksThePointerUnderAControlOverItAndOnlyWhileActive()
    {
        var backdrop = MakePanel("Backdrop", new GuiRect(0, 0, 720, 1280), order: 0);
        backdrop.Blocks = true;
        var control = MakePanel("Control", new GuiRect(100, 100, 200, 50), order: 1);
        MakePanel("Bar", new GuiRect(0, 1200, 720, 80), order: 2);
        var es = Scene.EventSystem;

        Scene.Input.FeedPointerMove(new Vector2(150, 120));
        // The control is on top and takes the hit, yet the pointer counts as blocked because of
        // the backdrop beneath it. The blocking check therefore cannot stop at the topmost target.
        Assert.Same(control, es.HitTest(new Vector2(150, 120)));
        Assert.True(es.IsPointerBlocked());
        Scene.Input.FeedPointerMove(new Vector2(360, 600));
        Assert.True(es.IsPointerBlocked());

        backdrop.GameObject.SetActive(false);
        Assert.False(es.IsPointerBlocked());
        Scene.Input.FeedPointerMove(new Vector2(360, 1240)); // over a target that is no blocker
        Assert.True(es.IsPointerOverGameObject());
        Assert.False(es.IsPointerBlocked());

        backdrop.GameObject.SetActive(true);
        // Finger 3 is over the backdrop and finger 7 is off the screen, so each id must be
        // answered from its own position.
        Scene.Input.FeedTouches([new Touch(3, new Vector2(360, 600)), new Touch(7, new Vector2(-50, -50))]);
        Assert.True(es.IsPointerBlocked(3));
        Assert.False(es.IsPointerBlocked(7));

        Component.Destroy(backdrop.GameObject);
        Host.Step();
        // The finger has not moved, so the change from true to false comes from the backdrop being
        // gone.
        Assert.False(es.IsPointerBlocked(3));
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)] // a modal backdrop: presses only
    [InlineData(false, true, true, false)] // covers the screen but blocks nothing
    [InlineData(true, true, false, false)] // hidden
    public void TheScreenIsBlockedOnlyByAnActiveBlockerThatCoversIt(bool blocks, bool covers, bool active, bool blocked)
    {
        // No pointer is placed in this test: the answer depends on the three flags together, and
        // one of them being false is enough to leave the screen unblocked.
        var overlay = MakePanel("Overlay", new GuiRect(0, 0, 720, 1280));
        overlay.Blocks = blocks;
        overlay.Covers = covers;
        overlay.GameObject.SetActive(active);
        Assert.Equal(blocked, Scene.EventSystem.IsScreenBlocked);

        Component.Destroy(overlay.GameObject);
        Host.Step();
        Assert.False(Scene.EventSystem.IsScreenBlocked);
    }

    [Fact]
    public void IsPointerOverGameObjectForAFingerLooksAtThatFinger()
    {
        MakePanel("Panel", new GuiRect(0, 0, 720, 200));
        // The pointer is kept off the panel, so the true answer for finger 7 can only come from
        // that finger's own position.
        Scene.Input.FeedPointerMove(new Vector2(360, 600));
        Scene.Input.FeedTouches([new Touch(3, new Vector2(360, 600)), new Touch(7, new Vector2(50, 50))]);
        Assert.True(Scene.EventSystem.IsPointerOverGameObject(7));
        Assert.False(Scene.EventSystem.IsPointerOverGameObject(3));
    }

    [Fact]
    public void TheTopmostTargetTakesThePressAndAReleaseInsideIsAClick()
    {
        var back = MakePanel("Back", new GuiRect(0, 0, 720, 1280), order: 0);
        var button = MakePanel("Button", new GuiRect(300, 600, 120, 80), order: 5);

        Host.Tap(new Vector2(350, 640));
        Assert.Equal(["enter", "down", "up-inside"], button.Events);
        // The panel behind also contains the point but hears nothing, not even an enter.
        Assert.Empty(back.Events);

        // Down on the button, up outside it: no click.
        button.Events.Clear();
        Scene.Input.FeedPointerDown(new Vector2(350, 640));
        Host.Step();
        // The release brings the new position with it, so exit and up-outside come in the same
        // frame, exit first. There is no new enter in the list, as the pointer had stayed over the
        // button since the tap.
        Scene.Input.FeedPointerUp(new Vector2(50, 50));
        Host.Step();
        Assert.Equal(["down", "exit", "up-outside"], button.Events);
    }

    [Fact]
    public void AGuiButtonClicksWhenThePointerGoesDownAndUpInsideIt()
    {
        var overlay = Make("Overlay").AddComponent<Overlay>();
        overlay.Rect = new GuiRect(20, 20, 200, 80);

        Host.Tap(new Vector2(100, 50));
        Assert.Equal(1, overlay.Clicks);
        Assert.Contains(Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Button && c.Text == "Close");

        // Down inside, up outside; down outside, up inside: neither clicks.
        Scene.Input.FeedPointerDown(new Vector2(100, 50));
        Host.Step();
        Scene.Input.FeedPointerUp(new Vector2(400, 400));
        Host.Step();
        Scene.Input.FeedPointerDown(new Vector2(400, 400));
        Host.Step();
        Scene.Input.FeedPointerUp(new Vector2(100, 50));
        Host.Step();
        Assert.Equal(1, overlay.Clicks);

        // A down and up inside within one frame is a click too.
        Scene.Input.FeedPointerDown(new Vector2(100, 50));
        Scene.Input.FeedPointerUp(new Vector2(100, 50));
        Host.Step();
        Assert.Equal(2, overlay.Clicks);
        // Holds for the frame of the click only; after the next step, which has no input, it is
        // false again and no further click is counted.
        Assert.True(Scene.Gui.ConsumedPointer);
        Host.Step();
        Assert.False(Scene.Gui.ConsumedPointer);
        Assert.Equal(2, overlay.Clicks);
    }

    [Fact]
    public void TheGuiPassRecordsOnlyThisFramesCommands()
    {
        var overlay = Make("Overlay").AddComponent<Overlay>();
        Host.Steps(3);
        // Three frames each record the button, so a list that was not emptied between frames would
        // hold three commands.
        Assert.Single(Scene.Gui.Commands);
        // A disabled component gets no OnGui call, so the next frame records nothing.
        overlay.Enabled = false;
        Host.Step();
        Assert.Empty(Scene.Gui.Commands);
    }

    private sealed class Overlay : Component
    {
        public GuiRect Rect = new(0, 0, 10, 10);
        public int Clicks;

        protected internal override void OnGui(Gui gui)
        {
            // The one call both records the button for this frame and returns true in the frame of
            // a click, so the count goes up once per click.
            if (gui.Button(Rect, "Close")) Clicks++;
        }
    }
}
