/*
 * Runs one pass over the shipped content and turns what it finds into report lines and an exit
 * code. Faults in the tables and board files are gathered in one list first, and only boards that
 * added nothing to it go on to be solved. Solving then adds three tallies of its own: unwinnable
 * levels, colour faults and ramp faults. The order matters, because the key check supplies the
 * levels to read, the reading supplies the boards to solve, and the ramp check needs the solved
 * results together.
 */
using System.Diagnostics;
using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// The designer's check of the shipped content: validates every board file and both tables, then solves each
/// level by the board's rules, the same rules the game plays by. Exit code 0 when every level is sound and winnable
/// and the table follows the ramp, 1 otherwise.
/// </summary>
public static class LevelTool
{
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
        var chapterErrors = new List<string>();
        var chapters = Chapters.Load(chapterErrors);
        faults.AddRange(chapterErrors);
        var boards = new Dictionary<int, (string file, BoardFile board)>();
        foreach (int key in keys)
        {
            string file = Templates.BoardFileFor(string.Format(CultureInfo.InvariantCulture, LevelManager.LevelPathFormat, key));
            // The catch sits inside the loop, so a board file that cannot be parsed costs one
            // fault and the remaining levels are still read. Exceptions of other types end the
            // run.
            try
            {
                var text = Resources.LoadText(file);
                if (text == null) { faults.Add($"{file}: file not found (LEVEL {key} names it)"); continue; }
                var board = BoardFile.Parse(file, text);
                // The count before this board's checks tells whether the board itself added a
                // fault: with 5 faults before and 6 after, it is reported but not solved, whatever
                // earlier boards did.
                int before = faults.Count;
                foreach (var f in board.DesignFaults()) faults.Add($"{file}: {f}");
                if (board.BallCount > board.HoleCount) faults.Add($"{file}: {board.BallCount} balls but only {board.HoleCount} holes, so it can never be won");
                // A board that cannot be won is refused without playing it.
                if (faults.Count == before) boards[key] = (file, board);
            }
            catch (Exception e) when (e is BoardFileException or ContentFileException) { faults.Add(e.Message); }
        }
        foreach (var f in faults) errors.WriteLine("error: " + f);

        // These two are counted apart from the content faults, whose lines are already written;
        // the exit code has to test each tally.
        int unsolved = 0, lookFaults = 0;
        var ramp = new List<RampLevel>();
        // Ascending level order fixes both the order of the report lines and the order in which
        // the ramp check receives the levels.
        foreach (var (key, (file, board)) in boards.OrderBy(b => b.Key))
        {
            var chapter = Chapters.For(chapters, key);
            var s = FirstTimePlayer.Judge(board, LevelSolver.Solve(board, key)) with { Looks = Readability.Measure(board, chapter) };
            foreach (var f in Readability.Faults(board, chapter))
            {
                lookFaults++;
                errors.WriteLine($"error: {file}: level {key}: {f}");
            }
            // An unwinnable level is still written out and still joins the ramp list, so it does
            // not stop the ramp from being judged.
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
            $"{boards.Count} levels checked in {watch.Elapsed.TotalSeconds:0.00} s: {faults.Count} content faults, {unsolved} levels that cannot be won, {lookFaults} colour faults, {rampFaults.Count} ramp faults"));
        return faults.Count == 0 && unsolved == 0 && rampFaults.Count == 0 && lookFaults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns the distinct keys in ascending order, so a repeated level is read and solved once.
    /// With n distinct keys, finding each of 1..n proves there are no gaps and no strays. For keys
    /// 1, 2, 4 the count is 3, so 3 is reported missing; the stray 4 is not named itself.
    /// </summary>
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
            // The look is searched for only when the name passes its own check, so a badly formed
            // name gives one fault here instead of two.
            var fault = SkinManager.SkinNameFault(r.Name);
            if (fault != null) faults.Add($"{ConfigLoader.SkinFile}: skin '{r.Name}': {fault}");
            else if (!looks.ContainsKey(r.Name)) faults.Add($"{ConfigLoader.SkinFile}: skin '{r.Name}' has no look in {SkinLooks.File}");
        }
        if (!names.Contains(SkinConstants.DEFAULT_SKIN_NAME)) faults.Add($"{ConfigLoader.SkinFile}: the default skin '{SkinConstants.DEFAULT_SKIN_NAME}' is missing");
    }

    /// <summary>
    /// Formatted with the invariant culture, so decimals read the same on every machine.
    /// </summary>
    private static string ToText(LevelSolution s) => string.Create(CultureInfo.InvariantCulture,
        $"level {s.Level,3}  {s.Width}x{s.Height}  launchers {s.Launchers}  balls {s.Balls}  holes {s.Holes}  winning {s.Winning}/{s.Orders}  solution {(s.Solution == null ? "none" : string.Join(" ", s.Solution))}  first try {s.FirstTry:P1}, won in {s.Tries} goes  ({s.Seconds:0.000} s, {s.Boards} positions){(s.Looks == null ? "" : "  " + s.Looks.ToText())}");
}
