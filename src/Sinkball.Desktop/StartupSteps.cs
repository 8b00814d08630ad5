using System.Diagnostics;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>
/// The time of each start-up step, so that a slow start can be read from the log: one line a step,
/// "start-up: NAME N ms", the time since the step before (the first step counts from the process's
/// start). Steps finished before the log is attached are written when it is. Main thread only.
/// </summary>
internal static class StartupSteps
{
    private static readonly List<string> s_pending = new();
    private static long s_last;
    private static TimeSpan s_lastJit;
    private static long s_lastMethods;
    private static bool s_logReady;
    private static bool s_done;

    /// <summary>The first step: from the start of the process to <c>Main</c> (the runtime's own start).</summary>
    public static void Begin()
    {
        s_done = false;
        s_logReady = false;
        s_pending.Clear();
        s_last = Stopwatch.GetTimestamp();
        s_lastJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: false);
        s_lastMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        using var process = Process.GetCurrentProcess();
        Write($"start-up: runtime {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms");
    }

    /// <summary>Ends a step; a no-op before <see cref="Begin"/> and after the first frame (a window opened again in tests).</summary>
    public static void Step(string name)
    {
        if (s_done || s_last == 0) return;
        long now = Stopwatch.GetTimestamp();
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: false);
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        Write($"start-up: {name} {Stopwatch.GetElapsedTime(s_last, now).TotalMilliseconds:0} ms " +
              $"(compiling {(jit - s_lastJit).TotalMilliseconds:0} ms, {methods - s_lastMethods} methods)");
        s_last = now;
        s_lastJit = jit;
        s_lastMethods = methods;
    }

    /// <summary>The log is attached: the steps so far go to it.</summary>
    public static void LogReady()
    {
        s_logReady = true;
        foreach (var line in s_pending) Log.Info(line);
        s_pending.Clear();
    }

    /// <summary>The last step: the first frame is on screen; later calls do nothing.</summary>
    public static void Finish(string name)
    {
        Step(name);
        s_done = true;
    }

    private static void Write(string line)
    {
        if (s_logReady) Log.Info(line);
        else s_pending.Add(line);
    }
}
