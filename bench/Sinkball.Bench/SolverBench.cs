using System.Diagnostics;
using Sinkball.Engine;

namespace Sinkball.Bench;

/// <summary>
/// The level solver's time against the number of launchers: every shipped board with 4 to 8 launchers, solved on one
/// thread the way <c>sinkball levels</c> does (boards without their looks, a tenth of a second between taps), warm,
/// best of <c>--runs</c>; per launcher count the median time, boards played and firings, and how the time grows from
/// one count to the next. With <c>--compare 1</c> the first board of each count is also solved the old way (every
/// 1/60 s frame, boards with their looks, on the game's own scene) and the two counts must agree.
/// </summary>
public static class SolverBench
{
    public static int Run(Options options)
    {
        int runs = options.Int("--runs", 3);
        bool compare = options.Int("--compare", 1, min: 0) > 0;
        options.CheckAllRead();

        var boards = ShippedBoards();
        var scene = BenchScene.CreateGame(new GameStartOptions { StartLevel = 1, Publisher = false, Looks = false });
        var host = new HeadlessHost(scene);
        host.Step();
        var solver = new LevelSolver(host);
        foreach (var (_, board) in boards) solver.Solve(board); // warm-up: every path the JIT will recompile

        int exit = 0;
        double? previous = null;
        Console.WriteLine("solver: launchers  boards  median s  max s   boards played  firings  µs/firing  growth");
        var reference = new Dictionary<int, (int level, BoardFile board, long winning)>();
        for (int n = 4; n <= 8; n++)
        {
            var group = boards.Where(b => b.board.Launchers.Count == n).ToList();
            if (group.Count == 0) continue;
            var times = new List<double>();
            long played = 0, firings = 0;
            foreach (var (level, board) in group)
            {
                double best = double.MaxValue;
                LevelSolution s = null!;
                for (int r = 0; r < runs; r++)
                {
                    s = solver.Solve(board);
                    best = Math.Min(best, s.Seconds);
                }
                times.Add(best);
                played += s.Boards;
                firings += s.Firings;
                reference.TryAdd(n, (level, board, s.Winning));
            }
            double median = Stats.Median(times);
            string growth = previous is double p ? "x" + Stats.F(median / p, "0.0") : "";
            Console.WriteLine($"solver: {n,9}  {group.Count,6}  {Stats.F(median, "0.000"),8}  {Stats.F(times.Max(), "0.000"),5}   {played / group.Count,13}  {firings / group.Count,7}  {Stats.F(times.Sum() * 1e6 / firings, "0"),9}  {growth}");
            previous = median;
        }

        // The hint: once its board is solved, an answer from a position the solve met is a look-up.
        var (hintLevel, hintBoard) = boards.OrderByDescending(b => b.board.Launchers.Count).ThenByDescending(b => b.board.BallCount).First();
        solver.Solve(hintBoard);
        var lookups = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            solver.NextLauncher(LevelSolver.GivenBoard, 0, Array.Empty<(int, int)>());
            lookups.Add(Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0));
        }
        Console.WriteLine($"solver: hint on level {hintLevel} after its solve: median {Stats.F(Stats.Median(lookups), "0.0")} µs, p95 {Stats.F(Stats.Percentile(lookups, 0.95), "0.0")} µs");

        if (compare)
        {
            var game = BenchScene.CreateGame(new GameStartOptions { StartLevel = 1, Publisher = false });
            var gameHost = new HeadlessHost(game);
            gameHost.Step();
            var everyFrame = new LevelSolver(gameHost) { EveryFrame = true };
            foreach (var (n, (level, board, winning)) in reference)
            {
                var watch = Stopwatch.StartNew();
                var s = everyFrame.Solve(board);
                bool agree = s.Winning == winning;
                if (!agree) exit = 1;
                Console.WriteLine($"solver: level {level} ({n} launchers) every frame with looks: {Stats.F(watch.Elapsed.TotalSeconds, "0.000")} s, " +
                                  $"{s.Winning} winning orders: {(agree ? "the same count" : $"DIFFERENT from {winning}")}");
            }
        }
        return exit;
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
