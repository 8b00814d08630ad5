/*
 * Covers the static Log, with its capture, console and file sinks, and RotatingLogFile used
 * directly. xUnit builds a new instance for each test, so the constructor clears what an earlier
 * test left in the static state and gives the test a folder of its own. Dispose detaches the sinks
 * before it removes that folder. The tests of RotatingLogFile pass in a warning callback and,
 * where needed, a clock or a small limit, so they need neither waiting nor large files.
 */
namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sinkball-log-" + Guid.NewGuid().ToString("N"));

    public LogTests()
    {
        EngineState.ResetAll();
        Log.DetachAll();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Detaching comes first so that no log file is still open when the folder goes, since
        // Windows refuses to delete open files. A folder that stays behind with an IOException
        // does not fail the test.
        Log.DetachAll();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TheCaptureKeepsEveryLineWithItsLevelInOrder()
    {
        var live = Log.StartCapture();
        Log.Info("one");
        Log.Warning("two");
        Log.Error("three");

        Assert.Equal([new LogLine(LogLevel.Info, "one"), new LogLine(LogLevel.Warning, "two"), new LogLine(LogLevel.Error, "three")], Log.Captured());
        // The list from StartCapture grows as lines arrive, while Captured returns a snapshot: the
        // copy taken below still has three lines after "four" is logged.
        Assert.Equal(3, live.Count);

        var copy = Log.Captured();
        Log.Info("four");
        Assert.Equal(3, copy.Count);
        Log.ClearCapture();
        Assert.Empty(Log.Captured());
    }

    [Fact]
    public void WithoutACaptureNothingIsKept()
    {
        // This holds only because the constructor has already ended any capture started by an
        // earlier test.
        Log.Info("into the void");
        Assert.Empty(Log.Captured());
    }

    [Fact]
    public void AnAttachedFileGetsEveryLineWithItsTimeAppended()
    {
        var path = Path.Combine(_dir, "log.txt");
        File.WriteAllText(path, "earlier run\n");

        Assert.True(Log.AttachFile(path));
        Log.Info("started");
        Log.Warning("no audio device");
        Log.Error("level 7: bad row");
        // Each line is on disk as soon as it is written.
        using (var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(read))
            Assert.Contains("error: level 7: bad row", reader.ReadToEnd());
        Log.DetachAll();

        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier run", lines[0]);
        // The time takes 23 characters and a space follows it, so the text starts at index 24.
        // Info lines carry no level prefix; the other two levels do.
        Assert.Equal(["started", "warning: no audio device", "error: level 7: bad row"], lines[1..].Select(l => l[24..]));
        foreach (var line in lines[1..])
        {
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", line);
            var time = DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            // The log writes local time, hence DateTime.Now. Cutting the time to milliseconds can
            // only make it earlier, so the difference does not fall below zero.
            Assert.InRange(DateTime.Now - time, TimeSpan.Zero, TimeSpan.FromMinutes(5));
        }
    }

    [Fact]
    public void AFileThatStopsTakingLinesCostsOneWarningAndNeverAnException()
    {
        // Where this device does not exist the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return; // every write to it fails as on a full disk (Linux)
        var capture = Log.StartCapture();
        var console = new StringWriter();
        Log.AttachConsole(console);
        // Opened as a device here: the log itself takes regular files only.
        Assert.True(Log.AttachFile("/dev/full", p => AppendOnlyFile.OnHandle(File.OpenHandle(p, FileMode.Open, FileAccess.Write)), out _));

        for (int i = 0; i < 20; i++) Log.Error("line " + i);
        Log.DetachAll();

        // The warning about the file lands in the same capture, so the twenty lines are counted by
        // their prefix and not by the size of the list.
        Assert.Equal(20, capture.Count(l => l.Text.StartsWith("line ", StringComparison.Ordinal)));
        var warning = Assert.Single(capture, l => l.Level == LogLevel.Warning);
        Assert.Contains("/dev/full", warning.Text);
        Assert.Contains("warning: cannot write /dev/full", console.ToString());
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsRefusedAndLoggingGoesOn()
    {
        var capture = Log.StartCapture();
        Assert.False(Log.AttachFile(_dir)); // a folder
        Assert.False(Log.AttachFile(Path.Combine(_dir, "missing", "log.txt")));
        Log.Info("still here");
        // One entry means that the two refused files were reported by the return value alone and
        // added no line to the capture.
        Assert.Single(capture);
    }

    [Fact]
    public void TheConsoleSinkHonoursItsLevel()
    {
        var console = new StringWriter();
        Log.AttachConsole(console);
        // The level is static and would outlive this test, so the finally block puts it back even
        // when logging throws.
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            Log.Info("quiet");
            Log.Warning("loud");
        }
        finally { Log.ConsoleLevel = LogLevel.Info; }
        Assert.Equal("warning: loud" + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void ManyThreadsCanLogAtOnce()
    {
        Log.StartCapture();
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 250; i++) Log.Info($"{t}:{i}");
        });
        // Eight threads times 250 lines makes 2000. Only the count is checked, because the order
        // between threads is not fixed.
        Assert.Equal(2000, Log.Captured().Count);
    }

    [Fact]
    public void TheLogFileRotatesAtTenMegabytes()
    {
        string path = Path.Combine(_dir, "log.txt");
        // The file starts at 10,485,741 bytes, 19 short of ten megabytes. The new line needs 24
        // for the time and space, 24 for the text and then its line ending, so it cannot fit.
        File.WriteAllText(path, new string('x', 10 * 1024 * 1024 - 20) + "\n");
        Assert.True(Log.AttachFile(path));

        Log.Info("a line that does not fit");
        Log.DetachAll();

        // The old file keeps its exact starting length, which shows that the rotation came before
        // the write and that no part of the new line went into it.
        Assert.Equal(10 * 1024 * 1024 - 19, new FileInfo(path + ".1").Length);
        Assert.EndsWith(" a line that does not fit", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void AFailingFileIsTriedAgainOnlyAfterAMinute()
    {
        var now = TimeSpan.Zero;
        var warnings = new List<string>();
        string path = Path.Combine(_dir, "events.jsonl");
        Directory.CreateDirectory(path); // a folder in the file's place: nothing can be written
        // The clock is a local variable, so the test moves time by hand. The append at 0 s fails,
        // the one at 59 s is dropped and the one at 61 s is tried again.
        using var file = new RotatingLogFile(path, warnings.Add, clock: () => now);

        Assert.False(file.Append("first"));
        Directory.Delete(path);
        now += TimeSpan.FromSeconds(59);
        Assert.False(file.Append("dropped, not tried"));
        // The path was already free at 59 s, so an attempt would have created the file. Its
        // absence proves that the line was dropped untried.
        Assert.False(File.Exists(path));
        now += TimeSpan.FromSeconds(2);
        Assert.True(file.Append("after a minute"));

        Assert.Equal(["after a minute"], File.ReadAllLines(path));
        Assert.Contains(path, Assert.Single(warnings));
    }

    [Fact]
    public void AFileRotatesBeforeALineWouldTakeItPastItsLimitKeepingOnePreviousFile()
    {
        string path = Path.Combine(_dir, "log.txt");
        using var file = new RotatingLogFile(path, w => throw new InvalidOperationException(w), limit: 30);

        // The fourth and seventh lines cause the two rotations: a file may reach exactly 30 bytes,
        // but not 40.
        foreach (var line in new[] { "aaaaaaaaa", "bbbbbbbbb", "ccccccccc", "ddddddddd", "eeeeeeeee", "fffffffff", "ggggggggg" })
            Assert.True(file.Append(line));

        // Ten bytes a line: three fit in 30 bytes; the first file is gone after the second rotation.
        Assert.Equal(["ddddddddd", "eeeeeeeee", "fffffffff"], File.ReadAllLines(file.PreviousPath));
        Assert.Equal(["ggggggggg"], File.ReadAllLines(path));
        Assert.Equal(["log.txt", "log.txt.1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Writers_of_one_file_keep_every_line_of_each_other_and_rotate_by_its_real_size()
    {
        string path = Path.Combine(_dir, "log.txt");
        Action<string> fail = w => throw new InvalidOperationException(w);
        using var first = new RotatingLogFile(path, fail);
        using var second = new RotatingLogFile(path, fail);
        // Only this writer has the small limit, so the other two can take the shared file well
        // past 100 bytes without rotating it.
        using var third = new RotatingLogFile(path, fail, limit: 100);

        Assert.True(third.Append("third 0"));
        var expected = new List<string> { "third 0" };
        for (int i = 0; i < 20; i++)
        {
            foreach (var (file, name) in new[] { (first, "first"), (second, "second") })
            {
                Assert.True(file.Append($"{name} {i}"));
                expected.Add($"{name} {i}");
            }
        }
        // The file holds 368 bytes by now, with the lines of all three writers in the order they
        // were appended; no writer has overwritten another's.
        Assert.Equal(expected, File.ReadAllLines(path));

        // The third wrote 8 bytes itself, but the file holds far more than its limit: it rotates.
        Assert.True(third.Append("third 1"));
        Assert.Equal(expected, File.ReadAllLines(third.PreviousPath));
        Assert.Equal(["third 1"], File.ReadAllLines(path));
    }
}
