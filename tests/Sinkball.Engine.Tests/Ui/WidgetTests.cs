/*
 * Checks widget layout, pointer hits, selection and drawing order on canvases whose scale depends
 * on the screen size. MakeCanvas sets the scene's screen and adds a scaled canvas; Add and
 * AddButton place widgets on it, and the buttons write their names into a click list. Positions
 * and sizes are given in reference pixels of a 720 x 1280 layout, while taps and screen rectangles
 * are in screen pixels, so the two agree only at scale 1. Where widgets overlap, the click list
 * tells which one took the tap.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests.Ui;

/// <summary>Widgets on a scaled canvas: where they are, which one the pointer hits, what selecting does.</summary>
[Collection("Static")]
public sealed class WidgetTests : SceneTest
{
    /// <summary>
    /// The screen belongs to the scene, so a second canvas in the same test sets it again for both.
    /// A match of 1 scales by height and 0 by width: 1080 x 1920 with 1 gives 1920 / 1280 = 1.5.
    /// </summary>
    private Canvas MakeCanvas(int screenWidth, int screenHeight, float match = 1f, int sortOrder = 0, string name = "Canvas")
    {
        Scene.Screen.Width = screenWidth;
        Scene.Screen.Height = screenHeight;
        var go = Make(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>
    /// Both anchors are the same point, so the size is the widget's real size. A test that wants a
    /// stretched widget has to move the anchors apart afterwards.
    /// </summary>
    private T Add<T>(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) where T : Widget, new()
    {
        var w = Make(name, parent: parent).AddComponent<T>();
        w.AnchorMin = w.AnchorMax = anchor;
        w.Pivot = pivot;
        w.Position = position;
        w.Size = size;
        return w;
    }

    /// <summary>
    /// The anchor serves as the pivot too, so an anchor of (1, 1) with position (-24, -24) puts the
    /// button's own bottom right corner 24 in from the parent's. Without a click list the button
    /// can still be pressed and selected, but records nothing.
    /// </summary>
    private Button AddButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var b = Add<Button>(parent, name, anchor, anchor, position, size);
        b.HandlerName = "On" + name;
        b.AddListener(() => clicks?.Add(name));
        return b;
    }

    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1280, 720, 1f)]
    public void An_anchored_button_sits_at_its_corner_on_any_screen_and_takes_taps_only_inside(int width, int height, float match)
    {
        var canvas = MakeCanvas(width, height, match);
        var clicks = new List<string>();
        // Bottom right, 24 reference pixels in from both edges, 200 x 100.
        var button = AddButton(canvas.Transform, "Corner", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(200, 100), clicks);
        float s = canvas.Scale;
        // The scales are 1, 1.5, 1080 / 720 = 1.5 and 720 / 1280 = 0.5625. No step has run yet, so
        // the canvas must give its scale without one.
        Assert.Equal(match == 0f ? width / 720f : height / 1280f, s, 4);

        var r = button.ScreenRect;
        // At 1080 x 1920 the right edge is 1080 - 24 * 1.5 = 1044 and the width is 300: the margin
        // grows with the button.
        Assert.Equal(width - 24 * s, r.X + r.Width, 2);
        Assert.Equal(height - 24 * s, r.Y + r.Height, 2);
        Assert.Equal(200 * s, r.Width, 2);

        Host.Tap(button.ScreenCenter);
        Assert.Equal(["Corner"], clicks);
        // Two screen pixels outside the left edge and then the bottom edge, so a hit area even
        // slightly too big would add a click.
        Host.Tap(new Vector2(r.X - 2, r.Y + r.Height / 2));
        Host.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height + 2));
        Assert.Equal(["Corner"], clicks);
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right_from_the_top_and_centres_a_short_row()
    {
        var canvas = MakeCanvas(720, 1280);
        var grid = Add<Widget>(canvas.Transform, "Grid", Vector2.Zero, Vector2.Zero, new Vector2(60, 100), new Vector2(600, 500));
        var layout = grid.GameObject.AddComponent<GridLayout>();
        layout.Columns = 3;
        layout.CellSize = new Vector2(180, 200);
        layout.Spacing = new Vector2(20, 30);
        // The cells start at the corner with a size of 1 x 1, so the rectangles checked below can
        // only come from the layout.
        var cells = Enumerable.Range(0, 6).Select(i => Add<Widget>(grid.Transform, "Cell" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One)).ToList();
        cells[3].GameObject.SetActive(false);
        Host.Step();
        // A hidden cell takes no place: three in the first row (580 wide, 10 in from each side), the two left
        // in the second, centred (380 wide).
        Assert.Equal(new UiRect(70, 100, 180, 200), cells[0].Rect);
        // Columns are 180 + 20 = 200 apart, so the third cell is at 70 + 2 * 200 = 470.
        Assert.Equal(new UiRect(470, 100, 180, 200), cells[2].Rect);
        // The second row starts at 100 + 200 + 30 = 330. Two cells leave 600 - 380 = 220 free,
        // half on each side: 60 + 110 = 170.
        Assert.Equal(new UiRect(170, 330, 180, 200), cells[4].Rect);
        Assert.Equal(new UiRect(370, 330, 180, 200), cells[5].Rect);
    }

    [Fact]
    public void Stretched_widgets_follow_their_parent_with_insets_and_a_pivot_lands_where_it_is_put()
    {
        var canvas = MakeCanvas(1440, 2560);
        var bar = Add<Widget>(canvas.Transform, "Bar", Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // With the anchors at the two ends of the parent's top edge, the width given is added to
        // the parent's: 720 - 40 = 680. The pivot in the middle splits the missing 40 evenly,
        // which gives X 20.
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.Size = new Vector2(-40, 120); // 20 in from each side, 120 high, at the top
        Assert.Equal(new UiRect(20, 0, 680, 120), bar.Rect);
        // The screen is twice the reference size, so every number doubles.
        Assert.Equal(new UiRect(40, 0, 1360, 240), bar.ScreenRect);

        var hand = Add<Widget>(canvas.Transform, "Hand", Vector2.Zero, new Vector2(0.3f, 0.1f), Vector2.Zero, new Vector2(100, 150));
        // Takes screen pixels and places the pivot, not the corner or the centre. The uneven pivot
        // and the scale of 2 would show up a mix-up of either kind.
        hand.SetScreenPosition(new Vector2(500, 900));
        Assert.Equal(500f, hand.PivotScreenPoint.X, 3);
        Assert.Equal(900f, hand.PivotScreenPoint.Y, 3);
    }

    [Fact]
    public void Hidden_disabled_and_see_through_widgets_take_no_taps()
    {
        var canvas = MakeCanvas(720, 1280);
        var clicks = new List<string>();
        var under = AddButton(canvas.Transform, "Under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), clicks);
        var hidden = AddButton(canvas.Transform, "Hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), clicks);
        hidden.GameObject.SetActive(false);
        var disabled = AddButton(canvas.Transform, "Disabled", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), clicks);
        // Switches off the component alone, whereas the button before it has its whole object
        // hidden. Either way the tap must go through to the one below.
        disabled.Enabled = false;
        // Drawn over the other three, but an image takes no pointer until RaycastTarget is set, so
        // the first tap passes through it.
        var picture = Add<Image>(canvas.Transform, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));

        Host.Tap(new Vector2(360, 640));
        Assert.Equal(["Under"], clicks);

        // A picture that takes the pointer covers the button under it, but it cannot be selected.
        picture.RaycastTarget = true;
        // The press is held while the state is checked. The tap before had selected the button
        // underneath, so the null shows that pressing the picture clears an old selection.
        Scene.Input.FeedPointerDown(new Vector2(360, 640));
        Host.Step();
        Assert.True(Scene.EventSystem.IsPointerOverGameObject());
        Assert.Null(Scene.EventSystem.CurrentSelectedGameObject);
        Scene.Input.FeedPointerUp(new Vector2(360, 640));
        Host.Step();
        Assert.Equal(["Under"], clicks);
    }

    [Fact]
    public void A_non_interactable_button_is_hit_but_neither_clicks_nor_becomes_selected()
    {
        var canvas = MakeCanvas(720, 1280);
        var clicks = new List<string>();
        var button = AddButton(canvas.Transform, "Off", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), clicks);
        // Unlike a hidden or disabled button, this one still counts as being under the pointer, so
        // the press stops here and does nothing.
        button.Interactable = false;
        Scene.Input.FeedPointerDown(button.ScreenCenter);
        Host.Step();
        Assert.True(Scene.EventSystem.IsPointerOverGameObject());
        Assert.Null(Scene.EventSystem.CurrentSelectedGameObject);
        Scene.Input.FeedPointerUp(button.ScreenCenter);
        Host.Step();
        Assert.Empty(clicks);
    }

    // The rule tap input relies on: the pointer over a selectable control selects it; anywhere else clears it.
    [Theory]
    [InlineData("button", true, true)]
    [InlineData("field", true, true)]
    [InlineData("picture", true, false)]
    [InlineData("text", false, false)]
    [InlineData("nothing", false, false)]
    public void Pressing_selects_a_control_and_pressing_anything_else_clears_the_selection(string target, bool over, bool selected)
    {
        var canvas = MakeCanvas(720, 1280);
        var centre = new Vector2(0.5f, 0.5f);
        // Covers Y 100 to 200 at the top of the screen, clear of the widgets around Y 640, so a
        // press on one is never a press on the other.
        var button = AddButton(canvas.Transform, "Button", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(200, 100));
        Widget widget = target switch
        {
            "button" => button,
            "field" => Add<InputField>(canvas.Transform, "Field", centre, centre, Vector2.Zero, new Vector2(300, 90)),
            "picture" => Add<Image>(canvas.Transform, "Picture", centre, centre, Vector2.Zero, new Vector2(300, 90)),
            "text" => Add<Text>(canvas.Transform, "Text", centre, centre, Vector2.Zero, new Vector2(300, 90)),
            _ => Add<Widget>(canvas.Transform, "Empty", centre, centre, Vector2.Zero, new Vector2(300, 90)),
        };
        // Without this the picture would let the pointer through and act like the text.
        if (widget is Image image) image.RaycastTarget = true;

        Host.Tap(button.ScreenCenter); // something selected beforehand
        Assert.Same(button.GameObject, Scene.EventSystem.CurrentSelectedGameObject);

        Scene.Input.FeedPointerDown(widget.ScreenCenter);
        Host.Step();
        Assert.Equal(over, Scene.EventSystem.IsPointerOverGameObject());
        // In the "button" row the widget is the control already selected, and pressing it again
        // must keep it selected.
        Assert.Equal(selected, Scene.EventSystem.CurrentSelectedGameObject == widget.GameObject);
        // The comparison above would also be false if the old button had stayed selected, so an
        // empty selection is checked separately.
        if (!selected) Assert.Null(Scene.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_button_shows_hover_and_press_and_a_press_dragged_off_is_no_click()
    {
        var canvas = MakeCanvas(720, 1280);
        var clicks = new List<string>();
        var button = AddButton(canvas.Transform, "B", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), clicks);
        var events = new List<string>();
        button.PointerEntered += () => events.Add("entered");
        button.PointerPressed += () => events.Add("pressed");
        button.PointerLeft += () => events.Add("left");
        button.PointerReleased += () => events.Add("released");

        // Input is fed and then stepped, as Hovered and Pressed are brought up to date in the
        // step.
        Scene.Input.FeedPointerMove(button.ScreenCenter);
        Host.Step();
        Assert.True(button.Hovered);
        Assert.False(button.Pressed);
        Scene.Input.FeedPointerDown(button.ScreenCenter);
        Host.Step();
        Assert.True(button.Pressed);
        // The button covers X 260 to 460 and Y 590 to 690, so this point is outside. Hovering ends
        // here while the press is still held.
        Scene.Input.FeedPointerMove(new Vector2(10, 10));
        Host.Step();
        Assert.False(button.Hovered);
        // The button that took the press is still told of the release although the pointer has
        // left it, and that is what ends Pressed. A click would need the release to be inside.
        Scene.Input.FeedPointerUp(new Vector2(10, 10));
        Host.Step();
        Assert.False(button.Pressed);
        Assert.Empty(clicks);
        Assert.Equal(["entered", "pressed", "left", "released"], events);

        button.GameObject.SetActive(false);
        Assert.False(button.Hovered || button.Pressed);
    }

    // ------------------------------------------------------------------ which one is on top

    [Fact]
    public void Of_overlapping_buttons_the_one_drawn_last_takes_the_tap_however_big_the_tree()
    {
        var canvas = MakeCanvas(720, 1280);
        var clicks = new List<string>();
        var centre = new Vector2(0.5f, 0.5f);
        // Twenty siblings, each made (and registered) before the one drawn under it: registration order says nothing.
        var row = Make("Row", parent: canvas.Transform).Transform;
        // The slots are made in ascending order to fix the drawing order, while the buttons are
        // added from 19 down to 0. If the latest registration won, Button0 would take the tap.
        for (int i = 0; i < 20; i++) Make("Slot" + i, parent: row);
        for (int i = 19; i >= 0; i--) AddButton(row.GetChild(i), "Button" + i, centre, Vector2.Zero, new Vector2(100, 100), clicks);
        Host.Tap(new Vector2(360, 640));
        Assert.Equal(["Button19"], clicks);

        // A child draws over its parent, ten levels down.
        var deep = row.GetChild(19);
        for (int d = 0; d < 10; d++) deep = Make("Level" + d, parent: deep).Transform;
        // The chain of levels hangs under Slot19 beside Button19 and was added after it, so Deep
        // is drawn later and wins where the two overlap.
        AddButton(deep, "Deep", centre, Vector2.Zero, new Vector2(50, 50), clicks);
        Host.Tap(new Vector2(360, 640));
        Assert.Equal("Deep", clicks[^1]);

        // Moving a sibling to the end raises it.
        row.GetChild(3).SetAsLastSibling();
        // Slot3 is now the last child of the row, so its button lies above everything in Slot19,
        // the deep chain included: order near the root outweighs depth.
        Host.Tap(new Vector2(360, 640));
        Assert.Equal("Button3", clicks[^1]);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_above_whatever_the_hierarchy()
    {
        // Top is made first, so by order in the scene alone Bottom would be drawn over it. Only
        // the sort order of 5 against 0 puts Top above.
        var top = MakeCanvas(720, 1280, sortOrder: 5, name: "Top");
        var bottom = MakeCanvas(720, 1280, sortOrder: 0, name: "Bottom");
        var clicks = new List<string>();
        var centre = new Vector2(0.5f, 0.5f);
        AddButton(top.Transform, "OnTop", centre, Vector2.Zero, new Vector2(100, 100), clicks);
        AddButton(bottom.Transform, "Below", centre, Vector2.Zero, new Vector2(100, 100), clicks);
        Host.Tap(new Vector2(360, 640));
        Assert.Equal(["OnTop"], clicks);
    }

    [Fact]
    public void The_drawing_order_number_agrees_with_the_comparison()
    {
        var canvas = MakeCanvas(720, 1280);
        // Holds the widgets in the order they should be drawn: a0 to a17, the child of a17, then
        // b0 to b2. The checks below compare against this list, so a widget added to it must go in
        // at its right place.
        var all = new List<Widget>();
        var a = Make("A", parent: canvas.Transform).Transform;
        var b = Make("B", parent: canvas.Transform).Transform;
        for (int i = 0; i < 18; i++) all.Add(Make("a" + i, parent: a).AddComponent<Widget>());
        for (int i = 0; i < 3; i++) all.Add(Make("b" + i, parent: b).AddComponent<Widget>());
        var nested = Make("n", parent: all[17].Transform).AddComponent<Widget>();
        // Index 18 is directly after a17: a child comes after its parent but before the parent's
        // next relatives.
        all.Insert(18, nested);
        Make("Later").AddComponent<Widget>(); // a later root
        // Checks neighbours only, once with the comparison and once with the number, so a
        // disagreement between the two shows at the pair that causes it.
        for (int i = 0; i + 1 < all.Count; i++)
        {
            Assert.True(UiOrder.Compare(all[i], all[i + 1]) < 0, $"{all[i].Name} should draw before {all[i + 1].Name}");
            Assert.True(UiOrder.Of(all[i]) < UiOrder.Of(all[i + 1]), $"{all[i].Name} should number before {all[i + 1].Name}");
        }
        // .NET seeds string hashes anew for each process, so the starting order differs from run
        // to run while the sorted result must be the same.
        var shuffled = all.OrderBy(w => w.Name.GetHashCode()).Cast<Component>().ToList();
        shuffled.Sort(UiOrder.Comparer);
        Assert.Equal(all.Cast<Component>(), shuffled);
        // A widget must compare equal to itself, which sorting relies on.
        Assert.Equal(0, UiOrder.Compare(all[0], all[0]));
    }
}
