/*
 * Advances IEnumerator routines, each held in a pooled slot with its owner and resume point. Start
 * runs the first step at once, and Tick then advances the routines whose resume frame and time
 * have both come. Stopping only clears the Running flag; Sweep later takes the slot out, raises
 * its generation so that old handles go dead, and pools it.
 */
using System.Collections;

namespace Sinkball.Engine;

internal sealed class Routine
{
    public int Generation;
    public bool Running;
    public Component? Owner;
    public IEnumerator? Body;
    public double ResumeAt;
    public int ResumeFrame;
}

/// <summary>Runs step routines owned by components; they end with their owner or when stopped.</summary>
public sealed class RoutineRunner
{
    private readonly GameTime _time;
    private readonly List<Routine> _running = new();
    private readonly Stack<Routine> _pool = new();
    private bool _ticking;

    internal RoutineRunner(GameTime time) => _time = time;

    public int Count => _running.Count;

    /// <summary>Starts a routine: its first step runs at once, the rest on later frames after each wait.</summary>
    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Running = true;
        r.Owner = owner;
        r.Body = body;
        // Taken before the first step: a routine that ends in that step may be swept at once, and
        // the handle must hold the generation from before that.
        var handle = new RoutineHandle(r);
        _running.Add(r);
        Advance(r);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) handle.Routine!.Running = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.Running = false;
    }

    internal void Tick()
    {
        _ticking = true;
        // Fixed before the loop, so a routine started by a step, which has already run its own
        // first step, waits for a later tick.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.Running) continue;
            if (_time.FrameCount < r.ResumeFrame || !_time.HasReached(r.ResumeAt)) continue;
            Advance(r);
        }
        _ticking = false;
        Sweep();
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Body!.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"routine on {r.Owner} failed: {e}");
            more = false;
        }
        if (!r.Running) return;
        if (!more)
        {
            r.Running = false;
            // During a tick the sweep waits, since removing entries here would shift the indexes
            // Tick is walking.
            if (!_ticking) Sweep();
            return;
        }
        r.ResumeAt = 0;
        r.ResumeFrame = _time.FrameCount + 1;
        switch (r.Body!.Current)
        {
            case WaitSeconds w:
                // The duration is read before Return because the pooled object may be handed out
                // again straight away.
                r.ResumeAt = _time.NowExact + w.Duration;
                r.ResumeFrame = 0;
                Wait.Return(w);
                break;
            case WaitFrames f:
                // At frame 10 a wait of 3 resumes at frame 13; zero or less counts as 1.
                r.ResumeFrame = _time.FrameCount + Math.Max(1, f.Frames);
                break;
        }
    }

    private void Sweep()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (r.Running) continue;
            _running.RemoveAt(i);
            r.Generation++;
            r.Owner = null;
            r.Body = null;
            _pool.Push(r);
        }
    }
}
