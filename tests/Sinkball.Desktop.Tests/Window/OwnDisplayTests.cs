using System.Diagnostics;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// The real program on an X display of the test's own: a real click from the X server, as quick as a click
/// gets, and a display the window cannot be opened on.
/// </summary>
[Collection("Static")]
public sealed class OwnDisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-display-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void XDoTool(string display, params string[] args)
    {
        var info = new ProcessStartInfo(Tools.Find("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var tool = Process.Start(info)!;
        Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
        Assert.True(tool.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {tool.StandardError.ReadToEnd()}");
    }

    /// <summary>The highest display number with neither a server's socket nor its lock file (servers that pick a free number start from the lowest).</summary>
    private static string UnusedDisplay()
    {
        for (int n = 65535; n > 0; n--)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
        throw new InvalidOperationException("every display number is in use");
    }

    [ToolsFact("Xvfb", "xdotool")]
    public void AClickWhosePressAndReleaseArriveBetweenTwoFramesStartsTheLevel()
    {
        using var display = new PrivateDisplay();
        // The script reports once the board is on screen, then gives the click time to land.
        using var game = new GameProcess(_dir, "state\nwait 4\nexpect status Playing\nstate\n",
            ["--size", "360x640", "--level", "1"], display.Name);
        string? first = game.NextLine(TimeSpan.FromSeconds(60));
        Assert.True(first != null && first.Contains("\"status\":\"Idle\""), $"the game did not start idle: {first}");

        // xdotool's click sends the press and the release back to back: both reach the window in one frame.
        // The middle of the window is on the board (it is centred on the screen), away from the launcher.
        XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Sinkball$", "mousemove", "--window", "%1", "180", "300", "click", "1");
        var (code, output, errors) = game.Finish();
        Assert.True(code == 0, $"exit {code}: the click did not start the level\n{output}\n{errors}");
        Assert.Contains("\"status\":\"Playing\"", output);
    }

    [ToolsFact("Xvfb")]
    public void WithoutOpenGLADriverOrADisplayTheGameEndsWithOneErrorLine()
    {
        using var noGl = new PrivateDisplay("-extension", "GLX");
        using var withGl = new PrivateDisplay();
        // A display no server listens on. Not one that has just stopped: a server of another test run beside this
        // one picks the lowest free number and may take it at once.
        string unreachable = UnusedDisplay();
        // OpenGL offered, but no driver to be found for it: the driver is looked for ahead of the window as well.
        var noDriver = new Dictionary<string, string> { ["LIBGL_DRIVERS_PATH"] = Directory.CreateDirectory(Path.Combine(_dir, "no-drivers")).FullName };
        var cases = new (string Display, Dictionary<string, string>? Environment, string Reason)[]
        {
            (noGl.Name, null, "offers no OpenGL"),
            (unreachable, null, "cannot reach the X display"),
            (withGl.Name, noDriver, "could not open a window"),
        };
        foreach (var (display, environment, reason) in cases)
        {
            using var game = new GameProcess(_dir, script: null, ["--size", "360x640"], display, environment);
            var (code, _, errors) = game.Finish();
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(code == 1, $"{display}: exit {code} (139 is a crash)\n{errors}");
            Assert.StartsWith("error: could not open a window: ", lines[^1]);
            Assert.Contains(reason, lines[^1]);
            Assert.Single(lines, l => l.Contains("could not open a window"));
        }
    }
}
