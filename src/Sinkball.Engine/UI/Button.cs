using System.Numerics;

namespace Sinkball.Engine;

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
