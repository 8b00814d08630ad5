using System.Numerics;

namespace Sinkball.Engine;

/// <summary>A rectangle of a screen-space canvas in reference pixels (origin top left, y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public UiRect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}

/// <summary>
/// A widget's place on its canvas: anchors (fractions of the parent's rectangle), a pivot (fraction of its own),
/// an offset of the pivot from the anchor point and a size, in reference pixels. A widget without a widget parent
/// fills the canvas.
/// </summary>
public class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);

    /// <summary>
    /// A drawing scale about the pivot (a button's press effect). It leaves the layout and the area that takes
    /// the pointer alone and applies to the widgets below this one: see <see cref="DrawRect"/>.
    /// </summary>
    public float VisualScale = 1f;

    /// <summary>Stretches the widget over its parent (anchors 0..1, no offset, no extra size).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Position = Vector2.Zero;
        Size = Vector2.Zero;
    }

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    private Widget? ParentWidget
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Widget>() is { } w) return w;
            return null;
        }
    }

    /// <summary>The rectangle in canvas reference pixels.</summary>
    public UiRect Rect
    {
        get
        {
            var parent = ParentWidget;
            UiRect pr = parent?.Rect ?? (Canvas?.ReferenceRect ?? new UiRect(0, 0, 720, 1280));
            if (this is Canvas c) return c.ReferenceRect;
            float ax0 = pr.X + pr.Width * AnchorMin.X, ax1 = pr.X + pr.Width * AnchorMax.X;
            float ay0 = pr.Y + pr.Height * AnchorMin.Y, ay1 = pr.Y + pr.Height * AnchorMax.Y;
            float w = ax1 - ax0 + Size.X, h = ay1 - ay0 + Size.Y;
            float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X;
            float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y;
            return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect => Rect.Scaled(Canvas?.Scale ?? 1f);

    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>
    /// Where the widget is drawn, in screen pixels: <see cref="ScreenRect"/> scaled by its own
    /// <see cref="VisualScale"/> about its pivot, then by each widget parent's about that parent's pivot.
    /// </summary>
    public UiRect DrawRect
    {
        get
        {
            var r = ScreenRect;
            for (Widget? w = this; w != null; w = w.ParentWidget)
            {
                if (w.VisualScale == 1f) continue;
                var box = w == this ? r : w.ScreenRect;
                float s = w.VisualScale;
                float px = box.X + box.Width * w.Pivot.X, py = box.Y + box.Height * w.Pivot.Y;
                r = new UiRect(px + (r.X - px) * s, py + (r.Y - py) * s, r.Width * s, r.Height * s);
            }
            return r;
        }
    }

    /// <summary>The product of this widget's and its widget parents' <see cref="VisualScale"/> (for text sizes and corner radii).</summary>
    public float DrawScale
    {
        get
        {
            float s = 1f;
            for (Widget? w = this; w != null; w = w.ParentWidget) s *= w.VisualScale;
            return s;
        }
    }

    /// <summary>The pivot of the widget in screen pixels (what <see cref="SetScreenPosition"/> moves).</summary>
    public Vector2 PivotScreenPoint
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
        }
    }

    /// <summary>Moves the widget so its pivot lands on a screen point (the guide hand follows a launcher this way).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        float scale = Canvas?.Scale ?? 1f;
        var target = screen / scale;
        var current = Rect;
        var pivotNow = new Vector2(current.X + current.Width * Pivot.X, current.Y + current.Height * Pivot.Y);
        Position += target - pivotNow;
    }
}

/// <summary>The root of a screen-space interface; its scaler maps reference pixels to screen pixels.</summary>
public sealed class Canvas : Widget
{
    /// <summary>Canvases with a higher order draw above lower ones.</summary>
    public int SortOrder;

    public float Scale
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler == null ? 1f : scaler.Scale;
        }
    }

    /// <summary>The whole screen in reference pixels.</summary>
    public UiRect ReferenceRect
    {
        get
        {
            float s = Scale;
            return new UiRect(0, 0, Scene.Screen.Width / s, Scene.Screen.Height / s);
        }
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text on a canvas.</summary>
public sealed class Text : Widget, IFadeable
{
    public string Value = "";
    public float FontSize = 36;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public Color? Outline;

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }
}

/// <summary>A picture (by resource path under content/textures, or a plain colour) on a canvas.</summary>
public sealed class Image : Widget, IFadeable, IPointerTarget
{
    /// <summary>Resource path of the picture, e.g. "Textures/UI/SoundOn"; null draws a plain rectangle.</summary>
    public string? Sprite;
    public Color Color = Color.White;
    public float CornerRadius;

    /// <summary>Whether the image takes the pointer (it then blocks taps from reaching the board as "over the interface").</summary>
    public bool RaycastTarget;

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    protected internal override void OnEnable() => Scene.EventSystem.Register(this);
    protected internal override void OnDisable() => Scene.EventSystem.Unregister(this);

    bool IPointerTarget.HitTest(Vector2 p) => RaycastTarget && Enabled && ScreenRect.Contains(p);
    bool IPointerTarget.Selectable => false;
    int IPointerTarget.DrawOrder => UiOrder.Of(this);
    void IPointerTarget.OnPointerEnter() { }
    void IPointerTarget.OnPointerExit() { }
    void IPointerTarget.OnPointerDown() { }
    void IPointerTarget.OnPointerUp(bool inside) { }
}

/// <summary>
/// A button: clicked when the pointer goes down and comes back up on it. <see cref="HandlerName"/> names the handler it
/// calls (scripts press buttons by it). It shows hover and press states, and other components (a press tween) can
/// listen to its pointer events.
/// </summary>
public sealed class Button : Widget, IPointerTarget
{
    public bool Interactable = true;
    public string HandlerName = "";
    /// <summary>The button takes every press over it away from the game behind the interface (a modal backdrop).</summary>
    public bool IsBlocker;
    private readonly List<Action> _onClick = new();

    public bool Hovered { get; private set; }
    public bool Pressed { get; private set; }

    public event Action? PointerPressed;
    public event Action? PointerReleased;
    public event Action? PointerLeft;
    public event Action? PointerEntered;

    public void AddListener(Action action) => _onClick.Add(action);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Calls the click handlers as a click on the button would.</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var a in _onClick.ToArray()) a();
    }

    protected internal override void OnEnable() => Scene.EventSystem.Register(this);

    protected internal override void OnDisable()
    {
        Scene.EventSystem.Unregister(this);
        Hovered = Pressed = false;
    }

    bool IPointerTarget.HitTest(Vector2 p) => Enabled && ScreenRect.Contains(p);
    bool IPointerTarget.Selectable => Interactable;
    int IPointerTarget.DrawOrder => UiOrder.Of(this);
    bool IPointerTarget.IsBlocker => IsBlocker;

    void IPointerTarget.OnPointerEnter()
    {
        Hovered = true;
        PointerEntered?.Invoke();
    }

    void IPointerTarget.OnPointerExit()
    {
        Hovered = false;
        if (Pressed) PointerLeft?.Invoke();
    }

    void IPointerTarget.OnPointerDown()
    {
        Pressed = true;
        PointerPressed?.Invoke();
    }

    void IPointerTarget.OnPointerUp(bool inside)
    {
        Pressed = false;
        PointerReleased?.Invoke();
        if (inside) Click();
    }
}

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A one-line text field. Pressing it selects it (the event system's selection); while selected it takes the typed
/// characters, Backspace deletes the last one and Enter or Escape ends the editing. It shows its text, with a caret
/// while selected, in <see cref="TextComponent"/>, and <see cref="Placeholder"/> while it is empty and not selected.
/// </summary>
public sealed class InputField : Widget, IPointerTarget
{
    public string Value = "";
    public Text? TextComponent;
    public Text? Placeholder;
    public InputContentType ContentType = InputContentType.Standard;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;
    public bool Interactable = true;

    private string? _shownValue;
    private bool _shownCaret;
    private bool _placeholderShown = true;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public bool IsFocused => IsActiveAndEnabled && Scene.EventSystem.CurrentSelectedGameObject == GameObject;

    /// <summary>Sets the text from code (as a panel filling in a stored value does); no change event.</summary>
    public void SetTextWithoutNotify(string value)
    {
        Value = value ?? "";
        Refresh();
    }

    protected internal override void OnEnable()
    {
        Scene.EventSystem.Register(this);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        Scene.EventSystem.Unregister(this);
        if (Scene.EventSystem.CurrentSelectedGameObject == GameObject) Scene.EventSystem.SetSelectedGameObject(null);
    }

    protected internal override void Update()
    {
        if (IsFocused && Interactable)
        {
            var input = Scene.Input;
            bool changed = false;
            foreach (char ch in input.TypedChars)
            {
                if (!Accepts(ch)) continue;
                Value += ch;
                changed = true;
            }
            if (input.IsKeyDown(Key.Backspace) && Value.Length > 0)
            {
                Value = Value[..^1];
                changed = true;
            }
            if (changed) ValueChanged?.Invoke(Value);
            if (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Escape))
            {
                Scene.EventSystem.SetSelectedGameObject(null);
                EndEdit?.Invoke(Value);
            }
        }
        Refresh();
    }

    private bool Accepts(char ch)
    {
        if (char.IsControl(ch)) return false;
        if (CharacterLimit > 0 && Value.Length >= CharacterLimit) return false;
        if (ContentType != InputContentType.IntegerNumber) return true;
        return char.IsAsciiDigit(ch) || (ch == '-' && Value.Length == 0);
    }

    // Writes the shown strings only when they change, so a steady frame allocates nothing.
    private void Refresh()
    {
        bool focused = IsFocused;
        bool caret = focused && ((int)(Scene.Time.UnscaledNow * 2f) & 1) == 0;
        bool showPlaceholder = Value.Length == 0 && !focused;
        if (Placeholder != null && showPlaceholder != _placeholderShown)
        {
            Placeholder.GameObject.SetActive(showPlaceholder);
            _placeholderShown = showPlaceholder;
        }
        if (TextComponent == null) return;
        if (ReferenceEquals(Value, _shownValue) && caret == _shownCaret) return;
        _shownValue = Value;
        _shownCaret = caret;
        TextComponent.Value = caret ? Value + "|" : Value;
    }

    bool IPointerTarget.HitTest(Vector2 p) => Interactable && Enabled && ScreenRect.Contains(p);
    bool IPointerTarget.Selectable => Interactable;
    int IPointerTarget.DrawOrder => UiOrder.Of(this);
    void IPointerTarget.OnPointerEnter() { }
    void IPointerTarget.OnPointerExit() { }
    void IPointerTarget.OnPointerDown() { }
    void IPointerTarget.OnPointerUp(bool inside) { }
}

/// <summary>
/// Drawing order of interface objects: canvases by <see cref="Canvas.SortOrder"/>, then the scene's hierarchy depth
/// first (a parent draws before its children, earlier siblings before later ones, earlier roots before later ones).
/// Later in this order is nearer the player.
/// </summary>
public static class UiOrder
{
    private const int LayerSpan = 1 << 20;

    /// <summary>
    /// The position of a component's object in drawing order as one number: its canvas layer, then its rank in a
    /// depth-first walk of the scene. Exact for up to a million objects; <see cref="Compare"/> needs no such bound.
    /// </summary>
    public static int Of(Component c)
    {
        long layer = Math.Clamp(LayerOf(c), -2000, 2000);
        long rank = Math.Min(Rank(c.Transform), LayerSpan - 1);
        return (int)(layer * LayerSpan + rank);
    }

    /// <summary>Negative when <paramref name="a"/> draws before (under) <paramref name="b"/>, positive when after, 0 for the same object.</summary>
    public static int Compare(Component a, Component b)
    {
        int byLayer = LayerOf(a).CompareTo(LayerOf(b));
        return byLayer != 0 ? byLayer : Compare(a.Transform, b.Transform);
    }

    /// <summary>Sorts components into drawing order.</summary>
    public static IComparer<Component> Comparer { get; } = Comparer<Component>.Create(Compare);

    /// <summary>Hierarchy order of two objects: an ancestor first, else by the sibling order where their paths part.</summary>
    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one is the other's ancestor
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int LayerOf(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas.SortOrder;
        return 0;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // Objects before this one in a depth-first walk of the whole scene.
    private static long Rank(Transform t)
    {
        long rank = 0;
        for (var n = t; ; n = n.Parent)
        {
            var siblings = n.Parent?._children ?? n.GameObject.Scene?.RootTransforms;
            if (siblings != null)
            {
                for (int i = 0; i < siblings.Count && siblings[i] != n; i++) rank += Size(siblings[i]);
            }
            if (n.Parent == null) return rank;
            rank++; // the parent itself
        }
    }

    private static long Size(Transform t)
    {
        long n = 1;
        for (int i = 0; i < t._children.Count; i++) n += Size(t._children[i]);
        return n;
    }
}
