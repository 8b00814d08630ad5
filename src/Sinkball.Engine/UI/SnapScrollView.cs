using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// A horizontal scroll view that rests only on whole pages. Each active child of <see cref="content"/> is one page
/// as wide as the view; the view lays them out side by side and slides them. A drag with the mouse or a finger
/// moves the pages with the pointer; on release they settle, with an eased motion, on the nearest page, or on the
/// next one in the direction of a fling. The mouse wheel over the view and the Left and Right keys move by one page.
/// <see cref="SelectionChanged"/> is raised once each time the selected page changes: when a release, a key or the
/// wheel picks a new page, or a jump lands on one.
/// Put a <see cref="RectMask"/> between the view and its content so pages outside it are neither drawn nor hit.
/// </summary>
public sealed class SnapScrollView : Widget, IPointerTarget, IDragHandler, IScrollHandler
{
    /// <summary>The parent of the pages.</summary>
    public Widget? content;

    /// <summary>Whether drags, the wheel and keys move it (a view that cannot be used stays where it is).</summary>
    public bool Interactable = true;

    /// <summary>Whether the Left and Right keys move it.</summary>
    public bool KeyControl = true;

    /// <summary>Seconds of the eased motion onto a page.</summary>
    public float SettleSeconds = 0.3f;

    /// <summary>Pages per second of pointer speed at release from which the view goes on to the next page.</summary>
    public float FlingSpeed = 1.2f;

    /// <summary>How far past the first or last page a drag can pull, in pages (it follows the pointer a third as fast there).</summary>
    public const float Overscroll = 0.25f;

    private const float VelocityWindow = 0.1f;
    private const int Samples = 8;
    private const float WheelPause = 0.25f;

    private readonly (float time, float x)[] _samples = new (float, float)[Samples];
    private int _sampleCount;
    private float _dragStartPosition;
    private float _dragStartX;
    private bool _dragging;
    private bool _settling;
    private float _settleFrom, _settleTo, _settleTime;
    private float _wheelSum, _wheelLastAt = float.NegativeInfinity, _wheelReadyAt = float.NegativeInfinity;

    /// <summary>Raised with the new page index once each time the selected page changes.</summary>
    public event Action<int>? SelectionChanged;

    /// <summary>The selected page: the one the view rests on or is settling on.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>Where the view is, in pages: 1.5 shows half of page 1 and half of page 2.</summary>
    public float ScrollPosition { get; private set; }

    /// <summary>Whether the eased motion onto a page is under way.</summary>
    public bool IsSettling => _settling;

    public int PageCount
    {
        get
        {
            if (content == null) return 0;
            int n = 0;
            var t = content.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>Shows page <paramref name="page"/> at once, without a motion.</summary>
    public void JumpToPage(int page)
    {
        _settling = false;
        _dragging = false;
        page = ClampPage(page);
        ScrollPosition = page;
        Select(page);
        Layout();
    }

    /// <summary>Moves onto page <paramref name="page"/> with the eased motion.</summary>
    public void ScrollToPage(int page)
    {
        page = ClampPage(page);
        Select(page);
        _settleFrom = ScrollPosition;
        _settleTo = page;
        _settleTime = 0;
        _settling = _settleFrom != _settleTo;
    }

    /// <summary>The next page, if there is one.</summary>
    public void Next() => ScrollToPage(CurrentPage + 1);

    /// <summary>The previous page, if there is one.</summary>
    public void Previous() => ScrollToPage(CurrentPage - 1);

    private int ClampPage(int page) => Math.Clamp(page, 0, Math.Max(0, PageCount - 1));

    private void Select(int page)
    {
        if (page == CurrentPage) return;
        CurrentPage = page;
        SelectionChanged?.Invoke(page);
    }

    protected internal override void OnEnable()
    {
        Scene.EventSystem.Register(this);
        Layout();
    }

    protected internal override void OnDisable()
    {
        Scene.EventSystem.Unregister(this);
        _dragging = false;
        if (_settling) ScrollPosition = _settleTo;
        _settling = false;
    }

    protected internal override void Update()
    {
        if (Interactable && KeyControl && !_dragging && !IsTyping())
        {
            var input = Scene.Input;
            if (input.IsKeyDown(Key.Left)) Previous();
            if (input.IsKeyDown(Key.Right)) Next();
        }
        if (_settling)
        {
            _settleTime += Time.UnscaledDeltaTime;
            float p = SettleSeconds <= 0 ? 1f : Math.Clamp(_settleTime / SettleSeconds, 0f, 1f);
            ScrollPosition = float.Lerp(_settleFrom, _settleTo, Easing.Evaluate(Ease.OutCubic, p));
            if (p >= 1f)
            {
                ScrollPosition = _settleTo;
                _settling = false;
            }
        }
        Layout();
    }

    private bool IsTyping() =>
        Scene.EventSystem.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>Places the pages side by side and slides them to <see cref="ScrollPosition"/>.</summary>
    public void Layout()
    {
        if (content == null) return;
        float width = Rect.Width;
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 0.5f);
        content.Size = Vector2.Zero;
        content.Position = new Vector2(-ScrollPosition * width, 0);
        var t = content.Transform;
        int index = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<Widget>() is { } page)
            {
                page.AnchorMin = Vector2.Zero;
                page.AnchorMax = new Vector2(0, 1);
                page.Pivot = Vector2.Zero;
                page.Position = new Vector2(index * width, 0);
                page.Size = new Vector2(width, 0);
            }
            index++;
        }
    }

    // ------------------------------------------------------------------ pointer

    bool IPointerTarget.HitTest(Vector2 p) => Enabled && ScreenRect.Contains(p);
    bool IPointerTarget.Selectable => false;
    int IPointerTarget.DrawOrder => UiOrder.Of(this);
    void IPointerTarget.OnPointerEnter() { }
    void IPointerTarget.OnPointerExit() { }
    void IPointerTarget.OnPointerDown() { }
    void IPointerTarget.OnPointerUp(bool inside) { }

    public bool CanDrag => Interactable && IsActiveAndEnabled && PageCount > 0;

    void IDragHandler.OnBeginDrag(Vector2 pressPoint, float pressTime)
    {
        _dragging = true;
        _settling = false;
        _dragStartPosition = ScrollPosition;
        _dragStartX = pressPoint.X;
        _sampleCount = 0;
        AddSample(pressTime, pressPoint.X);
    }

    void IDragHandler.OnDrag(Vector2 screenPoint)
    {
        if (!_dragging) return;
        AddSample(Time.UnscaledNow, screenPoint.X);
        float width = MathF.Max(1f, ScreenRect.Width);
        float raw = _dragStartPosition - (screenPoint.X - _dragStartX) / width;
        float last = Math.Max(0, PageCount - 1);
        // Past either end the pages follow the pointer a third as fast, and only so far.
        if (raw < 0) raw = MathF.Max(-Overscroll, raw / 3f);
        else if (raw > last) raw = MathF.Min(last + Overscroll, last + (raw - last) / 3f);
        ScrollPosition = raw;
        Layout();
    }

    void IDragHandler.OnEndDrag(Vector2 screenPoint)
    {
        if (!_dragging) return;
        ((IDragHandler)this).OnDrag(screenPoint);
        _dragging = false;
        float speed = PagesPerSecond();
        int target = speed > FlingSpeed ? (int)MathF.Floor(ScrollPosition) + 1
            : speed < -FlingSpeed ? (int)MathF.Ceiling(ScrollPosition) - 1
            : (int)MathF.Round(ScrollPosition, MidpointRounding.AwayFromZero);
        ScrollToPage(target);
    }

    private void AddSample(float now, float x)
    {
        if (_sampleCount == Samples)
        {
            Array.Copy(_samples, 1, _samples, 0, Samples - 1);
            _sampleCount--;
        }
        _samples[_sampleCount++] = (now, x);
    }

    // The pointer's speed over the last moments of the drag, in pages per second towards later pages.
    private float PagesPerSecond()
    {
        if (_sampleCount < 2) return 0;
        var (lastTime, lastX) = _samples[_sampleCount - 1];
        int first = _sampleCount - 2;
        while (first > 0 && lastTime - _samples[first - 1].time <= VelocityWindow) first--;
        var (firstTime, firstX) = _samples[first];
        float dt = lastTime - firstTime;
        if (dt <= 1e-4f) return 0;
        return -(lastX - firstX) / MathF.Max(1f, ScreenRect.Width) / dt;
    }

    // ------------------------------------------------------------------ wheel

    bool IScrollHandler.OnScroll(float notches)
    {
        if (!Interactable || _dragging) return false;
        float now = Time.UnscaledNow;
        // A touchpad sends many small turns: they add up to a page, and one page move waits a moment for the next.
        if (now - _wheelLastAt > WheelPause) _wheelSum = 0;
        _wheelLastAt = now;
        if (now < _wheelReadyAt) return true;
        _wheelSum += notches;
        if (MathF.Abs(_wheelSum) < 1f) return true;
        // Turning the wheel towards the player (down) goes on to the next page.
        if (_wheelSum < 0) Next();
        else Previous();
        _wheelSum = 0;
        _wheelReadyAt = now + WheelPause;
        return true;
    }
}
