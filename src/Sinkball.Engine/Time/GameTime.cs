namespace Sinkball.Engine;

/// <summary>
/// The scene's clock. Game time is scaled by <see cref="TimeScale"/>; unscaled time counts real frame time
/// since start. A frame longer than <see cref="MaxDeltaTime"/> is clamped so a stall never teleports anything.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 1f / 60f;

    /// <summary>Game seconds since start.</summary>
    public float Now { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledNow { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float MaxDeltaTime { get; set; } = 0.1f;
    public int FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        if (realSeconds > MaxDeltaTime) realSeconds = MaxDeltaTime;
        UnscaledDeltaTime = realSeconds;
        UnscaledNow += realSeconds;
        DeltaTime = realSeconds * TimeScale;
        Now += DeltaTime;
        FrameCount++;
    }
}
