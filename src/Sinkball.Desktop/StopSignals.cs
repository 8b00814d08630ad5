using System.Runtime.InteropServices;

namespace Sinkball.Desktop;

/// <summary>
/// While alive, SIGINT (Ctrl+C) and SIGTERM ask the run to stop instead of ending the process, so it closes as when
/// it is done: progress committed, log closed, exit code 0.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration _interrupt, _terminate;

    public StopSignals(Action stop)
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop();
        }
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }
}
