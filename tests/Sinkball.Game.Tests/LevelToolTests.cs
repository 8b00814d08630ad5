using System.Text.Json;
using Sinkball.Engine;

[Collection("Static")]
public sealed class LevelToolTests
{
    private sealed record Row(int level, int width, int height, int launchers, int balls, int holes, long winning, long orders, int[]? solution);

    [Fact]
    public void Shipped_levels_are_sound_winnable_and_follow_the_difficulty_ramp()
    {
        EngineState.ResetAll();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = LevelTool.Run(output, errors, json: true);
        Assert.True(code == 0, errors.ToString() + output);

        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonSerializer.Deserialize<Row>(l)!).ToList();
        Assert.True(rows.Count >= 30);
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.level));
        foreach (var r in rows)
        {
            Assert.True(r.winning > 0, $"level {r.level} cannot be won");
            Assert.Equal(r.launchers, r.solution!.Length);
            Assert.Equal(r.balls, r.holes);
        }
        // Levels 1-3 teach the tap: one launcher, then two, and any order wins.
        Assert.Equal(1, rows[0].launchers);
        Assert.All(rows.Take(3), r => Assert.True(r.launchers <= 2 && r.winning == r.orders, $"level {r.level}"));
        // From level 4 on the order matters.
        Assert.All(rows.Skip(3), r => Assert.True(r.winning < r.orders, $"level {r.level}: every order wins"));
        // The last third uses five or more launchers; boards run from 3 x 3 to at least 9 columns.
        Assert.All(rows.Skip(rows.Count * 2 / 3), r => Assert.True(r.launchers >= 5, $"level {r.level}: {r.launchers} launchers"));
        Assert.Equal(3, rows.Min(r => r.width));
        Assert.True(rows.Max(r => r.width) >= 9);
    }

    [Fact]
    public void The_solver_plays_through_the_game_and_counts_an_order_trap()
    {
        var h = new GameHarness(startLevel: 1);
        var solver = new LevelSolver(h.Host);
        var s = solver.Solve(4);
        Assert.Equal((1L, 2L), (s.Winning, s.Orders));
        Assert.Equal(new[] { 1, 0 }, s.Solution);
        // A first, then B after it; B first, then A after it: each launcher is fired once per board it can meet.
        Assert.Equal(4, solver.Firings);

        // Orders that begin alike share their work: a seven-launcher board is solved with far fewer firings than
        // replaying each of its 5,040 orders from the first tap (35,280 firings).
        var big = solver.Solve(24);
        Assert.Equal(7, big.Launchers);
        Assert.True(solver.Firings < 2000, $"{solver.Firings} firings");
    }
}
