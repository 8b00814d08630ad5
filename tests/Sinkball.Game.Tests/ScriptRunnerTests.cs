/*
 * Runs short text scripts against a harnessed game and checks what comes back: the exit code, the
 * printed state lines and the error message. Every test builds a GameHarness at a chosen start
 * level and hands it to Run, which steps the game frame by frame until the script ends or throws.
 * Code 0 stands for a script that ran through, 1 for an expectation that did not hold and 2 for a
 * line that cannot be carried out. Messages begin with the number of the line at fault, and the
 * tests pin their wording too.
 */
using System.Text.Json;

/// <summary>
/// The harness works on static engine and game state. xUnit runs the classes of one collection one
/// after another, so tests sharing that state do not overlap.
/// </summary>
[Collection("Static")]
public sealed class ScriptRunnerTests
{
    private sealed class NoWindow : IScriptHost
    {
        /// <summary>
        /// Refusing the shot is what brings out the "shot needs the window" error in the table of
        /// bad lines.
        /// </summary>
        public bool SaveShot(string file) => false;
    }

    private static (int code, string output, string? error) Run(GameHarness h, string script)
    {
        var output = new StringWriter();
        try
        {
            // Built inside the try, so a script refused on construction is reported like one that
            // fails at a later frame.
            var runner = new ScriptRunner(h.Scene, new NoWindow(), output, script);
            while (runner.BeforeFrame()) h.Host.Step();
            return (0, output.ToString(), null);
        }
        catch (ScriptException e)
        {
            // What was printed before the failure is handed back too, so a test can tell how far
            // the script got.
            return (e.ExitCode, output.ToString(), e.Message);
        }
    }

    [Fact]
    public void A_script_plays_the_first_level_to_its_win_and_prints_the_state()
    {
        var h = new GameHarness(startLevel: 1);
        var (code, output, error) = Run(h, """
            # first level: one launcher, one hole
            state
            tap-launcher 0
            wait 3
            expect status LevelPassed
            expect level 2
            state
            """);
        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the two "state" lines print; the "#" line, the tap, the wait and the expectations
        // add nothing.
        Assert.Equal(2, lines.Length);
        using var before = JsonDocument.Parse(lines[0]);
        Assert.Equal("Idle", before.RootElement.GetProperty("status").GetString());
        Assert.Equal(1, before.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(0, before.RootElement.GetProperty("filled").GetInt32());
        Assert.Equal("Classic", before.RootElement.GetProperty("skin").GetString());
        Assert.Equal("main", before.RootElement.GetProperty("screen").GetString());
        // After the win the level already reads 2, while the board figures still describe the
        // finished board: 1 hole of 1 filled.
        using var after = JsonDocument.Parse(lines[1]);
        Assert.Equal(1, after.RootElement.GetProperty("filled").GetInt32());
        Assert.Equal(1, after.RootElement.GetProperty("total").GetInt32());
        Assert.Equal(20, after.RootElement.GetProperty("coins").GetInt32());
        Assert.Equal("passed", after.RootElement.GetProperty("screen").GetString());
    }

    [Fact]
    public void A_failed_expectation_exits_1_with_its_line()
    {
        // Nothing is tapped, so the game is still Idle after 0.1 s and the second line fails.
        var h = new GameHarness(startLevel: 1);
        var (code, _, error) = Run(h, "wait 0.1\nexpect status Playing\n");
        Assert.Equal(1, code);
        Assert.Equal("line 2: expected status Playing, found Idle", error);
    }

    [Theory]
    [InlineData("tap 10\n", "line 1: usage: tap X Y")]
    [InlineData("state\n\njump 3\n", "line 3: unknown command 'jump'")]
    [InlineData("wait soon\n", "line 1: SECONDS 'soon' is not a number")]
    [InlineData("wait -1\n", "line 1: cannot wait a negative time")]
    [InlineData("tap-launcher -1\n", "line 1: launcher index '-1' is not a whole number of 0 or more")]
    [InlineData("expect mood happy\n", "line 1: unknown state key 'mood'")]
    [InlineData("state\ntap-launcher 7\n", "line 2: the board has 1 launcher; there is no launcher 7")]
    [InlineData("shot out.png\n", "line 1: shot needs the window")]
    [InlineData("press OnBtnNowhere\n", "line 1: no visible button has the handler OnBtnNowhere")]
    [InlineData("wait 86400.5\n", "line 1: cannot wait more than 86400 s")]
    [InlineData("tap 10 20 30\n", "line 1: usage: tap X Y")]
    [InlineData("tap 99999 -5\n", "line 1: the point (99999, -5) is off the 720 x 1280 reference screen (X from 0 to 720, Y from 0 to 1280)")]
    [InlineData("state\ntap 720.5 640\n", "line 2: the point (720.5, 640) is off the 720 x 1280 reference screen")]
    [InlineData("drag 100 1281 100 100 1\n", "line 1: the point (100, 1281) is off the 720 x 1280 reference screen")]
    [InlineData("drag 100 100 100 2561 1\n", "line 1: the drag's end (100, 2561) is more than a screen off the 720 x 1280 reference screen")]
    [InlineData("tap-launcher 0 1\n", "line 1: usage: tap-launcher I")]
    [InlineData("press OnBtnRestart now\n", "line 1: usage: press HANDLER")]
    [InlineData("state\nwait 1 2\n", "line 2: usage: wait SECONDS")]
    [InlineData("state now\n", "line 1: usage: state")]
    [InlineData("shot a.png b.png\n", "line 1: usage: shot FILE")]
    [InlineData("press OnBtnSkin\nwait 0.1\npress OnBtnSelect:Galaxy\n", "line 3: no visible button has the handler OnBtnSelect:Galaxy")]
    [InlineData("key Jump\n", "line 1: unknown key 'Jump'")]
    [InlineData("key None\n", "line 1: unknown key 'None'")]
    [InlineData("key Shift+Jump\n", "line 1: unknown key 'Jump'")]
    [InlineData("key Shift+\n", "line 1: unknown key ''")]
    [InlineData("drag 1 2 3 4\n", "line 1: usage: drag X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 1 2 x 4 0.5\n", "line 1: X 'x' is not a number")]
    [InlineData("drag 1 2 3 4 -1\n", "line 1: a drag cannot take a negative time")]
    [InlineData("drag 1 2 3 4 1e9\n", "line 1: a drag cannot take more than 86400 s")]
    [InlineData("expect shop.colour red\n", "line 1: unknown state key 'shop.colour'")]
    public void A_bad_line_stops_the_run_with_its_number_and_exit_code_2(string script, string message)
    {
        // Level 1 matters here: the message about launcher 7 counts the board's single launcher.
        var h = new GameHarness(startLevel: 1);
        var (code, _, error) = Run(h, script);
        Assert.Equal(2, code);
        // Only the start is compared, so a row may leave out the tail of a long message, such as
        // the screen's ranges.
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void Keys_held_together_and_gamepad_keys_play_a_level_from_a_script()
    {
        // Keys joined by '+' go down together, pad keys go through the same path as the keyboard's, names in any case;
        // P pauses and Esc resumes.
        var h = new GameHarness(startLevel: 2);
        // Most expectations follow their key with no wait, so a key line must have taken effect
        // before the next line runs.
        var (code, _, error) = Run(h, """
            key Tab
            key Shift+Tab
            key PadA
            expect status Playing
            key P
            expect panels Pause
            key Escape
            wait 0.1
            expect panels none
            key tab
            key padA
            wait 8
            expect status LevelPassed
            """);
        Assert.True(code == 0, error);
    }

    [Fact]
    public void The_state_shows_the_shop_while_it_is_open()
    {
        var h = new GameHarness(startLevel: 1);
        var (code, output, error) = Run(h, """
            state
            press OnBtnSkin
            wait 0.1
            key right
            wait 0.5
            state
            expect shop.drawing false
            press OnBtnClose
            state
            """);
        Assert.True(code == 0, error);
        // The documents are not disposed, because the elements kept in the list read from them
        // afterwards.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.False(lines[0].TryGetProperty("shop", out _));
        var shop = lines[1].GetProperty("shop");
        // Compared as one tuple, so a mismatch shows all five shop values together.
        Assert.Equal((1, 300, "Classic", false, 4),
            (shop.GetProperty("page").GetInt32(), shop.GetProperty("price").GetInt32(), shop.GetProperty("selected").GetString(),
             shop.GetProperty("drawing").GetBoolean(), shop.GetProperty("locked").GetInt32()));
        Assert.False(lines[2].TryGetProperty("shop", out _));
    }

    [Fact]
    public void Nothing_runs_when_a_later_line_is_bad()
    {
        var h = new GameHarness(startLevel: 1);
        var (code, output, _) = Run(h, "state\ntap-launcher 0\nbogus\n");
        Assert.Equal(2, code);
        // The first line would have printed a state and the second would have started play; empty
        // output and an Idle game show that neither ran.
        Assert.Equal("", output);
        Assert.Equal(GameStatus.Idle, h.Status);
    }
}
