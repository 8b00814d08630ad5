using System.Collections.Concurrent;
using System.Diagnostics;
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

    [Theory]
    [InlineData("skip")] // level 4: the hand points at B, then SKIP passes the level without a firing
    [InlineData("fail")] // level 4: after A the label says there is no way, then B loses the level
    [InlineData("win")] // level 7: asked for while C's balls roll, which win the level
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
                h.PressKey(Key.H);
                Assert.True(hints.IsAsked);
                Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
                break;
        }
        h.Run(0.1f);
        Assert.Equal(-1, hints.Hint);
        Assert.False(hints.IsAsked);
        Assert.False(hints.ShowsNoWay);
    }

    [Fact]
    public void In_the_window_no_frame_waits_for_the_solver_and_an_answer_the_board_has_outrun_is_dropped()
    {
        // Level 7: only A, B, C wins. The hint is asked for on the fresh board (answer A) and held back while frames
        // go on; A is fired, and the answer is let through at a sweep of frames after that: before A's balls leave,
        // while they roll, after they settle. The stale answer must never show; B's must, once A's balls settle.
        foreach (int release in new[] { 0, 1, 2, 4, 8, 16, 32, 64, 128 })
        {
            var solver = new HeldSolver();
            var h = new GameHarness(startLevel: 7, waitForHints: false, hintSolver: solver);
            var hints = h.Scene.FindObjectOfType<HintManager>()!;
            h.Tap(BoardMiddle);
            h.Press(nameof(HintManager.OnBtnHint));
            for (int f = 0; f < 30; f++) h.Host.Step();
            Assert.True(hints.IsAsked);
            Assert.Equal(-1, hints.Hint);

            h.TapLauncher(0);
            for (int f = 0; f < release; f++)
            {
                h.Host.Step();
                Assert.Equal(-1, hints.Hint);
            }
            solver.Release();
            Assert.True(StepUntil(h, () => hints.Hint != -1), $"no hint after a release {release} frames after the firing");
            Assert.Equal(1, hints.Hint);
            Assert.True(Settled(h.Model));
            Assert.False(solver.TimedOut, "a frame waited for the solver");
            Assert.False(solver.CalledOnGameThread, "the solver ran on the game's thread");
        }
    }

    [Theory]
    [InlineData(1, false)] // level 1 won with A
    [InlineData(4, true)] // level 4 lost (A, then B), then skipped from the loss screen
    public void The_board_about_to_be_played_is_worked_out_from_the_start_and_the_next_levels_while_the_win_shows(int level, bool skipAfterALoss)
    {
        var solver = new HeldSolver();
        solver.Release();
        var h = new GameHarness(startLevel: level, waitForHints: false, hintSolver: solver);
        string board = $"Level_{level}", next = $"Level_{level + 1}";
        Assert.True(SpinWait.SpinUntil(() => solver.Prepared.Count >= 1, TimeSpan.FromSeconds(30)), "the first board was not worked out");
        Assert.Equal(new[] { board }, solver.Prepared);

        h.Tap(BoardMiddle);
        h.TapLauncher(0);
        if (skipAfterALoss)
        {
            Assert.True(h.RunUntil(() => Settled(h.Model)));
            h.TapLauncher(1);
            Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelFailed));
            h.Press(nameof(UIManager.OnBtnSkipLevel));
        }
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
        Assert.True(StepUntil(h, () => solver.Prepared.Count >= 2), $"the next board was not worked out while the win shows (worked out: {string.Join(", ", solver.Prepared)})");
        Assert.Equal(GameStatus.LevelPassed, h.Status);
        Assert.Equal(new[] { board, next }, solver.Prepared);

        // NEXT builds the board worked out already; it is not asked for again.
        var passed = h.Model;
        h.Press(nameof(UIManager.OnBtnNextLevel));
        Assert.True(h.RunUntil(() => h.Status == GameStatus.Idle && !ReferenceEquals(h.Model, passed)));
        h.Tap(BoardMiddle);
        h.Press(nameof(HintManager.OnBtnHint));
        var hints = h.Scene.FindObjectOfType<HintManager>()!;
        Assert.True(StepUntil(h, () => hints.Hint != -1 || hints.ShowsNoWay), "no answer on the next board");
        Assert.True(hints.Hint >= 0);
        Assert.Equal(new[] { board, next }, solver.Prepared);
        Assert.False(solver.CalledOnGameThread);
    }

    // Steps frames until the condition holds, leaving the solver's threads time between frames (at most 30 s in all).
    private static bool StepUntil(GameHarness h, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            h.Host.Step();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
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

    // The game's solver, with every answer held back until the test lets it through. It notes the boards it is asked
    // to work out and whether it was ever called on the game's thread (the test's).
    private sealed class HeldSolver : IHintSolver
    {
        private readonly IHintSolver _solver = SolverWorker.Workers(1)[0];
        private readonly ManualResetEventSlim _release = new(false);
        private readonly int _gameThread = Environment.CurrentManagedThreadId;
        private readonly ConcurrentQueue<string> _prepared = new();
        private int _onGameThread, _timedOut;

        public IReadOnlyCollection<string> Prepared => _prepared.ToArray();
        public bool CalledOnGameThread => Volatile.Read(ref _onGameThread) > 0;
        public bool TimedOut => Volatile.Read(ref _timedOut) > 0;

        public void Release() => _release.Set();

        public void Prepare(string file, string text, Func<bool> stillWanted)
        {
            Note();
            _prepared.Enqueue(Path.GetFileNameWithoutExtension(file));
            _solver.Prepare(file, text, stillWanted);
        }

        public int NextLauncher(string file, string text, ulong fired, IReadOnlyCollection<(int x, int z)> filled)
        {
            Note();
            // A frame waiting for this answer would hold the test until the release that never comes: it times out here.
            if (!_release.Wait(TimeSpan.FromSeconds(20)))
            {
                Interlocked.Increment(ref _timedOut);
                throw new TimeoutException("the answer was never let through");
            }
            return _solver.NextLauncher(file, text, fired, filled);
        }

        private void Note()
        {
            if (Environment.CurrentManagedThreadId == _gameThread) Interlocked.Increment(ref _onGameThread);
        }
    }

    private sealed class NoShots : IScriptHost
    {
        public bool SaveShot(string file) => false;
    }
}
