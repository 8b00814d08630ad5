using System.Collections.Concurrent;
using Sinkball.Desktop.Demo;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// One window for the window tests, on a thread of its own: OpenGL work must stay on the thread that
/// made the context, and xunit may run each test on a different one. Tests hand their work over with
/// <see cref="Run{T}"/>. The window opens on first use, so skipped tests never open one.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 360, Height = 640;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private WindowHost? _host;

    public WindowFixture()
    {
        _thread = new Thread(() =>
        {
            foreach (var item in _work.GetConsumingEnumerable()) item();
        })
        { IsBackground = true, Name = "window tests" };
        _thread.Start();
    }

    public T Run<T>(Func<WindowHost, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                _host ??= Open();
                done.SetResult(work(_host));
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A window that cannot be opened ends the process it is opened in, here the test host, with one error line
    /// in the log: while the window opens, errors go to standard error too, which the test run shows with the crash.
    /// </summary>
    private static WindowHost Open()
    {
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Error;
        Log.AttachConsole(Console.Error);
        try
        {
            return new WindowHost(DemoScene.Build(animate: false).Scene,
                new WindowOptions { Width = Width, Height = Height, FitToMonitor = false, Title = "Sinkball window tests" });
        }
        finally
        {
            Log.AttachConsole(TextWriter.Null);
            Log.ConsoleLevel = level;
        }
    }

    public void Run(Action<WindowHost> work) => Run(host => { work(host); return 0; });

    public void Dispose()
    {
        _work.Add(() =>
        {
            _host?.Dispose();
            _host = null;
        });
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(30));
        EngineState.ResetAll();
    }
}
