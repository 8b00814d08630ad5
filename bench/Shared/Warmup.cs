namespace Sinkball.Bench;

/// <summary>
/// Warm-up that waits for the JIT: the runtime first runs quickly compiled code and recompiles hot methods in the
/// background a little later, so a fixed number of warm-up rounds can end before that and time slow code. This
/// repeats the work until no method has been compiled for <paramref name="quietMilliseconds"/>.
/// </summary>
public static class Warmup
{
    public static int UntilJitQuiet(Action round, int minRounds, int quietMilliseconds = 500, double maxSeconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long count = System.Runtime.JitInfo.GetCompiledMethodCount();
        var lastChange = watch.Elapsed;
        int rounds = 0;
        while (true)
        {
            round();
            rounds++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != count)
            {
                count = now;
                lastChange = watch.Elapsed;
            }
            bool quiet = (watch.Elapsed - lastChange).TotalMilliseconds >= quietMilliseconds;
            if (rounds >= minRounds && (quiet || watch.Elapsed.TotalSeconds >= maxSeconds)) return rounds;
        }
    }
}
