using static System.FormattableString;
using Sinkball.Engine;

/// <summary>
/// How well a board reads in its chapter's colours: how far apart its launchers' colours are (CIEDE2000, as normal eyes
/// and as deutan and protan eyes see them), how far each launcher stands from the tiles, and the contrast of the dark
/// ring round each path dot against everything the dots lie on. The game draws the rings with <see cref="DotRing"/>,
/// so what is measured here is what is drawn.
/// <para>
/// The bars: two launchers of the old palette that players took for one another on busy boards (purple and pink)
/// were 20.9 apart, so two colours must be at least <see cref="MinLauncherDelta"/> apart; colour-blind eyes lose
/// the red-green axis, so half that, <see cref="MinColorBlindDelta"/>, is asked of the two simulations (the old
/// palette's blue and purple were 1.1 apart as a deutan sees them). A launcher must stand at least
/// <see cref="MinTileDelta"/> from the tiles in every vision (today's first chapter, the look levels 1–15 always had,
/// is at 9.6). The dots' rings reach <see cref="DotContrast"/>, a margin over the 3:1 that non-text marks need
/// (WCAG 1.4.11), so the light's shading on the board does not take them under it.
/// </para>
/// </summary>
public static class Readability
{
    public const double MinLauncherDelta = 22, MinColorBlindDelta = 10, MinTileDelta = 8, MinDotContrast = 3, DotContrast = 3.5;

    private static readonly ColorMath.Vision[] Visions = { ColorMath.Vision.Normal, ColorMath.Vision.Deutan, ColorMath.Vision.Protan };

    /// <summary>The colour of the launcher at that place in the board's list: its own, else the palette's by order.</summary>
    public static Color LauncherColor(BoardLauncher launcher, int index) =>
        Palette.Parse(launcher.Color, Palette.Launchers[index % Palette.Launchers.Length]);

    /// <summary>
    /// The ring round every path dot of a chapter: its filler's colour darkened as little as it takes to stand out on
    /// the tiles, the filler and the rims. One shade for every launcher, so every dot of a board is one look and the
    /// renderer merges them all into one draw; the launcher's colour is the dot's middle.
    /// </summary>
    public static Color DotRing(Chapter chapter) => ColorMath.DarkenToContrast(chapter.Filler, chapter.DotGrounds, DotContrast);

    /// <summary>What a board shows in a chapter.</summary>
    /// <param name="Closest">The two launchers (indices in the board's list) nearest in colour in each vision: normal, deutan, protan.</param>
    public sealed record Report(double? Normal, double? Deutan, double? Protan, double Tiles, double Dots, IReadOnlyList<(int A, int B)?> Closest)
    {
        /// <summary>The report's line: "colours 23.1/11.9/12.0 (normal/deutan/protan)  tiles 9.6  dots 3.50:1".</summary>
        public string ToText() =>
            Invariant($"colours {D(Normal)}/{D(Deutan)}/{D(Protan)} (normal/deutan/protan)  tiles {Tiles:0.0}  dots {Dots:0.00}:1");

        private static string D(double? d) => d is double v ? v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "-";
    }

    public static Report Measure(BoardFile board, Chapter chapter)
    {
        var colors = board.Launchers.Select(LauncherColor).ToList();
        var pair = new double?[3];
        var closest = new (int A, int B)?[3];
        for (int v = 0; v < Visions.Length; v++)
            for (int i = 0; i < colors.Count; i++)
                for (int j = i + 1; j < colors.Count; j++)
                {
                    double d = ColorMath.DeltaE(colors[i], colors[j], Visions[v]);
                    if (pair[v] is double least && least <= d) continue;
                    pair[v] = d;
                    closest[v] = (i, j);
                }
        double tiles = double.PositiveInfinity, dots = ColorMath.MinContrast(DotRing(chapter), chapter.DotGrounds);
        foreach (var c in colors)
        {
            foreach (var vision in Visions)
            {
                tiles = Math.Min(tiles, ColorMath.DeltaE(c, chapter.TileLight, vision));
                tiles = Math.Min(tiles, ColorMath.DeltaE(c, chapter.TileDark, vision));
            }
        }
        return new Report(pair[0], pair[1], pair[2], tiles, dots, closest);
    }

    /// <summary>Where a board falls short of the bars in its chapter, one line each.</summary>
    public static List<string> Faults(BoardFile board, Chapter chapter)
    {
        var r = Measure(board, chapter);
        var faults = new List<string>();
        string Pair(int v) => r.Closest[v] is (int a, int b) ? $"launchers {board.Launchers[a].Id} and {board.Launchers[b].Id}" : "two launchers";
        if (r.Normal < MinLauncherDelta) faults.Add(Invariant($"{Pair(0)} look alike: their colours are {r.Normal:0.0} apart (CIEDE2000), at least {MinLauncherDelta} wanted"));
        if (r.Deutan < MinColorBlindDelta) faults.Add(Invariant($"{Pair(1)} look alike to deutan eyes: {r.Deutan:0.0} apart, at least {MinColorBlindDelta} wanted"));
        if (r.Protan < MinColorBlindDelta) faults.Add(Invariant($"{Pair(2)} look alike to protan eyes: {r.Protan:0.0} apart, at least {MinColorBlindDelta} wanted"));
        if (r.Tiles < MinTileDelta) faults.Add(Invariant($"a launcher is {r.Tiles:0.0} from the tiles of chapter '{chapter.Name}', at least {MinTileDelta} wanted"));
        if (r.Dots < MinDotContrast) faults.Add(Invariant($"path dots reach only {r.Dots:0.00}:1 on the tiles of chapter '{chapter.Name}', at least {MinDotContrast}:1 wanted"));
        return faults;
    }
}
