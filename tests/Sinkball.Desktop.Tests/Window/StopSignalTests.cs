using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// The real program, headless, stopped by a signal at the moments that once let one kill it: just after the script's
/// last line (as it closes) and while it plays. Each ends as a finished run does: exit 0, the win saved.
/// </summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, int> AfterTheLastLine()
    {
        var data = new TheoryData<string, int>();
        foreach (var signal in new[] { "TERM", "INT", "HUP" })
            for (int ms = 0; ms <= 50; ms += 10) data.Add(signal, ms);
        return data;
    }

    [Theory]
    [MemberData(nameof(AfterTheLastLine))]
    public void A_stop_signal_just_after_the_last_line_ends_the_run_with_exit_0_and_its_win_saved(string signal, int afterMs)
    {
        if (OperatingSystem.IsWindows()) return;
        using var game = new GameProcess(_dir, "tap-launcher 0\nwait 3\nexpect status LevelPassed\nstate\n", ["--headless", "--level", "1"]);
        Assert.NotNull(game.NextLine(TimeSpan.FromSeconds(60))); // the state line: the script is done
        Thread.Sleep(afterMs);

        game.Signal(signal);

        var (code, _, errors) = game.Finish();
        Assert.True(code == 0, $"SIG{signal} {afterMs} ms after the last line: exit {code}\n{errors}");
        Assert.DoesNotContain("   at ", errors);
        using var store = new SqlitePreferences(Path.Combine(_dir, "data", DataDirectories.PrefsFileName));
        Assert.Equal(2, store.GetInt("Level"));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_stop_signal_while_the_script_plays_ends_the_run_with_exit_0(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        using var game = new GameProcess(_dir, "state\nwait 86400\n", ["--headless"]);
        Assert.NotNull(game.NextLine(TimeSpan.FromSeconds(60)));

        game.Signal(signal);

        var (code, _, errors) = game.Finish();
        Assert.True(code == 0, $"SIG{signal} while playing: exit {code}\n{errors}");
    }
}
