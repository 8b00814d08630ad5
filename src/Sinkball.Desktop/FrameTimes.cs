using System.Globalization;

namespace Sinkball.Desktop;

/// <summary>
/// The times between frames of a window run, for the one line the window logs at its end with
/// <c>--fps</c> ("frame median X ms, p95 Y ms over N frames"), which a player's run can be set beside
/// the bench's figures with. Frames of the first second after the first frame are left out (loading).
/// Kept as a histogram of 0.05 ms steps, so a frame adds nothing to the managed heap however long
/// the run.
/// </summary>
public sealed class FrameTimes
{
    public const double StepMilliseconds = 0.05;
    public const double SkipSeconds = 1.0;
    private const int Steps = 20_000; // up to one second a frame; slower frames count in the last step

    private readonly int[] _counts = new int[Steps];
    private double _sinceFirst;
    private bool _first = true;

    /// <summary>Frames counted (after the first second).</summary>
    public int Count { get; private set; }

    /// <summary>Takes the time since the frame before, in seconds.</summary>
    public void Add(double seconds)
    {
        if (_first)
        {
            // The first frame's time is the start-up's.
            _first = false;
            return;
        }
        _sinceFirst += seconds;
        if (_sinceFirst <= SkipSeconds) return;
        int step = (int)(seconds * 1000.0 / StepMilliseconds);
        _counts[Math.Clamp(step, 0, Steps - 1)]++;
        Count++;
    }

    /// <summary>The frame time below which a <paramref name="share"/> of the counted frames fall, in ms (the middle of its step); 0 without frames.</summary>
    public double Percentile(double share)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(share * Count));
        long seen = 0;
        for (int i = 0; i < Steps; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 0.5) * StepMilliseconds;
        }
        return Steps * StepMilliseconds;
    }

    /// <summary>The log line: "frame median X ms, p95 Y ms over N frames".</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frame median {Percentile(0.5):0.00} ms, p95 {Percentile(0.95):0.00} ms over {Count} frames");
}
