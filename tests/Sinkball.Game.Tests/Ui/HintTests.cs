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
    public void A_hint_asked_for_while_balls_roll_comes_once_they_have_settled_and_goes_with_the_next_firing()
    {
        var h = new GameHarness(startLevel: 7);
        h.Tap(BoardMiddle);
        h.TapLauncher(0);
        h.PressKey(Key.H);
        var hints = h.Scene.FindObjectOfType<HintManager>()!;
        Assert.True(hints.IsAsked);
        Assert.Equal(-1, hints.Hint);
        Assert.True(h.RunUntil(() => hints.Hint >= 0));
        Assert.True(Settled(h.Model));
        Assert.Equal(1, hints.Hint);

        h.TapLauncher(1);
        h.Run(0.1f);
        Assert.Equal(-1, hints.Hint);
        Assert.False(h.Ui.guideUI!.ActiveInHierarchy); // past the guide levels the hand goes when a launcher fires
    }

    [Fact]
    public void A_hint_asked_for_while_the_solves_are_held_back_releases_them_and_comes_at_once()
    {
        HintManager.HoldPreparation(); // as a window does until its first frame is on screen
        try
        {
            var h = new GameHarness(startLevel: 7);
            h.Tap(BoardMiddle);
            h.PressKey(Key.H);
            h.Run(0.1f);
            Assert.Equal(0, h.Scene.FindObjectOfType<HintManager>()!.Hint);

            // Boards built after the release are solved ahead as before.
            h.Press(nameof(UIManager.OnBtnRestart));
            h.Tap(BoardMiddle);
            h.TapLauncher(0);
            h.PressKey(Key.H);
            var hints = h.Scene.FindObjectOfType<HintManager>()!;
            Assert.True(h.RunUntil(() => hints.Hint >= 0));
            Assert.Equal(1, hints.Hint);
        }
        finally
        {
            HintManager.ReleasePreparation();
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

    private static bool Settled(LevelModel model) =>
        model.Shooters.All(s => !s.IsShooted || (s.NotShootBallCount == 0 && s.GetBalls().All(b => !b.IsRolling)));

    private static int NearestLauncher(GameHarness h, Vector3 point)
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
