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
        Log.Info("into the void");
        Assert.Empty(Log.Captured());
    }

    [Fact]
    public void AnAttachedFileGetsPlainLinesAppended()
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

        Assert.Equal(["earlier run", "started", "warning: no audio device", "error: level 7: bad row"], File.ReadAllLines(path));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsRefusedAndLoggingGoesOn()
    {
        var capture = Log.StartCapture();
        Assert.False(Log.AttachFile(_dir)); // a folder
        Assert.False(Log.AttachFile(Path.Combine(_dir, "missing", "log.txt")));
        Log.Info("still here");
        Assert.Single(capture);
    }

    [Fact]
    public void TheConsoleSinkHonoursItsLevel()
    {
        var console = new StringWriter();
        Log.AttachConsole(console);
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
        Assert.Equal(2000, Log.Captured().Count);
    }
}
