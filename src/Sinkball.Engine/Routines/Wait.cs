namespace Sinkball.Engine;

/// <summary>What a step routine may yield: null waits one frame, <see cref="Wait.Seconds"/> waits game time.</summary>
public static class Wait
{
    private static readonly Stack<WaitSeconds> Pool = new();

    /// <summary>A wait of game seconds. The runner returns the object to a pool as soon as it reads it, so yield it and do not keep it.</summary>
    public static object Seconds(float seconds)
    {
        WaitSeconds w;
        lock (Pool) w = Pool.Count > 0 ? Pool.Pop() : new WaitSeconds();
        w.Duration = seconds;
        return w;
    }

    /// <summary>Waits the given number of frames (1 is the same as yielding null).</summary>
    public static object Frames(int frames) => new WaitFrames(frames);

    internal static void Return(WaitSeconds w)
    {
        lock (Pool) Pool.Push(w);
    }
}

internal sealed class WaitSeconds
{
    public float Duration;
}

internal sealed class WaitFrames(int frames)
{
    public readonly int Frames = frames;
}
