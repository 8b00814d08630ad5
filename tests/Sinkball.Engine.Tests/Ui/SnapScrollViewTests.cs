/*
 * Tests how a snapping scroll view answers drags, flicks, jumps, keys and the wheel. The
 * constructor builds the canvas, view, mask, content and pages, and hooks up two lists, one for
 * reported page changes and one for button clicks. Drag and At turn a gesture into pointer input
 * spread over frames. The tests then compare the scroll position, where 1 is one page width, and
 * the two lists with what the gesture should give. Settling takes 0.3 s, so 0.5 s is run before a
 * view is expected to be at rest.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests.Ui;

/// <summary>
/// The snapping scroll view driven through the input and the event system: three pages 600 pixels wide, each with
/// a button in its middle, in a masked window in the middle of a 720 x 1280 screen.
/// </summary>
[Collection("Static")]
public sealed class SnapScrollViewTests : SceneTest
{
    private const float Width = 600, Top = 400, Height = 400;
    /// <summary>
    /// Comes to 60, so the window spans X from 60 to 660; its middle height, MidY, is 400 + 200 =
    /// 600.
    /// </summary>
    private static readonly float Left = (720 - Width) / 2;
    private static readonly float MidY = Top + Height / 2;

    private readonly SnapScrollView _view;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so both lists start empty and hold
    /// only what that test caused.
    /// </summary>
    private readonly List<int> _changes = new();
    private readonly List<string> _clicks = new();
    private readonly Button[] _items = new Button[3];

    public SnapScrollViewTests()
    {
        var canvasObject = Make("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        _view = Place<SnapScrollView>(canvasObject.Transform, "View", new Vector2(Left, Top), new Vector2(Width, Height));
        var mask = Place<RectMask>(_view.Transform, "Viewport", Vector2.Zero, Vector2.Zero);
        mask.Stretch();
        // Content and pages get no size here: the view lays the pages out side by side, each as
        // wide as the window.
        var content = Place<Widget>(mask.Transform, "Content", Vector2.Zero, Vector2.Zero);
        _view.content = content;
        for (int i = 0; i < 3; i++)
        {
            var page = Place<Widget>(content.Transform, "Page" + i, Vector2.Zero, Vector2.Zero);
            var item = Place<Button>(page.Transform, "Item" + i, Vector2.Zero, new Vector2(100, 100));
            // Replaces the top left anchor and pivot that Place sets, so that position zero means
            // the middle of the page.
            item.AnchorMin = item.AnchorMax = item.Pivot = new Vector2(0.5f, 0.5f);
            string name = item.Name;
            item.AddListener(() => _clicks.Add(name));
            _items[i] = item;
        }
        // Hooked up before the first step, yet no expected list starts with a 0: showing the first
        // page is not reported as a change.
        _view.SelectionChanged += _changes.Add;
        Host.Step();
    }

    /// <summary>
    /// With anchors and pivot at zero, the position is the offset of the widget's top left corner
    /// from that of its parent.
    /// </summary>
    private T Place<T>(Transform parent, string name, Vector2 topLeft, Vector2 size) where T : Widget, new()
    {
        var w = Make(name, parent: parent).AddComponent<T>();
        w.AnchorMin = w.AnchorMax = w.Pivot = Vector2.Zero;
        w.Position = topLeft;
        w.Size = size;
        return w;
    }

    private static Vector2 At(float x) => new(x, MidY);

    /// <summary>Pointer down at <paramref name="from"/>, moved evenly to <paramref name="to"/> over <paramref name="frames"/> frames, then up there.</summary>
    private void Drag(Vector2 from, Vector2 to, int frames)
    {
        // The press and the release each get a frame of their own, and the last move already
        // reaches the end point. The number of frames therefore sets the speed, which is what
        // tells a flick from a slow drag.
        Scene.Input.FeedPointerDown(from);
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Scene.Input.FeedPointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Host.Step();
        }
        Scene.Input.FeedPointerUp(to);
        Host.Step();
    }

    /// <summary>
    /// A slow drag rounds to the nearest page: 200 of 600 pixels is 0.33 and falls back to page 0,
    /// 400 is 0.67 and goes to page 1, 1000 is 1.67 and goes to page 2. That last one reports only
    /// page 2, not page 1 on the way. A flick of 90 is just 0.15 of a page, but its speed carries
    /// it on.
    /// </summary>
    [Theory]
    // slow drags: the nearest page
    [InlineData(-200f, 30, 0, new int[0])]
    [InlineData(-400f, 30, 1, new[] { 1 })]
    [InlineData(-1000f, 40, 2, new[] { 2 })]
    // quick flicks: on to the next page in their direction, if there is one
    [InlineData(-90f, 3, 1, new[] { 1 })]
    [InlineData(90f, 3, 0, new int[0])]
    // far past the last page: it stops there
    [InlineData(-1500f, 40, 2, new[] { 2 })]
    public void A_release_settles_on_a_whole_page_and_raises_one_change_per_new_page(float dx, int frames, int page, int[] changes)
    {
        // The press is at X 560, so the longest drag ends at 560 - 1500 = -940. The view must keep
        // following a pointer that has left both the window and the screen.
        Drag(At(Left + 500), At(Left + 500 + dx), frames);
        Host.RunSeconds(0.5f);
        Assert.Equal(page, _view.CurrentPage);
        Assert.Equal((float)page, _view.ScrollPosition);
        Assert.False(_view.IsSettling);
        Assert.Equal(changes, _changes);
        // The page shown fills the window; the others lie beside it.
        for (int i = 0; i < 3; i++)
            Assert.Equal(Left + (i - page) * Width, _items[i].Transform.Parent!.GameObject.GetComponent<Widget>()!.ScreenRect.X, 2);
    }

    [Fact]
    public void The_pages_follow_the_pointer_and_ease_onto_the_page_in_the_settle_time()
    {
        Scene.Input.FeedPointerDown(At(Left + 500));
        Host.Step();
        // Thirteen positions 30 pixels apart, each held for three frames so that the release is no
        // flick. The scroll position must match the pointer in the very frame of the move, and the
        // last one is 360 / 600 = 0.6.
        for (int x = 500; x >= 140; x -= 30)
        {
            Scene.Input.FeedPointerMove(At(Left + x));
            Host.Step();
            Assert.Equal((500 - x) / Width, _view.ScrollPosition, 3);
            Host.Steps(2);
        }
        Scene.Input.FeedPointerUp(At(Left + 140));
        Host.Step();
        // The new page is reported at the release, before the view has finished moving to it.
        Assert.Equal([1], _changes);
        // From 0.6 to 1 in 0.3 s, fast at first and slower at the end.
        var positions = new List<float> { _view.ScrollPosition };
        while (_view.IsSettling)
        {
            Host.Step();
            positions.Add(_view.ScrollPosition);
        }
        Assert.Equal(1f, positions[^1]);
        // The first entry was taken before the loop, so the count less one is the number of
        // settling frames, with one frame allowed either way for rounding.
        Assert.InRange(positions.Count - 1, (int)(0.3f / Frame) - 1, (int)(0.3f / Frame) + 1);
        // Pairs each position with the next one to get the distance covered per frame. None may be
        // negative, as the view must not swing back.
        var steps = positions.Zip(positions.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.True(s >= 0));
        Assert.True(steps[0] > 3 * steps[^1], $"first step {steps[0]}, last {steps[^1]}");
    }

    [Theory]
    [InlineData("a tap", true)]
    [InlineData("a wobble under the threshold", true)]
    [InlineData("a drag out and back onto the item", false)]
    [InlineData("a flick whose release comes with its move", false)]
    public void A_drag_that_began_on_an_item_never_clicks_it(string gesture, bool clicks)
    {
        var item = _items[0].ScreenCenter;
        Scene.Input.FeedPointerDown(item);
        Host.Step();
        // The tap and the flick have no case here: nothing is moved between their press and their
        // release.
        switch (gesture)
        {
            case "a wobble under the threshold":
                // About 5.8 pixels, too little to count as a drag, so the release still clicks.
                Scene.Input.FeedPointerMove(item + new Vector2(5, 3));
                Host.Step();
                break;
            case "a drag out and back onto the item":
                // The pointer ends where it began, so the release is over the item. Only the
                // memory of having dragged can keep it from clicking.
                foreach (float dx in new[] { -20f, -60f, -30f, 0f })
                {
                    Scene.Input.FeedPointerMove(item + new Vector2(dx, 0));
                    Host.Steps(10);
                }
                break;
        }
        // The flick's release is the first input to carry its movement, so the drag must be
        // recognised in that same frame. 150 pixels is a quarter of a page and turns it only
        // because it is quick.
        var release = gesture.StartsWith("a flick", StringComparison.Ordinal) ? item + new Vector2(-150, 0) : item;
        Scene.Input.FeedPointerUp(release);
        Host.Step();
        Host.RunSeconds(0.5f);
        Assert.Equal(clicks ? ["Item0"] : [], _clicks);
        Assert.False(_items[0].Pressed);
        Assert.Equal(gesture.StartsWith("a flick", StringComparison.Ordinal) ? 1 : 0, _view.CurrentPage);
    }

    [Fact]
    public void Items_of_the_pages_outside_the_window_take_no_taps_until_their_page_is_shown()
    {
        // The second item is centred at 60 + 600 + 300 = 960, well to the right of the window's
        // edge at 660.
        var second = _items[1].ScreenCenter;
        Assert.True(second.X > Left + Width);
        Assert.True(RectMask.Hides(_items[1], second));
        Host.Tap(second);
        Assert.Empty(_clicks);

        _view.JumpToPage(1);
        Host.Step();
        // The centre is read again because the jump has moved the item into the window.
        Host.Tap(_items[1].ScreenCenter);
        Assert.Equal(["Item1"], _clicks);
    }

    [Fact]
    public void A_jump_shows_the_page_at_once_and_keys_and_the_wheel_move_by_one_page()
    {
        _view.JumpToPage(2);
        Assert.Equal(2f, _view.ScrollPosition);
        Assert.False(_view.IsSettling);
        // Jumping to the page already shown reports nothing, so the list keeps its single 2.
        _view.JumpToPage(2);
        Assert.Equal([2], _changes);

        Host.PressKey(Key.Left);
        Host.RunSeconds(0.5f);
        Host.PressKey(Key.Right);
        Host.RunSeconds(0.5f);
        Host.PressKey(Key.Right); // there is no page 3
        Assert.Equal([2, 1, 2], _changes);

        Scene.Input.FeedPointerMove(At(360));
        // A positive turn goes back one page, here from 2 to 1, and it needs the pointer over the
        // view.
        Scene.Input.FeedWheel(1f);
        Host.Step();
        Assert.Equal(1, _view.CurrentPage);
        // A touchpad's small turns add up to one page, and a second page waits for a pause in the turning.
        foreach (float notches in new[] { 0.4f, 0.4f, 0.4f })
        {
            Scene.Input.FeedWheel(notches);
            Host.Step();
        }
        // These turns add up to 1.2 notches but follow the last page turn without a pause, so they
        // are ignored. The same 1.2 after half a second turns one page.
        Assert.Equal(1, _view.CurrentPage);
        Host.RunSeconds(0.5f);
        foreach (float notches in new[] { 0.4f, 0.4f, 0.4f })
        {
            Scene.Input.FeedWheel(notches);
            Host.Step();
        }
        Assert.Equal(0, _view.CurrentPage);
        Host.RunSeconds(0.5f);
        // The wheel away from the view moves nothing.
        Scene.Input.FeedPointerMove(new Vector2(360, 100));
        // Y 100 is above the view, which starts at 400. The turn is negative because from page 0
        // only a forward turn could show a change.
        Scene.Input.FeedWheel(-1f);
        Host.Step();
        Assert.Equal([2, 1, 2, 1, 0], _changes);
    }

    [Fact]
    public void A_view_that_cannot_be_used_ignores_drags_keys_and_the_wheel()
    {
        _view.Interactable = false;
        // The drag, the key and the wheel all point forward from page 0, and each would turn the
        // page of a usable view; the drag alone covers 450 / 600 = 0.75 of a page.
        Drag(At(Left + 500), At(Left + 50), 20);
        Host.PressKey(Key.Right);
        Scene.Input.FeedPointerMove(At(360));
        Scene.Input.FeedWheel(-1f);
        Host.Step();
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, _view.ScrollPosition);
        Assert.Empty(_changes);
    }
}
