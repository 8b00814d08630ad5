using System.Diagnostics;
using System.Globalization;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// The real program on an X display of the test's own (800 × 800, one monitor), closed and started again: the
/// window comes back where it was, as large as it was, full screen if it was, and on the monitor there is.
/// </summary>
[Collection("Static")]
public sealed class PlacementWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-placement-window-").FullName;
    private const int Side = 800; // PrivateDisplay's screen

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PlacementFile => Path.Combine(_dir, "data", WindowPlacement.FileName);

    private static string XDoTool(string display, params string[] args)
    {
        var info = new ProcessStartInfo(Tools.Find("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var tool = Process.Start(info)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        Assert.True(tool.WaitForExit(60_000), "xdotool did not finish");
        Assert.True(tool.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {tool.StandardError.ReadToEnd()}");
        return output.Result;
    }

    // The game's window once it is on screen: where its inside is on the display, and its size.
    private static ScreenRect Geometry(string display)
    {
        var values = XDoTool(display, "search", "--sync", "--onlyvisible", "--name", "^Sinkball$", "getwindowgeometry", "--shell", "%1")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => kv[1]);
        int Get(string name) => int.Parse(values[name], CultureInfo.InvariantCulture);
        return new ScreenRect(Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    // Runs frames of the game until its window has the geometry asked for (the X server answers a request within a few).
    private static void WaitForGeometry(string display, ScreenRect expected)
    {
        var clock = Stopwatch.StartNew();
        ScreenRect seen;
        while ((seen = Geometry(display)) != expected && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        Assert.Equal(expected, seen);
    }

    private GameProcess Start(string display) => new(_dir, script: null, ["--level", "1"], display);

    private static (int Code, string Err) Close(GameProcess game)
    {
        // The window's close, as Ctrl+C or the session's end sends it: the same path as the close button.
        game.Signal("TERM");
        var (code, output, errors) = game.Finish();
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        return (code, errors);
    }

    private WindowPlacement Kept() => WindowPlacement.Parse(File.ReadAllText(PlacementFile), out string? problem) ?? throw new Xunit.Sdk.XunitException(problem);

    [ToolsFact("Xvfb", "xdotool")]
    public void AWindowMovedAndResizedOpensThereAtTheNextStart()
    {
        using var display = new PrivateDisplay();
        var moved = new ScreenRect(120, 60, 500, 700);
        using (var first = Start(display.Name))
        {
            var opened = Geometry(display.Name);
            Assert.NotEqual(moved, opened);
            XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Sinkball$",
                "windowsize", "--sync", "%1", "500", "700", "windowmove", "--sync", "%1", "120", "60");
            WaitForGeometry(display.Name, moved);
            Close(first);
        }
        Assert.Equal(new WindowPlacement(moved, FullScreen: false, Maximized: false), Kept());

        using var second = Start(display.Name);
        Assert.Equal(moved, Geometry(display.Name));
        Close(second);
    }

    [ToolsFact("Xvfb", "xdotool")]
    public void FullScreenComesBackAndLeavingItReturnsToTheWindowedPlace()
    {
        using var display = new PrivateDisplay();
        var windowed = new ScreenRect(120, 60, 500, 700);
        Directory.CreateDirectory(Path.GetDirectoryName(PlacementFile)!);
        Assert.True(new WindowPlacement(windowed, false, false).Save(PlacementFile));
        var whole = new ScreenRect(0, 0, Side, Side);

        using (var first = Start(display.Name))
        {
            Assert.Equal(windowed, Geometry(display.Name));
            XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Sinkball$", "windowfocus", "--sync", "%1", "key", "F11");
            WaitForGeometry(display.Name, whole);
            Close(first);
        }
        // Full screen, over the place the window had before it.
        Assert.Equal(new WindowPlacement(windowed, FullScreen: true, Maximized: false), Kept());

        using var second = Start(display.Name);
        WaitForGeometry(display.Name, whole);
        XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Sinkball$", "windowfocus", "--sync", "%1", "key", "F11");
        WaitForGeometry(display.Name, windowed);
        Close(second);
        Assert.Equal(new WindowPlacement(windowed, FullScreen: false, Maximized: false), Kept());
    }

    [ToolsFact("Xvfb", "xdotool", "xprop")]
    public void TheWindowCarriesTheGameIconAtTheWindowSystemsSizes()
    {
        using var display = new PrivateDisplay();
        using var game = Start(display.Name);
        string id = XDoTool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Sinkball$").Split('\n')[0].Trim();
        var info = new ProcessStartInfo(Tools.Find("xprop")!, ["-id", id, "_NET_WM_ICON", "WM_CLASS"]) { RedirectStandardOutput = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display.Name;
        using var xprop = Process.Start(info)!;
        string properties = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        Close(game);
        foreach (int n in Rendering.GameIcon.WindowSizes) Assert.Contains($"Icon ({n} x {n})", properties);
        // The desktop entry's StartupWMClass names the same class, so the launcher and the window are one program.
        Assert.Matches("WM_CLASS\\(STRING\\) = \"[^\"]*\", \"Sinkball\"", properties);
    }

    [ToolsFact("Xvfb", "xdotool")]
    public void ARunWithASizeOrAScriptStartsFromTheCommandLine()
    {
        using var display = new PrivateDisplay();
        var kept = new WindowPlacement(new ScreenRect(120, 60, 500, 700), false, false);
        Directory.CreateDirectory(Path.GetDirectoryName(PlacementFile)!);
        Assert.True(kept.Save(PlacementFile));

        // A script's run is one to repeat: it opens at the usual size and leaves the kept placement as it was.
        using (var scripted = new GameProcess(_dir, "wait 3\n", ["--level", "1"], display.Name))
        {
            var opened = Geometry(display.Name);
            Assert.NotEqual(kept.Bounds, opened);
            var (code, output, errors) = scripted.Finish();
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        }
        Assert.Equal(kept, Kept());

        // A size named on the command line is the one the window opens at; where it is at the close is kept.
        using (var sized = new GameProcess(_dir, null, ["--level", "1", "--size", "300x500"], display.Name))
        {
            var opened = Geometry(display.Name);
            Assert.Equal((300, 500), (opened.Width, opened.Height));
            Close(sized);
            Assert.Equal(new WindowPlacement(opened, false, false), Kept());
        }
    }

    public static TheoryData<string, string, ScreenRect?> KeptFiles => new()
    {
        // Its monitor is gone: the window is shrunk to the one there is and centred on it.
        { "off the monitors and too wide", "{\"x\":5000,\"y\":-3000,\"width\":2000,\"height\":500,\"fullScreen\":false,\"maximized\":false}", new ScreenRect(0, 150, Side, 500) },
        { "half off the right edge", "{\"x\":600,\"y\":100,\"width\":400,\"height\":600,\"fullScreen\":false,\"maximized\":false}", new ScreenRect(400, 100, 400, 600) },
        // A damaged file: the window opens as new, with one warning, and a good file is kept at the close.
        { "damaged", "{\"x\":5000,\"y\":", null },
    };

    [ToolsTheory("Xvfb", "xdotool")]
    [MemberData(nameof(KeptFiles))]
    public void AKeptPlacementIsMovedOntoTheMonitorThereIsAndADamagedOneIsIgnored(string what, string file, ScreenRect? expected)
    {
        using var display = new PrivateDisplay();
        Directory.CreateDirectory(Path.GetDirectoryName(PlacementFile)!);
        File.WriteAllText(PlacementFile, file);
        ScreenRect opened;
        string errors;
        using (var game = Start(display.Name))
        {
            opened = Geometry(display.Name);
            (_, errors) = Close(game);
        }
        var warnings = errors.Split('\n').Where(l => l.Contains("window placement")).ToList();
        if (expected is { } rect)
        {
            Assert.True(rect == opened, $"{what}: opened at {opened}");
            Assert.Empty(warnings);
        }
        else
        {
            var warning = Assert.Single(warnings);
            Assert.Contains("ignoring the window placement " + PlacementFile, warning);
            Assert.True(new ScreenRect(0, 0, Side, Side).Contains(opened), $"{what}: opened at {opened}");
        }
        Assert.Equal(new WindowPlacement(opened, false, false), Kept());
    }
}
