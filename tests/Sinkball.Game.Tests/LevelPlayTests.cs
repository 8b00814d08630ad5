using Sinkball.Engine;

/// <summary>
/// Every level from 31 on, played as players play it: by following the hint alone, and by a first-time player who
/// reads the board one tap ahead and learns from each loss. Both play through the screen, with the real taps.
/// </summary>
[Collection("Static")]
public sealed class LevelPlayTests
{
    private const int JudgedFrom = 31;

    private static IEnumerable<int> Judged => LevelToolTests.Pinned.Select(p => p.level).Where(l => l >= JudgedFrom);

    [Fact]
    public void Every_level_from_31_is_won_by_following_the_hint_alone()
    {
        var h = new GameHarness(startLevel: 1, publisher: false);
        var hints = h.Scene.FindObjectOfType<HintManager>()!;
        var wrong = new List<string>();
        foreach (int level in Judged)
        {
            h.Fresh(level);
            var taps = new List<int>();
            while (h.Status is GameStatus.Idle or GameStatus.Playing && taps.Count < h.Model.Shooters.Count)
            {
                // On the main screen the hint is a key; once the level runs, its button.
                if (h.Status == GameStatus.Idle) h.PressKey(Key.H);
                else h.Press(nameof(HintManager.OnBtnHint));
                if (hints.Hint < 0) break;
                int k = HintTests.NearestLauncher(h, h.Ui.GuidePoint);
                taps.Add(k);
                h.TapLauncher(k);
                h.Run(0.3f);
            }
            h.RunUntil(() => h.Status != GameStatus.Playing, 120f);
            if (h.Status != GameStatus.LevelPassed) wrong.Add($"level {level}: {h.Status} after {string.Join(" ", taps)}");
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Fact]
    public void Every_level_from_31_is_won_by_a_first_time_player_who_loses_the_goes_the_rules_say_and_wins_the_last()
    {
        var h = new GameHarness(startLevel: 1, publisher: false);
        var wrong = new List<string>();
        foreach (int level in Judged)
        {
            var board = LevelToolTests.Board(level);
            var goes = FirstTimePlayer.Attempts(BoardRules.Of(board), FirstTimePlayer.ScreenOrder(board));
            if (goes == null) { wrong.Add($"level {level}: the first-time player finds no way"); continue; }
            // Its first go and its winning go through the screen: the first is lost unless it is the winning one.
            var first = TempoTests.Play(h, level, goes[0], 0.4f, rng: null);
            if (first != (goes.Count == 1 ? GameStatus.LevelPassed : GameStatus.LevelFailed)) wrong.Add($"level {level}: first go {string.Join(" ", goes[0])}: {first}");
            var last = TempoTests.Play(h, level, goes[^1], 0.4f, rng: null);
            if (last != GameStatus.LevelPassed) wrong.Add($"level {level}: winning go {string.Join(" ", goes[^1])}: {last}");
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Fact]
    public void A_first_time_player_loses_every_go_but_the_last_plays_no_go_twice_and_wins_the_last()
    {
        foreach (int level in Judged)
        {
            var board = LevelToolTests.Board(level);
            var rules = BoardRules.Of(board);
            var goes = FirstTimePlayer.Attempts(rules, FirstTimePlayer.ScreenOrder(board))!;
            Assert.Equal(goes.Count, goes.Select(g => string.Join(" ", g)).Distinct().Count());
            for (int i = 0; i < goes.Count; i++)
            {
                Assert.Equal(board.Launchers.Count, goes[i].Distinct().Count());
                Assert.True(Wins(rules, goes[i]) == (i == goes.Count - 1), $"level {level}: go {i + 1} of {goes.Count}: {string.Join(" ", goes[i])}");
            }
        }
    }

    /// <summary>
    /// Level 4: A's path crosses the hole B's path ends on. Half the orders win, but a player who sees that firing A
    /// first leaves B no hole fires B first and wins at once; one who cannot see it wins half the time.
    /// </summary>
    [Fact]
    public void Looking_one_tap_ahead_wins_where_only_the_order_s_first_step_is_a_trap()
    {
        var rules = BoardRules.Of(LevelToolTests.Board(4));
        Assert.Equal(1.0, FirstTimePlayer.WinChance(rules));
        var goes = FirstTimePlayer.Attempts(rules, new[] { 0, 1 })!;
        Assert.Equal(new[] { "1 0" }, goes.Select(g => string.Join(" ", g)));
    }

    /// <summary>
    /// A takes the hole B needs most (h3, on the right), and B and C both fall back on h1 (left). One tap ahead, firing A
    /// starves no one (B and C could each still take h1), so the trap shows only two taps ahead: B, A, C and B, C, A and
    /// C, B, A win, and this player, seeing C, A starve B, wins two times in three and needs goes to learn A is not first.
    /// </summary>
    [Fact]
    public void A_trap_that_shows_only_two_taps_ahead_costs_the_first_time_player_goes()
    {
        var board = BoardFile.Parse("deep.json", """
            { "name": "Deep", "grid": ["ooo", "...", "ABC"], "launchers": [
              { "id": "A", "balls": 1, "path": [[0, 0], [0, 1], [2, 1], [2, 2], [1, 2]] },
              { "id": "B", "balls": 1, "path": [[1, 0], [1, 1], [2, 1], [2, 2], [0, 2]] },
              { "id": "C", "balls": 1, "path": [[2, 0], [2, 1], [0, 1], [0, 2]] } ] }
            """);
        var rules = BoardRules.Of(board);
        Assert.Equal(3, LevelSolver.Solve(board).Winning);
        Assert.Equal(2.0 / 3, FirstTimePlayer.WinChance(rules), 9);
        var goes = FirstTimePlayer.Attempts(rules, new[] { 0, 1, 2 })!;
        Assert.Equal(new[] { "0 1 2", "0 2 1", "1 0 2" }, goes.Select(g => string.Join(" ", g)));
    }

    private static bool Wins(BoardRules rules, IReadOnlyList<int> order)
    {
        var taken = new ulong[rules.Words];
        foreach (int k in order) if (rules.Fire(k, taken)) return false;
        return rules.AllPlaced(taken);
    }
}
