/*
 * Checks how a kept window placement is fitted to the present monitors, and how it is saved to and
 * loaded from its file. The clamping tests are pure arithmetic on rectangles. The file tests work
 * in a temporary folder of their own, and those that expect warnings, or none, capture the log
 * around the calls. A load that finds nothing usable gives null, and a save reports success as a
 * bool, so the tests look for no exceptions. The log is shared by the process, so a capture must
 * be ended even when an assert fails.
 */
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

/// <summary>The window's kept placement: moved onto the monitors there are, and its file read and written safely.</summary>
[Collection("Static")]
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so no case sees the files of another; Dispose
    /// removes the folder with all that is in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-placement-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    // A second monitor to the right of the first, smaller and lower.
    private static readonly ScreenRect Right = new(1920, 200, 1280, 1024);

    /// <summary>
    /// Each row holds a description, the monitors, the kept bounds and the expected bounds, as x,
    /// y, width, height. Past the right edge, x becomes 1920 - 720 = 1200. Centring on the second
    /// monitor gives x = 1920 + (1280 - 600) / 2 = 2260 and y = 200 + (1024 - 800) / 2 = 312. The
    /// row "mostly on the second" has 120 of its 900 units of width on the first monitor and 780 on
    /// the other.
    /// </summary>
    public static TheoryData<string, ScreenRect[], ScreenRect, ScreenRect> Clamps => new()
    {
        { "inside the first monitor: kept", [Left, Right], new(100, 50, 720, 900), new(100, 50, 720, 900) },
        { "inside the second monitor: kept", [Left, Right], new(2000, 300, 600, 800), new(2000, 300, 600, 800) },
        { "past the right edge: moved back in", [Left], new(1500, 100, 720, 900), new(1200, 100, 720, 900) },
        { "above and left of the desktop: moved in", [Left], new(-300, -40, 720, 900), new(0, 0, 720, 900) },
        { "taller than its monitor: shrunk to it", [Left], new(100, 100, 720, 1280), new(100, 0, 720, 1080) },
        { "mostly on the second monitor: shrunk and moved onto it", [Left, Right], new(1800, 100, 900, 1200), new(1920, 200, 900, 1024) },
        { "its monitor is gone: centred on the nearest", [Left, Right], new(4000, 300, 600, 800), new(2260, 312, 600, 800) },
        { "left of every monitor: centred on the first", [Left, Right], new(-3000, 0, 600, 800), new(660, 140, 600, 800) },
        { "a monitor smaller than the window's least size: the monitor's size", [new(0, 0, 80, 120)], new(10, 10, 720, 1280), new(0, 0, 80, 120) },
        { "below the window's least size: grown to it", [Left], new(1900, 10, 20, 20), new(1830, 10, 90, 160) },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void APlacementIsMovedOntoTheMonitorsThereAre(string what, ScreenRect[] monitors, ScreenRect kept, ScreenRect expected)
    {
        // 90 and 160 are the least width and height the last two rows refer to. Full screen is set
        // so that the test also shows clamping leaves that flag alone.
        var placed = new WindowPlacement(kept, FullScreen: true, Maximized: false).ClampTo(monitors, 90, 160);
        Assert.True(expected == placed.Bounds, $"{what}: {placed.Bounds}");
        Assert.True(placed.FullScreen);
    }

    [Fact]
    public void WithNoMonitorKnownNothingMoves()
    {
        // Far outside any usual desktop, so a clamp that fell back on some default monitor would
        // change it.
        var kept = new WindowPlacement(new(-5000, 9000, 300, 400), false, false);
        Assert.Equal(kept, kept.ClampTo([]));
    }

    [Fact]
    public void APlacementComesBackFromItsFileAsItWasWritten()
    {
        string path = Path.Combine(_dir, WindowPlacement.FileName);
        // The negative x stands for a monitor left of the main one and must survive the round
        // trip. From the second placement on, the save also has to replace an existing file.
        foreach (var placement in new[]
        {
            new WindowPlacement(new(-1280, 40, 720, 1000), FullScreen: false, Maximized: false),
            new WindowPlacement(new(10, 20, 900, 700), FullScreen: true, Maximized: false),
            new WindowPlacement(new(10, 20, 900, 700), FullScreen: false, Maximized: true),
        })
        {
            Assert.True(placement.Save(path));
            Assert.Equal(placement, WindowPlacement.Load(path));
        }
        // Only the file itself is left: the one written beside it on the way was moved over it.
        Assert.Equal([path], Directory.GetFiles(_dir));
        // Only the owner may read or write the file. Windows has no such modes, and asking for
        // them there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Each row is the file's text and a part of the warning expected for it. The rows go from text
    /// that does not parse, through a wrong root, missing or mistyped numbers and sizes or
    /// positions out of range, to a flag that is not a boolean.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "", "not JSON" },
        { "{\"x\":10,\"y\":20,\"width\":7", "not JSON" },
        { "[1,2,3]", "not a JSON object" },
        { "{\"x\":10,\"y\":20,\"width\":720}", "whole numbers" },
        { "{\"x\":10.5,\"y\":20,\"width\":720,\"height\":900}", "whole numbers" },
        { "{\"x\":\"10\",\"y\":20,\"width\":720,\"height\":900}", "whole numbers" },
        { "{\"x\":10,\"y\":20,\"width\":0,\"height\":900}", "the size must be" },
        { "{\"x\":10,\"y\":20,\"width\":720,\"height\":99999}", "the size must be" },
        { "{\"x\":2000000000,\"y\":20,\"width\":720,\"height\":900}", "off any desktop" },
        { "{\"x\":10,\"y\":20,\"width\":720,\"height\":900,\"fullScreen\":1}", "true or false" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsIgnoredWithOneWarningNamingIt(string text, string reason)
    {
        string path = Path.Combine(_dir, WindowPlacement.FileName);
        File.WriteAllText(path, text);
        // Capture starts after the file is written, so the single line found below comes from the
        // load.
        Log.StartCapture();
        try
        {
            Assert.Null(WindowPlacement.Load(path));
            var line = Assert.Single(Log.Captured());
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(path, line.Text);
            Assert.Contains(reason, line.Text);
        }
        finally { Log.ClearCapture(); }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("dangling link")]
    public void A_FIFO_or_a_link_at_the_placement_is_ignored_with_one_warning_and_replaced_by_the_next_save(string kind)
    {
        // On Windows the cases pass without checking anything, since mkfifo is a Unix tool.
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(_dir, WindowPlacement.FileName);
        string target = Path.Combine(_dir, "elsewhere.json");
        var kept = new WindowPlacement(new(10, 20, 900, 700), FullScreen: false, Maximized: false);
        if (kind == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            // The FIFO must exist before the load, or the test would only see a missing file.
            mkfifo.WaitForExit();
        }
        else
        {
            // The dangling case skips this step, so its link points at a file that does not exist.
            if (kind == "link") File.WriteAllText(target, "not the game's");
            File.CreateSymbolicLink(path, target);
        }
        Log.StartCapture();
        try
        {
            Assert.Null(WindowPlacement.Load(path)); // at once: a FIFO with no writer is never opened to wait on
            var line = Assert.Single(Log.Captured());
            Assert.Contains(path, line.Text);

            // Saved only after the single warning was checked, so lines logged by the save cannot
            // disturb that count.
            Assert.True(kept.Save(path));
        }
        finally { Log.ClearCapture(); }
        // Null means the path is no longer a link: the save replaced the link itself.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(kept, WindowPlacement.Load(path));
        // Nothing may be written through the link: an existing target keeps its text, and a
        // dangling link's target is not created.
        if (kind == "link") Assert.Equal("not the game's", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
    }

    [Fact]
    public void NoFileIsNoPlacementAndNoWarning()
    {
        Log.StartCapture();
        try
        {
            // A missing file gives null just as a damaged one does; the empty log is what tells
            // the two apart.
            Assert.Null(WindowPlacement.Load(Path.Combine(_dir, WindowPlacement.FileName)));
            Assert.Empty(Log.Captured());
        }
        finally { Log.ClearCapture(); }
    }

    [Fact]
    public void AFileThatCannotBeWrittenLeavesTheOldOneAndNothingBesideIt()
    {
        string path = Path.Combine(_dir, WindowPlacement.FileName);
        var old = new WindowPlacement(new(1, 2, 300, 400), false, false);
        Assert.True(old.Save(path));
        // The file's place is taken by a folder the move cannot replace.
        string blocked = Path.Combine(_dir, "blocked");
        // Creates the parent folder too, so a file can still be written beside the taken name and
        // the save fails only at the final move.
        Directory.CreateDirectory(Path.Combine(blocked, WindowPlacement.FileName));
        Log.StartCapture();
        try
        {
            Assert.False(new WindowPlacement(new(5, 6, 700, 800), true, false).Save(Path.Combine(blocked, WindowPlacement.FileName)));
            Assert.Contains(Log.Captured(), l => l.Level == LogLevel.Warning && l.Text.Contains("cannot keep the window placement"));
        }
        finally { Log.ClearCapture(); }
        // Lists folders as well as files: the blocking folder must be the one entry, with no
        // half-finished file left beside it.
        Assert.Equal([Path.Combine(blocked, WindowPlacement.FileName)], Directory.GetFileSystemEntries(blocked));
        Assert.Equal(old, WindowPlacement.Load(path));
    }
}
