namespace Sinkball.Engine;

/// <summary>A handle on a running routine; a handle to a finished routine stops nothing, even after its slot is reused.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? Routine;
    internal readonly int Generation;

    internal RoutineHandle(Routine r)
    {
        Routine = r;
        Generation = r.Generation;
    }

    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Running;
}
