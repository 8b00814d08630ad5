/*
 * Runs the engine's tweens and recycles the objects behind them. The factory methods go through
 * Make, which takes a pooled Tween, lists it as active and returns a handle; appending to a
 * sequence moves a tween under its parent through Adopt. Tick spends delays, evaluates tweens at
 * their elapsed time and marks ended ones dead, then sweeps those into the pool. Release raises
 * the generation, which makes old handles inert before the object is reused.
 */
using System.Numerics;

namespace Sinkball.Engine;

/// <summary>Creates and advances tweens; each frame after routines, before the interface pass.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _active = new();
    private readonly Stack<Tween> _pool = new();

    public int ActiveCount => _active.Count;

    public TweenHandle Move(Transform target, Vector3 to, float duration) => Make(TweenKind.MoveWorld, target, duration, to3: to);
    public TweenHandle MoveLocal(Transform target, Vector3 to, float duration) => Make(TweenKind.MoveLocal, target, duration, to3: to);
    public TweenHandle MoveLocalX(Transform target, float to, float duration) => Make(TweenKind.MoveLocalX, target, duration, to1: to);
    public TweenHandle MoveLocalY(Transform target, float to, float duration) => Make(TweenKind.MoveLocalY, target, duration, to1: to);
    public TweenHandle MoveLocalZ(Transform target, float to, float duration) => Make(TweenKind.MoveLocalZ, target, duration, to1: to);
    public TweenHandle ScaleLocal(Transform target, Vector3 to, float duration) => Make(TweenKind.ScaleLocal, target, duration, to3: to);

    public TweenHandle Fade(IFadeable target, float to, float duration)
    {
        var h = Make(TweenKind.Fade, null, duration, to1: to);
        var t = h.Live!;
        t.Fadeable = target;
        // Make only accepts a Transform as target, so the fadeable is recorded here for Kill to
        // find the tween by it.
        t.Target = target;
        return h;
    }

    /// <summary>Drives any float from <paramref name="from"/> to <paramref name="to"/>; <paramref name="target"/> names it for kills.</summary>
    public TweenHandle Value(object target, float from, float to, float duration, Action<float> setter)
    {
        var h = Make(TweenKind.Value, null, duration, to1: to);
        var t = h.Live!;
        t.Target = target;
        t.From1 = from;
        t.FromCaptured = true;
        t.Setter = setter;
        return h;
    }

    public TweenHandle Interval(float duration) => Make(TweenKind.Interval, null, duration);

    /// <summary>An empty sequence; fill it with <see cref="TweenHandle.Append"/>.</summary>
    public TweenHandle Sequence() => Make(TweenKind.Sequence, null, 0);

    /// <summary>Kills every tween on the target (and every sequence holding one); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            // Completion callbacks run by an earlier Kill may have removed more entries, leaving
            // the index past the end.
            if (i >= _active.Count) continue;
            var t = _active[i];
            if (!t.Alive || !t.Involves(target)) continue;
            Kill(t, complete);
            n++;
        }
        return n;
    }

    internal void KillTarget(object target, bool complete) => Kill(target, complete);

    public void KillAll()
    {
        foreach (var t in _active)
            if (t.Alive) Release(t);
        _active.Clear();
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!t.Alive) return;
        if (t.Parent != null)
        {
            // A child cannot be stopped alone: the whole sequence is killed, up to the outermost
            // one.
            Kill(t.Parent, complete);
            return;
        }
        // Cleared before any callback runs, so a nested kill of this tween returns at once.
        t.Alive = false;
        if (complete)
        {
            // An endless tween has no end to jump to, so its value stays put and only the
            // completion runs.
            if (t.Loops > 0) t.EvaluateTotal(t.PassLength * t.Loops);
            InvokeCompletion(t);
        }
        // Removal from the active list happens in Tick, so kills inside callbacks are safe.
        if (!_ticking)
        {
            _active.Remove(t);
            Release(t);
        }
    }

    private bool _ticking;

    internal void Tick(float dt, float unscaledDt)
    {
        _ticking = true;
        // The count is taken up front, so tweens that callbacks add at the end of the list wait
        // for the next frame.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.Alive) continue;
            if (t.TargetGone || t.ChildTargetGone())
            {
                // Ends without evaluating or calling the completion, since Apply would write to a
                // destroyed object.
                t.Alive = false;
                continue;
            }
            double step = t.UseUnscaledTime ? unscaledDt : dt;
            if (t.DelayLeft > 0)
            {
                t.DelayLeft -= step;
                if (t.DelayLeft > GameTime.DueTolerance) continue;
                // The rest of the frame counts as play: a 0.010 s delay in a 0.016 s frame leaves
                // a step of 0.006 s.
                step = Math.Max(0, -t.DelayLeft);
                t.DelayLeft = 0;
            }
            t.Elapsed += step;
            double total = t.Loops < 0 ? double.PositiveInfinity : (double)t.PassLength * t.Loops;
            // Float durations and frame steps can fall a hair short of the end: that still ends this frame.
            if (t.Elapsed + GameTime.DueTolerance >= total)
            {
                // Passing the total instead of Elapsed lands on the exact end; a yoyo of two
                // passes finishes on its start value.
                t.EvaluateTotal(total);
                t.Alive = false;
                InvokeCompletion(t);
            }
            else
            {
                t.EvaluateTotal(t.Elapsed);
            }
        }
        _ticking = false;
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (t.Alive) continue;
            _active.RemoveAt(i);
            Release(t);
        }
    }

    private static void InvokeCompletion(Tween t)
    {
        var cb = t.OnComplete;
        // Cleared before the call, so the completion cannot run twice even if the callback comes
        // back to this tween.
        t.OnComplete = null;
        Tween.RunCallback(cb);
    }

    internal void Adopt(Tween sequence, Tween child)
    {
        if (child.Parent != null || child == sequence) return;
        // Off the active list, the child gets its time from the sequence alone and is released
        // along with it.
        _active.Remove(child);
        child.Parent = sequence;
        sequence.Children.Add(child);
    }

    private TweenHandle Make(TweenKind kind, Transform? target, float duration, Vector3 to3 = default, float to1 = 0)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Alive = true;
        t.Kind = kind;
        t.Transform = target;
        t.Target = target;
        // A negative duration becomes zero, which EvaluatePass treats as already at the end value.
        t.Duration = Math.Max(0, duration);
        t.To3 = to3;
        t.To1 = to1;
        _active.Add(t);
        return new TweenHandle(this, t);
    }

    private void Release(Tween t)
    {
        // Children go first, because Reset empties the list that holds them.
        foreach (var c in t.Children) Release(c);
        t.Generation++;
        t.Reset();
        _pool.Push(t);
    }
}

internal static class TweenExtensions
{
    /// <summary>
    /// Searches nested sequences too, as TargetGone looks only at a tween's own target; one lost
    /// target ends the whole sequence.
    /// </summary>
    public static bool ChildTargetGone(this Tween t)
    {
        foreach (var c in t.Children)
            if (c.TargetGone || c.ChildTargetGone()) return true;
        return false;
    }
}
