using System.Numerics;
using Sinkball.Engine;
using Sinkball.Game.Services;

[Collection("Static")]
public sealed class HintTests
{
    private static readonly Vector2 BoardMiddle = new(360, 640);

    // Level 4 ("Who goes first"): A's path crosses the hole at the end of B's, so only B, A wins.
    // Level 7 ("Greedy lane"): only A, B, C wins.
    [Theory]
    [InlineData(4, new int[0], 1)]
    [InlineData(4, new[] { 1 }, 0)]
    [InlineData(4, new[] { 0 }, -1)]
    [InlineData(7, new int[0], 0)]
    [InlineData(7, new[] { 0 }, 1)]
    [InlineData(7, new[] { 0, 1 }, 2)]
    [InlineData(7, new[] { 1 }, -1)]
    public void The_hint_points_at_the_next_launcher_of_a_winning_order_from_the_board_as_it_stands(int level, int[] fired, int expected)
    {
        var h = new GameHarness(startLevel: level);
        h.Tap(BoardMiddle); // starts the level on a plain cell
        Assert.Equal(GameStatus.Playing, h.Status);
        foreach (int k in fired)
        {
            h.TapLauncher(k);
            Assert.True(h.RunUntil(() => Settled(h.Model)));
        }
        Assert.Equal(GameStatus.Playing, h.Status);
        int events = LocalServices.RecordedLines.Count;
        int coins = CoinManager.Instance.GetCoin();

        h.Press(nameof(HintManager.OnBtnHint));
        h.Run(0.1f);

        var hints = h.Scene.FindObjectOfType<HintManager>()!;
        Assert.Equal(expected, hints.Hint);
        Assert.Equal(expected < 0, hints.ShowsNoWay);
        if (expected < 0) Assert.Equal("No way to win from here — RETRY", hints.noWayLabel!.GetComponent<Text>()!.Value);
        if (expected >= 0)
        {
            Assert.True(h.Ui.guideUI!.ActiveInHierarchy);
            Assert.Equal(expected, NearestLauncher(h, h.Ui.GuidePoint));
        }
        // No report, no coins, nothing stored.
        Assert.Equal(events, LocalServices.RecordedLines.Count);
        Assert.Equal(coins, CoinManager.Instance.GetCoin());
        Assert.Equal(level, DataManager.Level);
        Assert.Equal(GameStatus.Playing, h.Status);
    }

    [Fact]
    public void The_first_move_is_hinted_on_the_main_screen_before_any_tap()
    {
        // Level 7: only A, B, C wins. H on the main screen points the hand at A and leaves the level waiting for its first tap.
        var h = new GameHarness(startLevel: 7);
        Assert.Equal(GameStatus.Idle, h.Status);
        h.PressKey(Key.H);
        var hints = h.Scene.FindObjectOfType<HintManager>()!;
        Assert.Equal(0, hints.Hint);
        Assert.True(h.Ui.guideUI!.ActiveInHierarchy);
        Assert.Equal(0, NearestLauncher(h, h.Ui.GuidePoint));
        Assert.Equal(GameStatus.Idle, h.Status);
    }

    /// <summary>
    /// A's two balls take (0, 1) and then (0, 2); B's path passes (0, 2) and ends on (1, 2). Fired first, A leaves B
    /// the hole at its path's end, and the board is won; a hint that went by the holes filled so far would see (0, 2)
    /// free while A's second ball is still on its way, give it to B and find no way to win.
    /// </summary>
    private const string TwoBallBoard = """
        { "name": "Second ball", "grid": ["oo.", "o..", "A.B"], "launchers": [
          { "id": "A", "balls": 2, "path": [[0, 0], [0, 1], [0, 2]] },
          { "id": "B", "balls": 1, "path": [[2, 0], [2, 2], [0, 2], [1, 2]] } ] }
        """;

    [Fact]
    public void A_hint_asked_for_while_balls_roll_comes_at_once_from_the_holes_they_have_taken_and_goes_with_the_next_firing()
    {
        using var content = new ContentCopy();
        content.Write("levels/Level_4.json", TwoBallBoard);
        var h = new GameHarness(startLevel: 4, contentRoot: content.Root);
        var hints = h.Scene.FindObjectOfType<HintManager>()!;
        h.Tap(BoardMiddle);
        h.TapLauncher(0);
        var balls = h.Model.Shooters[0].GetBalls();
        // Between A's two balls: the first is in its hole, the second is not.
        Assert.True(h.RunUntil(() => h.Model.FilledHoleCount == 1));
        Assert.True(balls[1].IsRolling || !balls[1].GameObject.ActiveSelf);
        h.PressKey(Key.H);
        Assert.Equal(1, hints.Hint);
        Assert.False(hints.ShowsNoWay);
        Assert.Equal(1, NearestLauncher(h, h.Ui.GuidePoint));

        h.TapLauncher(1);
        Assert.Equal(-1, hints.Hint);
        Assert.False(h.Ui.guideUI!.ActiveInHierarchy); // past the guide levels the hand goes when a launcher fires
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
    }

    [Fact]
    public void The_hint_is_answered_in_the_frame_it_is_asked_for_on_every_level()
    {
        // Every shipped level, on a fresh board: the answer is there after the one frame of the key, and it is the
        // first move of the level's first winning order.
        var h = new GameHarness(startLevel: 1, publisher: false);
        var hints = h.Scene.FindObjectOfType<HintManager>()!;
        foreach (var (level, _, _, solution) in LevelToolTests.Pinned)
        {
            DataManager.Level = level;
            h.Game.Restart();
            h.Host.Step();
            h.PressKey(Key.H);
            Assert.True(solution[0] == hints.Hint, $"level {level}: hint {hints.Hint}, expected {solution[0]}");
        }
    }

    [Fact]
    public void A_script_asks_for_hints_and_reads_them_and_the_label_goes_with_the_board()
    {
        var h = new GameHarness(startLevel: 4);
        var output = new StringWriter();
        var runner = new ScriptRunner(h.Scene, new NoShots(), output, """
            tap 360 640
            tap-launcher 0
            wait 3
            press OnBtnHint
            wait 0.1
            state
            press OnBtnRestart
            wait 0.1
            tap 360 640
            press OnBtnHint
            wait 0.1
            expect hint 1
            """);
        while (runner.BeforeFrame()) h.Host.Step();
        Assert.Contains("\"hint\":-1", output.ToString());
        Assert.False(h.Scene.FindObjectOfType<HintManager>()!.ShowsNoWay);
    }

    [Theory]
    [InlineData("skip")] // level 4: the hand points at B, then SKIP passes the level without a firing
    [InlineData("fail")] // level 4: after A the label says there is no way, then B loses the level
    [InlineData("win")] // level 7: asked for while C's balls roll to the holes that win the level
    public void The_hint_goes_when_the_level_ends(string end)
    {
        var h = new GameHarness(startLevel: end == "win" ? 7 : 4);
        var hints = h.Scene.FindObjectOfType<HintManager>()!;
        h.Tap(BoardMiddle);
        switch (end)
        {
            case "skip":
                h.Press(nameof(HintManager.OnBtnHint));
                h.Run(0.1f);
                Assert.Equal(1, hints.Hint);
                h.Press(nameof(UIManager.OnBtnSkipLevel));
                Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
                break;
            case "fail":
                h.TapLauncher(0);
                Assert.True(h.RunUntil(() => Settled(h.Model)));
                h.Press(nameof(HintManager.OnBtnHint));
                h.Run(0.1f);
                Assert.True(hints.ShowsNoWay);
                h.TapLauncher(1);
                Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelFailed));
                break;
            default:
                foreach (int k in new[] { 0, 1 })
                {
                    h.TapLauncher(k);
                    Assert.True(h.RunUntil(() => Settled(h.Model)));
                }
                h.TapLauncher(2);
                // Every ball has its hole: nothing to point at, and no label, while C's balls roll on to the win.
                h.PressKey(Key.H);
                Assert.Equal(GameStatus.Playing, h.Status);
                Assert.Equal(-1, hints.Hint);
                Assert.False(hints.ShowsNoWay);
                Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
                break;
        }
        h.Run(0.1f);
        Assert.Equal(-1, hints.Hint);
        Assert.False(hints.ShowsNoWay);
    }

    private static bool Settled(LevelModel model) =>
        model.Shooters.All(s => !s.IsShooted || (s.NotShootBallCount == 0 && s.GetBalls().All(b => !b.IsRolling)));

    internal static int NearestLauncher(GameHarness h, Vector3 point)
    {
        var shooters = h.Model.Shooters;
        return Enumerable.Range(0, shooters.Count)
            .OrderBy(k => Vector2.Distance(LevelSolver.LauncherScreenPoint(h.Scene, shooters[k]), new Vector2(point.X, point.Y)))
            .First();
    }

    private sealed class NoShots : IScriptHost
    {
        public bool SaveShot(string file) => false;
    }
}
