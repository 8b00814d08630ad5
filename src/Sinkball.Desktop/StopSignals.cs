using System.Runtime.InteropServices;

namespace Sinkball.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP (the terminal closed) ask the game to stop instead of ending the process, so it
/// closes as when it is done: progress committed, log closed, exit code 0. They are taken first thing in Main and, in
/// the program itself, kept until the process ends, so there is no moment of a run (its start, its last line, its
/// closing) in which one ends it otherwise: one that comes before the game can stop (while it starts) is kept in
/// <see cref="Token"/> and stops it as soon as it is up. The designer's tools (<c>levels</c>) let them end the process
/// as the system does (<see cref="PassThrough"/>). A signal the process inherited as ignored (a background job's
/// SIGINT, nohup's SIGHUP) stays ignored. Where Main is called in a process of another program (tests), they are the
/// run's only while Main runs.
/// </summary>
internal static class StopSignals
{
    private enum Mode { Idle, Running, PassThrough }

    private static readonly object Gate = new();
    private static PosixSignalRegistration[]? s_registrations;
    private static CancellationTokenSource s_stop = new();
    private static volatile Mode s_mode;
    private static volatile bool s_wholeProcess;
    private static int s_signal;

    /// <summary>Cancelled when a stop signal has come during this run.</summary>
    public static CancellationToken Token
    {
        get { lock (Gate) return s_stop.Token; }
    }

    /// <summary>Takes the stop signals for the run that starts now (once per process; a run's state starts afresh).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (s_stop.IsCancellationRequested)
            {
                s_stop.Dispose();
                s_stop = new CancellationTokenSource();
            }
            s_mode = Mode.Running;
            if (s_registrations != null) return;
            s_wholeProcess = System.Reflection.Assembly.GetEntryAssembly() == typeof(StopSignals).Assembly;
            s_registrations =
            [
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
            ];
        }
    }

    /// <summary>The run is over: in a process of another program the signals are that program's again.</summary>
    public static void Finish() => s_mode = Mode.Idle;

    /// <summary>
    /// For a tool that a signal should simply end: from now on the signals do what the system does. Returns the exit
    /// code of a signal that came before (128 + its number), or null.
    /// </summary>
    public static int? PassThrough()
    {
        lock (Gate)
        {
            s_mode = Mode.PassThrough;
            return s_stop.IsCancellationRequested ? 128 + s_signal : null;
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        var mode = s_mode;
        if (mode == Mode.PassThrough || (mode == Mode.Idle && !s_wholeProcess)) return;
        context.Cancel = true;
        CancellationTokenSource stop;
        lock (Gate)
        {
            s_signal = context.Signal switch { PosixSignal.SIGINT => 2, PosixSignal.SIGHUP => 1, _ => 15 };
            stop = s_stop;
        }
        // The run's own callbacks (the window's close) run here, on the signal's thread: each is safe from any thread.
        stop.Cancel();
    }
}
