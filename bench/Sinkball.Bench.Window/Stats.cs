using System.Globalization;

namespace Sinkball.Bench.Window;

/// <summary>Order statistics of timings and the formatting the window benches share.</summary>
public static class Stats
{
    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 0.5);

    /// <summary>The value below which <paramref name="fraction"/> of the samples lie (nearest rank; the median averages the middle two).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double fraction)
    {
        if (samples.Count == 0) throw new ArgumentException("no samples", nameof(samples));
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        if (fraction == 0.5) return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        int rank = (int)Math.Ceiling(fraction * n);
        return sorted[Math.Clamp(rank - 1, 0, n - 1)];
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Repeats <paramref name="round"/> until the JIT has compiled nothing for half a second (and at least <paramref name="minRounds"/> times).</summary>
    public static void WarmUp(Action round, int minRounds, double maxSeconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long count = System.Runtime.JitInfo.GetCompiledMethodCount();
        var lastChange = watch.Elapsed;
        for (int rounds = 1; ; rounds++)
        {
            round();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != count)
            {
                count = now;
                lastChange = watch.Elapsed;
            }
            bool quiet = (watch.Elapsed - lastChange).TotalMilliseconds >= 500;
            if (rounds >= minRounds && (quiet || watch.Elapsed.TotalSeconds >= maxSeconds)) return;
        }
    }
}
