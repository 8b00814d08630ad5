using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// Routes the pointer to interface elements before the per-frame callbacks run. It answers whether the
/// pointer is over an element and which element is selected: pressing a selectable element selects it,
/// pressing anywhere else clears the selection. A press that moves farther than <see cref="DragThreshold"/>
/// becomes a drag of the nearest <see cref="IDragHandler"/> at or above the pressed element, which then is
/// released without a click; the wheel goes to the nearest <see cref="IScrollHandler"/> under the pointer.
/// A modal backdrop (a blocker) takes presses for its panel from the second frame it is up; see <see cref="IsPressHeldBack"/>.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<IPointerTarget> _targets = new();
    // The frame each blocker was last shown in.
    private readonly Dictionary<IPointerTarget, int> _blockerShown = new(ReferenceEqualityComparer.Instance);
    private IPointerTarget? _hovered;
    private IPointerTarget? _pressed;
    private IDragHandler? _dragCandidate;
    private IDragHandler? _dragging;
    private Vector2 _pressPoint;
    private float _pressTime;

    /// <summary>How far, in screen pixels at 96 dots per inch, a press moves before it becomes a drag (scaled by the screen's dpi).</summary>
    public const float DragThreshold = 10f;

    internal EventSystem(Scene scene) => _scene = scene;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The element under the pointer as of this frame's routing, or null.</summary>
    public IPointerTarget? Hovered => _hovered;

    public void SetSelectedGameObject(GameObject? obj) => CurrentSelectedGameObject = obj;

    public void Register(IPointerTarget target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
        if (target.IsBlocker) _blockerShown[target] = _scene.Time.FrameCount;
    }

    public void Unregister(IPointerTarget target)
    {
        _targets.Remove(target);
        _blockerShown.Remove(target);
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
            if (t is Component c && RectMask.Hides(c, point)) continue;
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

    /// <summary>
    /// Whether an active blocker covers the whole screen (a full-screen ad): nothing of the game under it takes the
    /// pointer or the keys.
    /// </summary>
    public bool IsScreenBlocked
    {
        get
        {
            foreach (var t in _targets)
            {
                if (!t.IsBlocker || !t.CoversScreen) continue;
                var go = t.GameObject;
                if (go.ActiveInHierarchy && !go.IsDestroyedInternal) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Whether a press fed now at <paramref name="point"/> (taken by the coming frame) goes nowhere because a blocker
    /// over it has only just come up. A modal panel takes presses from the second frame it is up: a press in the frame
    /// its backdrop appeared in, or in the next, was made before the player could see the panel (the second click of
    /// a quick double click on the button that opened it, a tap queued behind that click), so it reaches neither
    /// the panel's controls nor the game behind them.
    /// </summary>
    public bool IsPressHeldBack(Vector2 point) => HeldBack(point, _scene.Time.FrameCount + 1);

    private bool HeldBack(Vector2 point, int frame)
    {
        foreach (var (target, shown) in _blockerShown)
        {
            if (shown + 2 <= frame) continue;
            var go = target.GameObject;
            if (go.ActiveInHierarchy && !go.IsDestroyedInternal && target.HitTest(point)) return true;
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
        if (_dragging != null && !IsLive(_dragging)) _dragging = null;
        var over = HitTest(input.PointerPosition);
        if (over != _hovered)
        {
            _hovered?.OnPointerExit();
            _hovered = over;
            over?.OnPointerEnter();
        }
        if (input.PointerDown && _blockerShown.Count > 0 && HeldBack(input.PointerPosition, _scene.Time.FrameCount))
        {
            // Too early for the panel that has just come up: the press goes nowhere (the blocker still keeps it from
            // the game), and its release clicks nothing.
            EndDrag(input.PointerPosition);
            _pressed = null;
            _dragCandidate = null;
        }
        else if (input.PointerDown)
        {
            EndDrag(input.PointerPosition);
            _pressed = over;
            CurrentSelectedGameObject = over != null && over.Selectable ? over.GameObject : null;
            over?.OnPointerDown();
            _dragCandidate = over != null ? HandlerAbove<IDragHandler>(over.GameObject) : null;
            _pressPoint = input.PointerPosition;
            _pressTime = _scene.Time.UnscaledNow;
        }
        else if (input.PointerHeld || input.PointerUp)
        {
            // A release that arrives with a move is still a move first: a quick flick is a drag, not a click.
            FollowDrag(input.PointerPosition);
        }
        if (input.PointerUp)
        {
            _dragCandidate = null;
            if (_dragging != null) EndDrag(input.PointerPosition);
            else if (_pressed != null)
            {
                var p = _pressed;
                _pressed = null;
                p.OnPointerUp(over == p);
            }
        }
        if (input.WheelDelta != 0 && over != null && _dragging == null)
        {
            for (var t = over.GameObject.Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<IScrollHandler>() is { } wheel && wheel.OnScroll(input.WheelDelta)) break;
        }
        if (_targets.Count > 0) _targets.RemoveAll(static t => t.GameObject.IsDestroyedInternal);
    }

    private void FollowDrag(Vector2 point)
    {
        if (_dragging != null)
        {
            _dragging.OnDrag(point);
            return;
        }
        if (_dragCandidate == null) return;
        if (!IsLive(_dragCandidate) || !_dragCandidate.CanDrag)
        {
            _dragCandidate = null;
            return;
        }
        float threshold = DragThreshold * MathF.Max(0.25f, _scene.Screen.Dpi / 96f);
        if (Vector2.DistanceSquared(point, _pressPoint) < threshold * threshold) return;
        // The press becomes a drag: what was pressed lets go without a click.
        _dragging = _dragCandidate;
        _dragCandidate = null;
        if (_pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            p.OnPointerUp(false);
        }
        _dragging.OnBeginDrag(_pressPoint, _pressTime);
        _dragging.OnDrag(point);
    }

    private void EndDrag(Vector2 point)
    {
        var d = _dragging;
        _dragging = null;
        if (d != null && IsLive(d)) d.OnEndDrag(point);
    }

    private static bool IsLive(IDragHandler d) => !d.GameObject.IsDestroyedInternal && d.GameObject.ActiveInHierarchy;

    // The first component of that kind on the object or on one of its parents.
    private static T? HandlerAbove<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } handler) return handler;
        return null;
    }
}
