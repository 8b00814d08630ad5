namespace Sinkball.Engine;

/// <summary>
/// The scene's clock. Game time is scaled by <see cref="TimeScale"/>; unscaled time counts real frame time
/// since start. A frame longer than <see cref="MaxDeltaTime"/> is clamped so a stall never teleports anything.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 1f / 60f;

    /// <summary>
    /// How early a due time may be reached. Durations and frame steps are floats, so a wait of 1 s after
    /// sixty 1/60 s frames can come out a few nanoseconds short; without this it would end a frame late.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    // Sums of thousands of small float steps drift by seconds within an hour; the clock adds in double.
    private double _now;
    private double _unscaledNow;

    /// <summary>Game seconds since start.</summary>
    public float Now => (float)_now;

    /// <summary>Game seconds since start, at full precision (what waits and timed calls are measured against).</summary>
    internal double NowExact => _now;

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledNow => (float)_unscaledNow;
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float MaxDeltaTime { get; set; } = 0.1f;
    public int FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        if (realSeconds > MaxDeltaTime) realSeconds = MaxDeltaTime;
        UnscaledDeltaTime = realSeconds;
        _unscaledNow += realSeconds;
        DeltaTime = realSeconds * TimeScale;
        _now += DeltaTime;
        FrameCount++;
    }

    /// <summary>Whether the game clock has reached a due time taken from <see cref="NowExact"/>.</summary>
    internal bool HasReached(double due) => _now + DueTolerance >= due;
}
