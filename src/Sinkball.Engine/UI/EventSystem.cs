using System.Numerics;

namespace Sinkball.Engine;

/// <summary>An interface element the event system can hit with the pointer (widgets implement it).</summary>
public interface IPointerTarget
{
    GameObject GameObject { get; }

    /// <summary>Whether a screen point lies on this element and it takes pointer events.</summary>
    bool HitTest(Vector2 screenPoint);

    /// <summary>Can become the selected element (buttons, input fields).</summary>
    bool Selectable { get; }

    /// <summary>Drawing order: higher is nearer the player.</summary>
    int DrawOrder { get; }

    /// <summary>
    /// A blocker takes every press over it away from the game behind the interface, whatever else lies over it
    /// (a modal panel's backdrop, a full-screen overlay); see <see cref="EventSystem.IsPointerBlocked"/>.
    /// </summary>
    bool IsBlocker => false;

    void OnPointerEnter();
    void OnPointerExit();
    void OnPointerDown();
    void OnPointerUp(bool inside);
}

/// <summary>
/// Routes the pointer to interface elements before the per-frame callbacks run. It answers whether the
/// pointer is over an element and which element is selected: pressing a selectable element selects it,
/// pressing anywhere else clears the selection.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<IPointerTarget> _targets = new();
    private IPointerTarget? _hovered;
    private IPointerTarget? _pressed;

    internal EventSystem(Scene scene) => _scene = scene;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? obj) => CurrentSelectedGameObject = obj;

    public void Register(IPointerTarget target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void Unregister(IPointerTarget target)
    {
        _targets.Remove(target);
        if (_hovered == target) _hovered = null;
        if (_pressed == target) _pressed = null;
    }

    /// <summary>The topmost element under a screen point, or null.</summary>
    public IPointerTarget? HitTest(Vector2 point)
    {
        IPointerTarget? best = null;
        foreach (var t in _targets)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroyedInternal) continue;
            if (!t.HitTest(point)) continue;
            if (best == null || IsAbove(t, best)) best = t;
        }
        return best;
    }

    // Two widgets compare by their place in the hierarchy (no bound on its size); anything else by its draw order.
    // On a tie the later registered target wins.
    private static bool IsAbove(IPointerTarget a, IPointerTarget b) =>
        a is Widget wa && b is Widget wb ? UiOrder.Compare(wa, wb) >= 0 : a.DrawOrder >= b.DrawOrder;

    /// <summary>Whether the pointer is over an interface element (the id names the finger; -1 the mouse).</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        var pos = pointerId >= 0 ? TouchPosition(pointerId) : _scene.Input.PointerPosition;
        return HitTest(pos) != null;
    }

    /// <summary>
    /// Whether the pointer is over an active blocker (the id names the finger; -1 the mouse): a press there belongs
    /// to the interface, even where a control over the blocker does not take it.
    /// </summary>
    public bool IsPointerBlocked(int pointerId = -1)
    {
        var pos = pointerId >= 0 ? TouchPosition(pointerId) : _scene.Input.PointerPosition;
        foreach (var t in _targets)
        {
            if (!t.IsBlocker) continue;
            var go = t.GameObject;
            if (go.ActiveInHierarchy && !go.IsDestroyedInternal && t.HitTest(pos)) return true;
        }
        return false;
    }

    private Vector2 TouchPosition(int fingerId)
    {
        var input = _scene.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).FingerId == fingerId) return input.GetTouch(i).Position;
        return input.PointerPosition;
    }

    internal void Process()
    {
        if (_pressed != null && (_pressed.GameObject.IsDestroyedInternal)) _pressed = null;
        var input = _scene.Input;
        var over = HitTest(input.PointerPosition);
        if (over != _hovered)
        {
            _hovered?.OnPointerExit();
            _hovered = over;
            over?.OnPointerEnter();
        }
        if (input.PointerDown)
        {
            _pressed = over;
            CurrentSelectedGameObject = over != null && over.Selectable ? over.GameObject : null;
            over?.OnPointerDown();
        }
        if (input.PointerUp && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            p.OnPointerUp(over == p);
        }
        if (_targets.Count > 0) _targets.RemoveAll(static t => t.GameObject.IsDestroyedInternal);
    }
}
