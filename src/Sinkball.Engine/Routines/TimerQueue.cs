/*
 * Holds delayed calls in pooled slots and runs them from Tick once game time reaches their due
 * time. Both Schedule forms go through Rent, and cancelling only clears Pending. After the due
 * calls have run, Tick removes the slots no longer pending, raises their generation so old handles
 * stop matching, and pools them.
 */
namespace Sinkball.Engine;

internal sealed class TimedCall
{
    public int Generation;
    public bool Pending;
    public Component? Owner;
    public double Due;
    public Action? Action;
    public Action<object?>? ActionWithArg;
    public object? Arg;
}

/// <summary>Calls that run once after a delay in game time; those with an owner are dropped when it goes.</summary>
public sealed class TimerQueue
{
    private readonly GameTime _time;
    private readonly List<TimedCall> _calls = new();
    private readonly Stack<TimedCall> _pool = new();

    internal TimerQueue(GameTime time) => _time = time;

    public int Count => _calls.Count;

    public TimerHandle Schedule(Component? owner, float seconds, Action action)
    {
        var c = Rent(owner, seconds);
        c.Action = action;
        return new TimerHandle(c);
    }

    public TimerHandle Schedule<T>(Component? owner, float seconds, Action<T> action, T arg)
    {
        var c = Rent(owner, seconds);
        c.ActionWithArg = ArgThunk<T>.Wrap(action);
        c.Arg = arg;
        return new TimerHandle(c);
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.Pending = false;
    }

    private TimedCall Rent(Component? owner, float seconds)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TimedCall();
        c.Pending = true;
        c.Owner = owner;
        // A negative delay counts as zero, so the due time is not before the moment of scheduling.
        c.Due = _time.NowExact + Math.Max(0, seconds);
        _calls.Add(c);
        return c;
    }

    internal void Tick()
    {
        // Calls scheduled by a callback land past this count and wait for a later tick, even with
        // no delay. Calls due in the same tick run in the order they were scheduled, not by due
        // time.
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (!c.Pending || !_time.HasReached(c.Due)) continue;
            // Cleared before the callback, so its own handle no longer reads as pending and a call
            // that throws is not run again.
            c.Pending = false;
            try
            {
                if (c.Action != null) c.Action();
                else c.ActionWithArg?.Invoke(c.Arg);
            }
            catch (Exception e) { Log.Error($"timed call on {c.Owner?.ToString() ?? "scene"} failed: {e}"); }
        }
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.Pending) continue;
            _calls.RemoveAt(i);
            c.Generation++;
            c.Owner = null;
            c.Action = null;
            c.ActionWithArg = null;
            c.Arg = null;
            _pool.Push(c);
        }
    }

    private static class ArgThunk<T>
    {
        /// <summary>
        /// Keeps one wrapper per delegate instance; the weak keys still let an unused delegate be
        /// collected.
        /// </summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Action<T>, Action<object?>> Cache = new();

        public static Action<object?> Wrap(Action<T> action) =>
            Cache.GetValue(action, static a => o => a((T)o!));
    }
}
