using System.Diagnostics;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>
/// The time of each start-up step, so that a slow start can be read from the log: one line a step,
/// "start-up: NAME N ms (compiling N ms)", the step's own time and the part of it the just-in-time
/// compiler took. Steps run on two threads (the scene is made while the window opens), so each line
/// is its own step's time; one line is the runtime's start (process start to <c>Main</c>), worked out
/// on another thread (reading the process's start time costs milliseconds). Steps that end before the
/// log is attached are written when it is. Safe from any thread.
/// </summary>
internal static class StartupSteps
{
    private static readonly object Gate = new();
    private static readonly List<string> s_pending = new();
    private static bool s_started, s_logReady, s_done;
    private static long s_begin;
    private static DateTime s_beginUtc;

    /// <summary>Starts the record (first thing in <c>Main</c>) with the runtime's own start.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            s_started = true;
            s_begin = Stopwatch.GetTimestamp();
            s_beginUtc = DateTime.UtcNow;
            s_done = s_logReady = false;
            s_pending.Clear();
        }
    }

    /// <summary>Times one step until the returned timer is disposed; nothing is recorded before <see cref="Begin"/> or after <see cref="Done"/>.</summary>
    public static Timer Time(string name) => new(name);

    /// <summary>Records a step that began with <see cref="Begin"/> (the command line's parsing).</summary>
    public static void FromBegin(string name)
    {
        long begin;
        lock (Gate) begin = s_begin;
        if (begin != 0) Write($"start-up: {name} {Stopwatch.GetElapsedTime(begin).TotalMilliseconds:0} ms");
    }

    /// <summary>The log is attached: the steps so far go to it.</summary>
    public static void LogReady()
    {
        DateTime begun;
        lock (Gate)
        {
            s_logReady = true;
            foreach (var line in s_pending) Log.Info(line);
            s_pending.Clear();
            begun = s_beginUtc;
        }
        if (begun == default) return;
        Task.Run(() =>
        {
            using var process = Process.GetCurrentProcess();
            double ms = (begun - process.StartTime.ToUniversalTime()).TotalMilliseconds;
            lock (Gate)
                if (s_started) Log.Info($"start-up: runtime {ms:0} ms");
        });
    }

    /// <summary>The first frame is on screen: later steps (a window opened again in the same process) are not start-up.</summary>
    public static void Done()
    {
        lock (Gate) s_done = true;
    }

    private static void Write(string line)
    {
        lock (Gate)
        {
            if (!s_started || s_done) return;
            if (s_logReady) Log.Info(line);
            else s_pending.Add(line);
        }
    }

    public readonly struct Timer : IDisposable
    {
        private readonly string _name;
        private readonly long _start;
        private readonly TimeSpan _jit;

        public Timer(string name)
        {
            _name = name;
            _start = Stopwatch.GetTimestamp();
            _jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        }

        public void Dispose()
        {
            if (_name == null) return;
            double ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
            double jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jit).TotalMilliseconds;
            Write($"start-up: {_name} {ms:0} ms (compiling {jit:0} ms)");
        }
    }
}
