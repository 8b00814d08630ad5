using Sinkball.Engine;

/// <summary>
/// The order decides, at any tempo: every shipped level's winning order, tapped through the screen with a tenth of a
/// second to two seconds between taps, with the balls settled between taps and with a seeded mix of gaps, wins every
/// time; and one losing order of each level loses at the quickest and at the slowest tempo alike.
/// </summary>
[Collection("Static")]
public sealed class TempoTests
{
    /// <summary>Seconds from one tap to the next; <see cref="Settled"/> waits for every ball instead, <see cref="Mixed"/> draws each gap.</summary>
    private const float Settled = -1f, Mixed = -2f;

    public static TheoryData<float> Tempos => new() { 0.1f, 0.4f, 1f, 2f, Settled, Mixed };

    [Theory]
    [MemberData(nameof(Tempos))]
    public void Every_level_s_winning_order_wins_at_any_tempo(float gap)
    {
        var h = new GameHarness(startLevel: 1, publisher: false);
        var rng = new Random(18);
        var wrong = new List<string>();
        foreach (var (level, _, _, solution) in LevelToolTests.Pinned)
        {
            var status = Play(h, level, solution, gap, rng);
            if (status != GameStatus.LevelPassed) wrong.Add($"level {level}: {status}");
        }
        Assert.True(wrong.Count == 0, $"{Describe(gap)}: " + string.Join("; ", wrong));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(Settled)]
    public void A_losing_order_loses_at_the_quickest_and_the_slowest_tempo(float gap)
    {
        var h = new GameHarness(startLevel: 1, publisher: false);
        var wrong = new List<string>();
        foreach (var (level, _, _, _) in LevelToolTests.Pinned)
        {
            if (FirstLosingOrder(LevelToolTests.Board(level)) is not { } order) continue; // levels 1-3: every order wins
            var status = Play(h, level, order, gap, rng: null);
            if (status != GameStatus.LevelFailed) wrong.Add($"level {level}, order {string.Join(" ", order)}: {status}");
        }
        Assert.True(wrong.Count == 0, $"{Describe(gap)}: " + string.Join("; ", wrong));
    }

    [Fact]
    public void An_order_that_loses_when_played_slowly_loses_when_tapped_quickly_too()
    {
        // Level 7: B first takes the hole C's path ends on. Tapped half a second apart, C's ball once got there first
        // (the hole went to whichever ball reached it first); now B took it at its tap.
        var h = new GameHarness(startLevel: 1, publisher: false);
        Assert.Equal(GameStatus.LevelFailed, Play(h, 7, new[] { 1, 0, 2 }, 0.5f, rng: null));
        Assert.Equal(GameStatus.LevelFailed, Play(h, 7, new[] { 1, 0, 2 }, Settled, rng: null));
    }

    /// <summary>Plays an order from a fresh board through the real taps and runs until the level ends (or is stuck).</summary>
    internal static GameStatus Play(GameHarness h, int level, IReadOnlyList<int> order, float gap, Random? rng)
    {
        h.Fresh(level);
        foreach (int k in order)
        {
            if (h.Status is not (GameStatus.Idle or GameStatus.Playing)) break;
            h.TapLauncher(k); // two frames: pointer down, pointer up
            float wait = gap == Mixed ? (float)(rng!.NextDouble() * 2.5) : gap;
            if (gap == Settled) Assert.True(h.RunUntil(() => h.Status != GameStatus.Playing || AtRest(h.Model), 120f), $"level {level}: the balls did not settle");
            else h.Run(Math.Max(0f, wait - 2f / 60f));
        }
        h.RunUntil(() => h.Status != GameStatus.Playing, 120f);
        return h.Status;
    }

    private static bool AtRest(LevelModel model) =>
        model.Shooters.All(s => !s.IsShooted || (s.NotShootBallCount == 0 && s.GetBalls().All(b => !b.IsRolling)));

    /// <summary>The first order (launchers by index, smallest first) that the board's rules say loses, or null when every order wins.</summary>
    private static int[]? FirstLosingOrder(BoardFile board)
    {
        var rules = BoardRules.Of(board);
        int n = rules.Launchers;
        var order = Enumerable.Range(0, n).ToArray();
        do
        {
            var play = new BoardPlay(rules);
            foreach (int k in order) play.Fire(k);
            if (!play.IsWon) return order.ToArray();
        } while (NextPermutation(order));
        return null;
    }

    private static bool NextPermutation(int[] a)
    {
        int i = a.Length - 2;
        while (i >= 0 && a[i] >= a[i + 1]) i--;
        if (i < 0) return false;
        int j = a.Length - 1;
        while (a[j] <= a[i]) j--;
        (a[i], a[j]) = (a[j], a[i]);
        Array.Reverse(a, i + 1, a.Length - i - 1);
        return true;
    }

    private static string Describe(float gap) => gap switch
    {
        Settled => "balls settled between taps",
        Mixed => "a seeded mix of gaps",
        _ => $"{gap} s between taps",
    };
}
