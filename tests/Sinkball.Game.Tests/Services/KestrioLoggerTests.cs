/*
 * Checks the static KestrioLogger: the shape of a tagged line, the engine log level behind each
 * method, when Log lines are dropped, and that the logger behind it can be swapped. The
 * constructor runs before each test case, and Publisher.ResetEngine there clears the statics and
 * restarts log capture, so a test reads only lines it caused. The "Static" collection matters
 * because its tests do not run in parallel with each other, and they share those statics.
 */
using System.Globalization;
using Kestrio.Internal.Logger;
using Sinkball.Engine;

namespace Sinkball.Game.Tests.Services;

[Collection("Static")]
public sealed class KestrioLoggerTests
{
    public KestrioLoggerTests() => Publisher.ResetEngine();

    [Fact]
    public void Format_writes_the_local_time_the_source_the_tag_and_the_message()
    {
        var before = DateTime.Now;
        string line = KestrioLogger.Format("Ads", "hello");

        int dash = line.IndexOf(" - ", StringComparison.Ordinal);
        Assert.Equal(" - Kestrio/Ads: hello", line[dash..]);
        var stamp = DateTime.Parse(line[..dash], CultureInfo.CurrentCulture);
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }

    [Theory]
    [InlineData("Error", LogLevel.Error)]
    [InlineData("Info", LogLevel.Info)]
    [InlineData("Warn", LogLevel.Warning)]
    [InlineData("Log", LogLevel.Info)]
    public void The_default_logger_writes_each_level_to_the_engine_log(string level, LogLevel expected)
    {
        Action<string, string> tagged = level switch
        {
            "Error" => KestrioLogger.Error,
            "Info" => KestrioLogger.Info,
            "Warn" => KestrioLogger.Warn,
            _ => KestrioLogger.Log,
        };
        // The delegate type picks the overload here: the same method names now bind to the
        // versions taking a format and an argument array.
        Action<string, string[]> formatted = level switch
        {
            "Error" => KestrioLogger.Error,
            "Info" => KestrioLogger.Info,
            "Warn" => KestrioLogger.Warn,
            _ => KestrioLogger.Log,
        };

        tagged("Tag", "tagged message");
        // The placeholders are out of order on purpose: {1} takes "b" and {0} takes "a", so
        // arguments go by index, not by position.
        formatted("{1} then {0}", ["a", "b"]);

        var lines = Log.Captured();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(expected, l.Level));
        Assert.EndsWith(" - Kestrio/Tag: tagged message", lines[0].Text);
        Assert.Equal("b then a", lines[1].Text);
    }

    [Fact]
    public void Log_lines_are_written_only_in_a_development_build()
    {
        KestrioLogger.DebugLogger.DevelopmentBuild = false;
        KestrioLogger.Log("quiet");
        KestrioLogger.Info("loud");
        Assert.Equal(["loud"], Publisher.Lines());

        KestrioLogger.DebugLogger.DevelopmentBuild = true;
        KestrioLogger.Log("now heard");
        Assert.Equal(["loud", "now heard"], Publisher.Lines());
    }

    [Fact]
    public void The_logger_can_be_replaced()
    {
        var seen = new List<string>();
        KestrioLogger.Instance = new ListLogger(seen);

        KestrioLogger.Warn("w");
        KestrioLogger.Log("T", "m");

        Assert.Equal("warn w", seen[0]);
        // The replacement receives one string, so the time, source and tag were joined on before
        // the call.
        Assert.EndsWith(" - Kestrio/T: m", seen[1]);
        Assert.Empty(Log.Captured());
        Assert.Throws<ArgumentNullException>(() => KestrioLogger.Instance = null!);
    }

    private sealed class ListLogger(List<string> seen) : IKestrioLogger
    {
        public void Error(string msg) => seen.Add("error " + msg);
        public void Info(string msg) => seen.Add("info " + msg);
        public void Log(string msg) => seen.Add(msg);
        public void Warn(string msg) => seen.Add("warn " + msg);
    }
}
