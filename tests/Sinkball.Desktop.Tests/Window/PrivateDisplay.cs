using System.Diagnostics;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// A virtual X display of the test's own (Xvfb, which picks a free display number itself), so a test can
/// start it without OpenGL, or click on it with nothing else on the screen. Stopped when disposed.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    /// <param name="serverOptions">More options for the server, e.g. "-extension", "GLX" to start it without OpenGL.</param>
    public PrivateDisplay(params string[] serverOptions)
    {
        var info = new ProcessStartInfo(Tools.Find("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server chooses a free number and writes it on its standard output once it listens.
        // -noreset: no reset when the last client leaves, during which the next one would be refused.
        foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", "-noreset", "-screen", "0", "800x800x24", .. serverOptions]) info.ArgumentList.Add(a);
        _server = Process.Start(info)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Name = ":" + number.Result.Trim();
    }

    /// <summary>The display's name for DISPLAY (":3").</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(10_000);
        }
        _server.Dispose();
    }
}
