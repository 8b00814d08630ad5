using System.Diagnostics;

namespace Sinkball.Bench;

/// <summary>
/// The level solver's time against the number of launchers, on one thread, warm, best of <c>--runs</c>: every shipped
/// board with 4 to 8 launchers (counting every order, as <c>sinkball levels</c> does), and boards of 9 and 10 launchers
/// proposed by the generator from fixed seeds (the largest the generator makes). Per launcher count: the median and
/// the largest time, the positions worked out and the firings, and how the time grows from one count to the next.
/// Then the hint: the first move of the largest shipped board from a solver that has worked out nothing yet, as a
/// hint asked on a board just shown is answered.
/// </summary>
public static class SolverBench
{
    public static int Run(Options options)
    {
        int runs = options.Int("--runs", 3);
        options.CheckAllRead();

        var boards = ShippedBoards().Select(b => (name: $"level {b.level}", b.board)).ToList();
        foreach (int n in new[] { 9, 10 }) boards.AddRange(Proposed(n, 5).Select((b, i) => (name: $"proposal {n}/{i + 1}", b)));
        foreach (var (_, board) in boards) LevelSolver.Solve(board); // warm-up

        double? previous = null;
        Console.WriteLine("solver: launchers  boards  median ms  max ms   positions  firings  µs/firing  growth");
        for (int n = 4; n <= 10; n++)
        {
            var group = boards.Where(b => b.board.Launchers.Count == n).ToList();
            if (group.Count == 0) continue;
            var times = new List<double>();
            long positions = 0, firings = 0;
            foreach (var (_, board) in group)
            {
                double best = double.MaxValue;
                LevelSolution s = null!;
                for (int r = 0; r < runs; r++)
                {
                    s = LevelSolver.Solve(board);
                    best = Math.Min(best, s.Seconds);
                }
                times.Add(best);
                positions += s.Boards;
                firings += s.Firings;
            }
            double median = Stats.Median(times);
            string growth = previous is double p && p > 0 ? "x" + Stats.F(median / p, "0.0") : "";
            Console.WriteLine($"solver: {n,9}  {group.Count,6}  {Stats.F(median * 1e3, "0.00"),9}  {Stats.F(times.Max() * 1e3, "0.00"),6}   {positions / group.Count,9}  {firings / group.Count,7}  {Stats.F(times.Sum() * 1e6 / Math.Max(1, firings), "0.00"),9}  {growth}");
            previous = median;
        }

        var (hintName, hintBoard) = boards.Where(b => b.name.StartsWith("level", StringComparison.Ordinal))
            .OrderByDescending(b => b.board.Launchers.Count).ThenByDescending(b => b.board.BallCount).First();
        var rules = BoardRules.Of(hintBoard);
        var answers = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            new LevelSolver(rules).NextLauncher(0, new ulong[rules.Words]);
            answers.Add(Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0));
        }
        Console.WriteLine($"solver: hint's first move on {hintName}, nothing worked out before: median {Stats.F(Stats.Median(answers), "0.0")} µs, p95 {Stats.F(Stats.Percentile(answers, 0.95), "0.0")} µs");
        return 0;
    }

    /// <summary>The first <paramref name="count"/> winnable proposals of the generator with that many launchers (9 x 11, two balls each), from seed 1.</summary>
    private static List<BoardFile> Proposed(int launchers, int count)
    {
        var found = new List<BoardFile>();
        var request = new GeneratorRequest { Launchers = launchers, Width = 9, Height = 11, Balls = 2 * launchers, Seed = 1 };
        for (int i = 0; found.Count < count && i < 100_000; i++)
        {
            if (LevelGenerator.Propose(request, i) is not { } board) continue;
            if (LevelSolver.Solve(board).Winning > 0) found.Add(board);
        }
        return found;
    }

    private static List<(int level, BoardFile board)> ShippedBoards()
    {
        var list = new List<(int, BoardFile)>();
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        foreach (var file in Directory.GetFiles(dir, "Level_*.json"))
        {
            int level = int.Parse(Path.GetFileNameWithoutExtension(file)["Level_".Length..], System.Globalization.CultureInfo.InvariantCulture);
            list.Add((level, BoardFile.Parse("levels/" + Path.GetFileName(file), File.ReadAllText(file))));
        }
        return list.OrderBy(b => b.Item1).ToList();
    }
}
