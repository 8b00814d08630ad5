/*
 * Pairs a pooled call with the generation it had when scheduled, so a stale handle cannot cancel
 * the slot's next call.
 */
namespace Sinkball.Engine;

public readonly struct TimerHandle
{
    internal readonly TimedCall? Call;
    internal readonly int Generation;

    internal TimerHandle(TimedCall c)
    {
        Call = c;
        Generation = c.Generation;
    }

    public bool IsPending => Call != null && Call.Generation == Generation && Call.Pending;

    public void Cancel()
    {
        if (IsPending) Call!.Pending = false;
    }
}
