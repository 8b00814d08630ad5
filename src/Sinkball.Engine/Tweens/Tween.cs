using System.Numerics;

namespace Sinkball.Engine;

internal enum TweenKind { MoveWorld, MoveLocal, MoveLocalX, MoveLocalY, MoveLocalZ, Fade, Value, Interval, Sequence, ScaleLocal }

/// <summary>
/// One tween or sequence. Tweens are pooled: outside code holds a <see cref="TweenHandle"/>, which stops
/// working once its tween is finished or killed, even after the object is reused.
/// Values are evaluated from the time elapsed, so a loop or a yoyo lands exactly on its end values.
/// </summary>
internal sealed class Tween
{
    public int Generation;
    public bool Alive;
    public TweenKind Kind;
    public object? Target;
    public Transform? Transform;
    public IFadeable? Fadeable;
    public Action<float>? Setter;
    public Vector3 To3, From3;
    public float To1, From1;
    public float Duration;
    public float Delay;
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease = Easing.Default;
    public Action? OnComplete;
    public bool UseUnscaledTime;
    public Tween? Parent;
    public readonly List<Tween> Children = new(4); // room for a short sequence, so a pooled tween reused as one does not grow it

    // Playback state. Times add up in double so that long loops keep landing on their ends.
    public double Elapsed;     // time since the delay ended
    public double DelayLeft;
    public bool FromCaptured;
    public bool Played;        // evaluated at least once, so it has a start value to go back to
    public bool Completed;     // inside a sequence: reached its end in the current pass

    public void Reset()
    {
        Alive = false;
        Target = null; Transform = null; Fadeable = null; Setter = null;
        To3 = From3 = default; To1 = From1 = 0;
        Duration = 0; Delay = 0; Loops = 1; LoopType = LoopType.Restart; Ease = Easing.Default;
        OnComplete = null; UseUnscaledTime = false; Parent = null;
        Children.Clear();
        Elapsed = 0; DelayLeft = 0; FromCaptured = false; Played = false; Completed = false;
    }

    /// <summary>Length of one pass: a tween's duration, or a sequence's children end to end.</summary>
    public float PassLength
    {
        get
        {
            if (Kind != TweenKind.Sequence) return Duration;
            float sum = 0;
            foreach (var c in Children) sum += c.Delay + c.PassLength * Math.Max(1, c.Loops);
            return sum;
        }
    }

    public bool TargetGone =>
        (Transform != null && Transform.GameObject.IsDestroyedInternal) ||
        (Target is Component c && c.IsDestroyedInternal);

    public bool Involves(object target)
    {
        if (ReferenceEquals(Target, target)) return true;
        foreach (var c in Children)
            if (c.Involves(target)) return true;
        return false;
    }

    /// <summary>Sets the tweened value for a position within one pass.</summary>
    public void EvaluatePass(float t)
    {
        Played = true;
        if (Kind == TweenKind.Sequence)
        {
            EvaluateChildren(t);
            return;
        }
        if (Kind == TweenKind.Interval) return;
        if (!FromCaptured) CaptureFrom();
        float p = Duration <= 0 ? 1f : Easing.Evaluate(Ease, t / Duration);
        Apply(p);
    }

    /// <summary>
    /// A sequence at a time within its pass. Children not reached yet go back to their start values (a
    /// restart or the way back of a yoyo rewinds them), the latest first so that when several drive the same
    /// value the earliest one's start wins; then the children reached so far play in order, so the latest of
    /// them sets any value they share. A child that reaches its end calls its completion.
    /// </summary>
    private void EvaluateChildren(float t)
    {
        float start = 0;
        int reached = 0;
        foreach (var c in Children)
        {
            float begin = start + c.Delay;
            if (t < begin) break;
            reached++;
            start = begin + c.PassLength * Math.Max(1, c.Loops);
        }
        for (int i = Children.Count - 1; i >= reached; i--)
        {
            var c = Children[i];
            c.Completed = false;
            if (c.Played) c.EvaluateTotal(0);
        }
        start = 0;
        for (int i = 0; i < reached; i++)
        {
            var c = Children[i];
            float begin = start + c.Delay;
            float len = c.PassLength * Math.Max(1, c.Loops);
            start = begin + len;
            bool done = t >= start;
            c.EvaluateTotal(done ? len : t - begin);
            if (!done) c.Completed = false;
            else if (!c.Completed)
            {
                c.Completed = true;
                RunCallback(c.OnComplete);
            }
        }
    }

    /// <summary>Sets the value for a time since the delay ended, taking loops into account.</summary>
    public void EvaluateTotal(double elapsed)
    {
        float pass = PassLength;
        if (pass <= 0)
        {
            EvaluatePass(0);
            return;
        }
        long loopIndex = (long)(elapsed / pass);
        double within = elapsed - loopIndex * (double)pass;
        if (Loops > 0 && loopIndex >= Loops)
        {
            loopIndex = Loops - 1;
            within = pass;
        }
        bool backwards = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        EvaluatePass((float)(backwards ? pass - within : within));
    }

    internal static void RunCallback(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"tween completion failed: {e}"); }
    }

    private void CaptureFrom()
    {
        FromCaptured = true;
        switch (Kind)
        {
            case TweenKind.MoveWorld: From3 = Transform!.Position; break;
            case TweenKind.MoveLocal: From3 = Transform!.LocalPosition; break;
            case TweenKind.ScaleLocal: From3 = Transform!.LocalScale; break;
            case TweenKind.MoveLocalX: From1 = Transform!.LocalPosition.X; break;
            case TweenKind.MoveLocalY: From1 = Transform!.LocalPosition.Y; break;
            case TweenKind.MoveLocalZ: From1 = Transform!.LocalPosition.Z; break;
            case TweenKind.Fade: From1 = Fadeable!.Alpha; break;
        }
    }

    private void Apply(float p)
    {
        switch (Kind)
        {
            case TweenKind.MoveWorld: Transform!.Position = Vector3.Lerp(From3, To3, p); break;
            case TweenKind.MoveLocal: Transform!.LocalPosition = Vector3.Lerp(From3, To3, p); break;
            case TweenKind.ScaleLocal: Transform!.LocalScale = Vector3.Lerp(From3, To3, p); break;
            case TweenKind.MoveLocalX:
            {
                var v = Transform!.LocalPosition; v.X = float.Lerp(From1, To1, p); Transform.LocalPosition = v; break;
            }
            case TweenKind.MoveLocalY:
            {
                var v = Transform!.LocalPosition; v.Y = float.Lerp(From1, To1, p); Transform.LocalPosition = v; break;
            }
            case TweenKind.MoveLocalZ:
            {
                var v = Transform!.LocalPosition; v.Z = float.Lerp(From1, To1, p); Transform.LocalPosition = v; break;
            }
            case TweenKind.Fade: Fadeable!.Alpha = float.Lerp(From1, To1, p); break;
            case TweenKind.Value: Setter!(float.Lerp(From1, To1, p)); break;
        }
    }
}
