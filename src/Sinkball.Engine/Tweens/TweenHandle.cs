namespace Sinkball.Engine;

/// <summary>
/// A fluent handle on a live tween or sequence: <c>tweens.MoveLocalY(t, 1f, 0.5f).SetDelay(0.3f).SetLoops(-1, LoopType.Yoyo)</c>.
/// Settings apply while the tween is alive; on a finished or killed tween they do nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;
    private readonly TweenManager? _owner;

    internal TweenHandle(TweenManager owner, Tween t)
    {
        _owner = owner;
        _tween = t;
        _generation = t.Generation;
    }

    internal Tween? Live => _tween != null && _tween.Generation == _generation && _tween.Alive ? _tween : null;

    public bool IsActive => Live != null;

    public TweenHandle SetDelay(float seconds)
    {
        var t = Live;
        if (t != null) { t.Delay = seconds; t.DelayLeft = seconds; }
        return this;
    }

    /// <summary>Number of passes; -1 repeats for ever.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        var t = Live;
        if (t != null) { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; }
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        var t = Live;
        if (t != null) t.Ease = ease;
        return this;
    }

    /// <summary>Runs on unscaled time (interface animations that ignore the game's time scale).</summary>
    public TweenHandle SetUpdateUnscaled(bool unscaled = true)
    {
        var t = Live;
        if (t != null) t.UseUnscaledTime = unscaled;
        return this;
    }

    public TweenHandle OnComplete(Action action)
    {
        var t = Live;
        if (t != null) t.OnComplete = action;
        return this;
    }

    /// <summary>Adds a tween to the end of this sequence; the tween is then driven by the sequence.</summary>
    public TweenHandle Append(TweenHandle child)
    {
        var t = Live;
        var c = child.Live;
        if (t == null || c == null || t.Kind != TweenKind.Sequence) return this;
        _owner!.Adopt(t, c);
        return this;
    }

    public TweenHandle AppendInterval(float seconds)
    {
        var t = Live;
        if (t == null || t.Kind != TweenKind.Sequence) return this;
        return Append(_owner!.Interval(seconds));
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        var t = Live;
        if (t != null) _owner!.Kill(t, complete);
    }
}
