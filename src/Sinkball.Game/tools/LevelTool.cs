using System.Diagnostics;
using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// The designer's check of the shipped content: validates every board file and both tables, then solves each
/// level by playing it headless. Exit code 0 when every level is sound and winnable, 1 otherwise.
/// </summary>
public static class LevelTool
{
    /// <summary>How many solvers share the levels: half the cores, at most four.</summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public static int Run(TextWriter output, TextWriter errors, bool json)
    {
        var watch = Stopwatch.StartNew();
        var faults = new List<string>();
        var loader = new ConfigLoader();
        var captured = Log.StartCapture();
        loader.LoadAll();
        Log.DetachAll();
        faults.AddRange(loader.Errors.Select(e => e.ToString()));

        var levels = loader.GetList<LevelDesign>();
        var keys = CheckLevelKeys(levels, faults);
        CheckSkins(loader.GetList<Skin>(), faults);
        var boards = new Dictionary<int, (string file, string text, BoardFile board)>();
        foreach (int key in keys)
        {
            string file = Templates.BoardFileFor(string.Format(CultureInfo.InvariantCulture, LevelManager.LevelPathFormat, key));
            try
            {
                var text = Resources.LoadText(file);
                if (text == null) { faults.Add($"{file}: file not found (LEVEL {key} names it)"); continue; }
                var board = BoardFile.Parse(file, text);
                int before = faults.Count;
                foreach (var f in board.DesignFaults()) faults.Add($"{file}: {f}");
                if (board.BallCount > board.HoleCount) faults.Add($"{file}: {board.BallCount} balls but only {board.HoleCount} holes, so it can never be won");
                // A board that cannot be won is refused without playing it.
                if (faults.Count == before) boards[key] = (file, text, board);
            }
            catch (Exception e) when (e is BoardFileException or ContentFileException) { faults.Add(e.Message); }
        }
        foreach (var f in faults) errors.WriteLine("error: " + f);

        var (solutions, failures) = SolveAll(boards);
        int unsolved = failures.Count;
        var ramp = new List<RampLevel>();
        foreach (var (key, (file, _, board)) in boards.OrderBy(b => b.Key))
        {
            if (failures.TryGetValue(key, out var failure))
            {
                errors.WriteLine($"error: {file}: {failure}");
                continue;
            }
            var s = solutions[key] with { Level = key };
            if (s.Winning == 0)
            {
                unsolved++;
                errors.WriteLine($"error: {file}: level {key}: no firing order wins (0 of {s.Orders} orders)");
            }
            output.WriteLine(json ? s.ToJson() : ToText(s));
            ramp.Add(new RampLevel(key, file, board, s));
        }
        // The ramp is a property of the whole table: judge it only when every level was read and played.
        var rampFaults = ramp.Count == keys.Count ? LevelRamp.Faults(ramp) : new List<string>();
        foreach (var f in rampFaults) errors.WriteLine("error: " + f);
        _ = captured;
        // The closing count is the text report's last line; beside the JSON lines (one object a line) it goes with the errors.
        (json ? errors : output).WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{boards.Count} levels checked in {watch.Elapsed.TotalSeconds:0.00} s: {faults.Count} content faults, {unsolved} levels that cannot be won, {rampFaults.Count} ramp faults"));
        return faults.Count == 0 && unsolved == 0 && rampFaults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Solves boards (by key: file name, text and the board read from it) on <see cref="Workers"/> solvers at once, the
    /// boards with the most launchers first; a board the solver cannot play gets its reason instead.
    /// </summary>
    public static (Dictionary<int, LevelSolution> solutions, Dictionary<int, string> failures) SolveAll(
        IReadOnlyDictionary<int, (string file, string text, BoardFile board)> boards)
    {
        var solutions = new Dictionary<int, LevelSolution>();
        var failures = new Dictionary<int, string>();
        if (boards.Count == 0) return (solutions, failures);
        var queue = new Queue<int>(boards.OrderByDescending(b => b.Value.board.Launchers.Count).ThenByDescending(b => b.Value.board.BallCount).Select(b => b.Key));
        var threads = SolverWorker.Workers(Math.Min(Workers, boards.Count)).Select(worker => new Thread(() =>
        {
            while (true)
            {
                int key;
                lock (queue)
                {
                    if (!queue.TryDequeue(out key)) return;
                }
                var (file, text, _) = boards[key];
                try
                {
                    var s = worker.Solve(file, text);
                    lock (queue) solutions[key] = s;
                }
                catch (Exception e)
                {
                    // The solver's copy of the game throws its own types; the message says what went wrong.
                    lock (queue) failures[key] = e.Message.Replace($"level {LevelSolver.GivenBoard}:", $"level {key}:", StringComparison.Ordinal);
                }
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return (solutions, failures);
    }

    private static List<int> CheckLevelKeys(List<LevelDesign>? rows, List<string> faults)
    {
        if (rows == null) return new List<int>();
        var seen = new HashSet<int>();
        foreach (var r in rows)
            if (!seen.Add(r.LEVEL)) faults.Add($"{ConfigLoader.LevelDesignFile}: LEVEL {r.LEVEL} repeats");
        for (int k = 1; k <= seen.Count; k++)
            if (!seen.Contains(k)) faults.Add($"{ConfigLoader.LevelDesignFile}: LEVEL keys must run 1..{seen.Count} without gaps; {k} is missing");
        return seen.OrderBy(k => k).ToList();
    }

    private static void CheckSkins(List<Skin>? rows, List<string> faults)
    {
        if (rows == null) return;
        var lookErrors = new List<string>();
        var looks = SkinLooks.Load(lookErrors);
        faults.AddRange(lookErrors);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            if (r.Type is < 0 or > 2) faults.Add($"{ConfigLoader.SkinFile}: skin '{r.Name}': unknown skin type {r.Type} (0 Common, 1 Rare, 2 Legendary)");
            if (!names.Add(r.Name)) faults.Add($"{ConfigLoader.SkinFile}: skin '{r.Name}' is listed twice");
            var fault = SkinManager.SkinNameFault(r.Name);
            if (fault != null) faults.Add($"{ConfigLoader.SkinFile}: skin '{r.Name}': {fault}");
            else if (!looks.ContainsKey(r.Name)) faults.Add($"{ConfigLoader.SkinFile}: skin '{r.Name}' has no look in {SkinLooks.File}");
        }
        if (!names.Contains(SkinConstants.DEFAULT_SKIN_NAME)) faults.Add($"{ConfigLoader.SkinFile}: the default skin '{SkinConstants.DEFAULT_SKIN_NAME}' is missing");
    }

    private static string ToText(LevelSolution s) => string.Create(CultureInfo.InvariantCulture,
        $"level {s.Level,3}  {s.Width}x{s.Height}  launchers {s.Launchers}  balls {s.Balls}  holes {s.Holes}  winning {s.Winning}/{s.Orders}  solution {(s.Solution == null ? "none" : string.Join(" ", s.Solution))}  ({s.Seconds:0.000} s, {s.Boards} boards)");
}
