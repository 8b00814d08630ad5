using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>The real program as a child process, with a data folder of its own; its output is read line by line as it comes.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _errors = new();

    /// <param name="dir">A folder of the test's own: the data folder and the script go there.</param>
    /// <param name="script">Script commands, or null to play without a script.</param>
    /// <param name="display">The X display to open the window on, or null for the test's own.</param>
    /// <param name="environment">More environment variables for the program.</param>
    public GameProcess(string dir, string? script, IEnumerable<string> args, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "sinkball.exe" : "sinkball");
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(Path.Combine(dir, "data"));
        if (script != null)
        {
            string scriptPath = Path.Combine(dir, "play.txt");
            File.WriteAllText(scriptPath, script);
            info.ArgumentList.Add("--script");
            info.ArgumentList.Add(scriptPath);
        }
        if (display != null) info.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _lines.CompleteAdding(); return; }
            lock (_out) _out.AppendLine(e.Data);
            _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Sends the program a signal by name ("TERM", "INT"), as the shell's kill does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>The next line of standard output, or null when the program ended or <paramref name="timeout"/> passed first.</summary>
    public string? NextLine(TimeSpan timeout) => _lines.TryTake(out var line, timeout) ? line : null;

    /// <summary>Whether the program's standard error has come to hold <paramref name="text"/> within <paramref name="timeout"/>.</summary>
    public bool WaitForError(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            lock (_errors)
                if (_errors.ToString().Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Waits for the program to end (a failed assertion after two minutes); its exit code and all it wrote.</summary>
    public (int Code, string Out, string Err) Finish()
    {
        if (!_process.WaitForExit(120_000))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within two minutes");
        }
        _process.WaitForExit(); // the output's last lines
        lock (_out) lock (_errors) return (_process.ExitCode, _out.ToString(), _errors.ToString());
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _lines.Dispose();
    }
}
