using System.Globalization;

/// <summary>
/// The difficulty ramp the level table follows, as the designer's check holds it: the first levels teach the tap, the
/// order matters from level 4 on, boards stay within nine columns and eleven rows (ten and thirteen from level 61) and
/// inside the reference screen, levels from 31 use four to eight launchers (up to ten from level 61), the share of winning orders is at most 5 % from level 50 on except on a
/// breather (a level where more than 30 % of the orders win), a breather comes at least once in every eight levels,
/// and no two boards are alike (the same cells and paths, or their mirror image).
/// </summary>
public static class LevelRamp
{
    public const int TutorialLevels = 3;
    public const int MaxLaunchers = 8;
    public const int LateFrom = 31;
    public const int LateMinLaunchers = 4;
    public const int MaxWidth = 9;
    public const int MaxDepth = 11;

    /// <summary>From this level on the boards may grow: more launchers and a larger grid, still inside the screen.</summary>
    public const int GrowFrom = 61;
    public const int GrownMaxLaunchers = 10;
    public const int GrownMaxWidth = 10;
    public const int GrownMaxDepth = 13;

    /// <summary>The most launchers, columns and rows a level may have.</summary>
    public static (int launchers, int width, int depth) Limits(int level) =>
        level >= GrowFrom ? (GrownMaxLaunchers, GrownMaxWidth, GrownMaxDepth) : (MaxLaunchers, MaxWidth, MaxDepth);
    public const int HardFrom = 50;
    public const double HardShare = 0.05;
    public const double BreatherShare = 0.30;
    public const int BreatherEvery = 8;

    /// <summary>The reference screen and the part of it a board must stay in (clear of the top bar and the bottom buttons).</summary>
    public const float ScreenLeft = 10, ScreenTop = 150, ScreenRight = 710, ScreenBottom = 1130;

    public static bool IsBreather(RampLevel l) => l.Share > BreatherShare;

    /// <summary>Every way the levels (in table order, numbered from 1) break the ramp, each as "file: reason".</summary>
    public static List<string> Faults(IReadOnlyList<RampLevel> levels)
    {
        var faults = new List<string>();
        foreach (var l in levels) faults.AddRange(LevelFaults(l).Select(f => $"{l.File}: level {l.Level}: {f}"));

        var byNumber = levels.ToDictionary(l => l.Level);
        int last = levels.Count == 0 ? 0 : levels.Max(l => l.Level);
        for (int first = 1; first + BreatherEvery - 1 <= last; first++)
        {
            var window = Enumerable.Range(first, BreatherEvery).Select(n => byNumber.GetValueOrDefault(n)).ToList();
            if (window.Any(l => l == null || IsBreather(l))) continue;
            faults.Add(string.Create(CultureInfo.InvariantCulture,
                $"levels {first}-{first + BreatherEvery - 1}: no breather (a level where more than {BreatherShare:P0} of the orders win) in {BreatherEvery} levels in a row"));
            first += BreatherEvery - 1;
        }

        var seen = new Dictionary<string, RampLevel>();
        foreach (var l in levels)
        {
            var (shape, mirror) = Shapes(l.Board);
            if (seen.TryGetValue(shape, out var twin)) faults.Add($"{l.File}: level {l.Level}: the same cells and paths as {twin.File}");
            else if (seen.TryGetValue(mirror, out twin)) faults.Add($"{l.File}: level {l.Level}: the mirror image of {twin.File}");
            else seen[shape] = l;
        }
        return faults;
    }

    private static IEnumerable<string> LevelFaults(RampLevel l)
    {
        var s = l.Solution;
        string share = string.Create(CultureInfo.InvariantCulture, $"{s.Winning} of {s.Orders} orders win");
        if (s.Winning == 0) yield break; // reported as a level that cannot be won
        if (l.Level == 1 && s.Launchers != 1) yield return $"the first level teaches the tap with one launcher, not {s.Launchers}";
        if (l.Level <= TutorialLevels)
        {
            if (s.Launchers > 2) yield return $"levels 1-{TutorialLevels} teach the tap with at most two launchers, not {s.Launchers}";
            if (s.Winning < s.Orders) yield return $"levels 1-{TutorialLevels} teach the tap, so every order must win ({share})";
        }
        else if (s.Winning == s.Orders) yield return $"every order wins ({share}): from level {TutorialLevels + 1} on the order must matter";
        var (launchers, width, depth) = Limits(l.Level);
        if (s.Launchers > launchers) yield return $"{s.Launchers} launchers, at most {launchers}";
        if (l.Level >= LateFrom && s.Launchers < LateMinLaunchers) yield return $"{s.Launchers} launchers: levels from {LateFrom} use {LateMinLaunchers} to {launchers}";
        if (s.Width > width) yield return $"{s.Width} columns, at most {width}";
        if (s.Height > depth) yield return $"{s.Height} rows, at most {depth}";
        var b = s.ScreenBox;
        if (b.Left < ScreenLeft || b.Top < ScreenTop || b.Right > ScreenRight || b.Bottom > ScreenBottom)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"the board does not fit the 720x1280 screen: it spans x {b.Left:0}..{b.Right:0}, y {b.Top:0}..{b.Bottom:0} (room: x {ScreenLeft}..{ScreenRight}, y {ScreenTop}..{ScreenBottom})");
        if (l.Level >= HardFrom && !IsBreather(l) && l.Share > HardShare)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{share} ({l.Share:P1}): from level {HardFrom} on a level that is not a breather lets at most {HardShare:P0} of the orders win");
    }

    /// <summary>A text of the board's cells and paths (launchers in any order), and the same of its mirror image.</summary>
    public static (string shape, string mirror) Shapes(BoardFile board)
    {
        string Shape(Func<int, int> x) =>
            string.Join(";", board.Cells.Select(c => (x(c.Key.x), c.Key.z, c.Value)).OrderBy(c => c.Item1).ThenBy(c => c.z).Select(c => $"{c.Item1},{c.z},{(c.Value ? 'o' : '.')}"))
            + "|" + string.Join("/", board.Launchers.Select(l => string.Join(" ", l.Path.Select(p => $"{x(p.x)},{p.z}"))).Order(StringComparer.Ordinal));
        return (Shape(x => x), Shape(x => board.Width - 1 - x));
    }
}
