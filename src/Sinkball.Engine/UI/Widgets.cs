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

/// <summary>Drawing order of interface objects: canvases by sort order, then depth first in child order.</summary>
public static class UiOrder
{
    public static int Of(Component c)
    {
        // Depth-first position packed as base-64 digits of the sibling indices from the root (enough for shallow trees).
        int order = 0;
        int depth = 0;
        Span<int> path = stackalloc int[8];
        for (var t = c.Transform; t != null && depth < 8; t = t.Parent) path[depth++] = t.GetSiblingIndex();
        for (int i = depth - 1; i >= 0; i--) order = order * 16 + Math.Min(path[i], 15);
        for (int i = depth; i < 7; i++) order *= 16;
        var canvas = (c as Widget)?.Canvas;
        return (canvas?.SortOrder ?? 0) * (1 << 28) / 16 + (order >> 4);
    }
}
