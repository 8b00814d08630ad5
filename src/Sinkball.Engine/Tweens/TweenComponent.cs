using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// A tween set up on its object in the scene (what it animates, how far, how long, how often), played by code with
/// <see cref="Restart"/> or on its own each time the object is shown. The values the object had when the component was
/// created are its start: <see cref="Rewind"/> puts them back, and a restart always begins from them, so restarting
/// during a punch never lets the object creep.
/// </summary>
public sealed class TweenComponent : Component
{
    public TweenComponentKind Kind = TweenComponentKind.PunchScale;
    public Vector3 Amount = new(0.25f, 0.25f, 0f);
    public float Duration = 0.3f;
    public float Delay;
    public Ease Ease = Easing.Default;

    /// <summary>Passes to play; -1 repeats until rewound.</summary>
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    public bool PlayOnEnable;

    /// <summary>Runs on unscaled time (interface motion that ignores the game's time scale).</summary>
    public bool Unscaled;

    private TweenHandle _handle;
    private Vector3 _startScale;
    private float _startVisualScale = 1f;
    private Vector3 _startLocal;
    private Vector2 _startOffset;
    private float _startAlpha;
    private Widget? _widget;
    private IFadeable? _fadeable;
    private Action<float>? _moveWidget;
    private Action<float>? _scaleWidget;

    public bool IsPlaying => _handle.IsActive;

    /// <summary>How many times it has been started (restarts included).</summary>
    public int PlayCount { get; private set; }

    protected internal override void Awake()
    {
        _widget = GetComponent<Widget>();
        _fadeable = GetComponent<IFadeable>();
        _startScale = Transform.LocalScale;
        _startLocal = Transform.LocalPosition;
        _startOffset = _widget?.Position ?? Vector2.Zero;
        _startVisualScale = _widget?.VisualScale ?? 1f;
        _startAlpha = _fadeable?.Alpha ?? 1f;
        _moveWidget = p =>
        {
            if (_widget != null) _widget.Position = _startOffset + new Vector2(Amount.X, Amount.Y) * p;
        };
        _scaleWidget = s =>
        {
            if (_widget != null) _widget.VisualScale = s;
        };
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Restart();
    }

    protected internal override void OnDisable() => Rewind();

    protected internal override void OnDestroy() => _handle.Kill();

    /// <summary>Plays from the beginning, whatever it was doing.</summary>
    public void Restart()
    {
        Rewind();
        Play();
    }

    /// <summary>Stops it and puts the start values back.</summary>
    public void Rewind()
    {
        _handle.Kill();
        if (!Awoken) return;
        switch (Kind)
        {
            case TweenComponentKind.PunchScale:
            case TweenComponentKind.ScaleTo:
                if (_widget != null) _widget.VisualScale = _startVisualScale;
                else Transform.LocalScale = _startScale;
                break;
            case TweenComponentKind.MoveBy:
                if (_widget != null) _widget.Position = _startOffset;
                else Transform.LocalPosition = _startLocal;
                break;
            case TweenComponentKind.FadeTo:
                if (_fadeable != null) _fadeable.Alpha = _startAlpha;
                break;
        }
    }

    private void Play()
    {
        if (!Awoken || !GameObject.ActiveInHierarchy) return;
        var tweens = Scene.Tweens;
        TweenHandle h;
        switch (Kind)
        {
            case TweenComponentKind.PunchScale when _widget != null:
            {
                float peak = _startVisualScale * (1f + Amount.X);
                h = tweens.Sequence()
                    .Append(tweens.Value(this, _startVisualScale, peak, Duration / 2, _scaleWidget!).SetEase(Ease.OutQuad))
                    .Append(tweens.Value(this, peak, _startVisualScale, Duration / 2, _scaleWidget!).SetEase(Ease.InQuad));
                break;
            }
            case TweenComponentKind.PunchScale:
            {
                var peak = _startScale * (Vector3.One + Amount);
                h = tweens.Sequence()
                    .Append(tweens.ScaleLocal(Transform, peak, Duration / 2).SetEase(Ease.OutQuad))
                    .Append(tweens.ScaleLocal(Transform, _startScale, Duration / 2).SetEase(Ease.InQuad));
                break;
            }
            case TweenComponentKind.ScaleTo when _widget != null:
                h = tweens.Value(this, _startVisualScale, Amount.X, Duration, _scaleWidget!).SetEase(Ease);
                break;
            case TweenComponentKind.ScaleTo:
                h = tweens.ScaleLocal(Transform, Amount, Duration).SetEase(Ease);
                break;
            case TweenComponentKind.MoveBy:
                h = _widget != null
                    ? tweens.Value(this, 0f, 1f, Duration, _moveWidget!).SetEase(Ease)
                    : tweens.MoveLocal(Transform, _startLocal + Amount, Duration).SetEase(Ease);
                break;
            case TweenComponentKind.FadeTo:
                if (_fadeable == null) return;
                h = tweens.Fade(_fadeable, Amount.X, Duration).SetEase(Ease);
                break;
            default:
                return;
        }
        if (Delay > 0) h.SetDelay(Delay);
        if (Loops != 1) h.SetLoops(Loops, LoopType);
        if (Unscaled) h.SetUpdateUnscaled();
        _handle = h;
        PlayCount++;
    }
}
