using System.Text.Json;

/// <summary>What the solver found for one level, and what it cost.</summary>
public sealed record LevelSolution(int Level, int Width, int Height, int Launchers, int Balls, int Holes, long Winning, long Orders, IReadOnlyList<int>? Solution)
{
    /// <summary>Wall-clock seconds the solve took.</summary>
    public double Seconds { get; init; }

    /// <summary>Boards built and played from (one per position the search went back to).</summary>
    public int Boards { get; init; }

    /// <summary>Launchers fired in all.</summary>
    public int Firings { get; init; }

    /// <summary>The board's outer corners at launcher height, projected on the screen: left, top, right, bottom in pixels.</summary>
    public (float Left, float Top, float Right, float Bottom) ScreenBox { get; init; }

    /// <summary>The chance that a first-time player who looks one tap ahead wins at the first go (see <see cref="FirstTimePlayer"/>).</summary>
    public double FirstTry { get; init; }

    /// <summary>The goes a learning first-time player needs to win, trying the launchers in screen order (0: not judged).</summary>
    public int Tries { get; init; }

    /// <summary>How the board reads in its chapter's colours, where it was measured.</summary>
    public Readability.Report? Looks { get; init; }

    /// <summary>The line <c>sinkball levels --json</c> prints for the level.</summary>
    public string ToJson() => JsonSerializer.Serialize(new Row(Level, Width, Height, Launchers, Balls, Holes, Winning, Orders, Solution?.ToArray(),
        Math.Round(Seconds, 4), Boards, Firings, new[] { ScreenBox.Left, ScreenBox.Top, ScreenBox.Right, ScreenBox.Bottom }, Math.Round(FirstTry, 6), Tries,
        Looks == null ? null : new ColorRow(Round(Looks.Normal), Round(Looks.Deutan), Round(Looks.Protan), Math.Round(Looks.Tiles, 2), Math.Round(Looks.Dots, 2))));

    private static double? Round(double? d) => d is double v ? Math.Round(v, 2) : null;

    public static LevelSolution FromJson(string json)
    {
        var r = JsonSerializer.Deserialize<Row>(json) ?? throw new FormatException("no solution in the answer");
        return new LevelSolution(r.level, r.width, r.height, r.launchers, r.balls, r.holes, r.winning, r.orders, r.solution)
        {
            Seconds = r.seconds, Boards = r.boards, Firings = r.firings, ScreenBox = (r.screen[0], r.screen[1], r.screen[2], r.screen[3]),
            FirstTry = r.firstTry, Tries = r.tries,
            Looks = r.colors is { } c ? new Readability.Report(c.normal, c.deutan, c.protan, c.tiles, c.dots, Array.Empty<(int, int)?>()) : null,
        };
    }

    private sealed record Row(int level, int width, int height, int launchers, int balls, int holes, long winning, long orders, int[]? solution,
        double seconds, int boards, int firings, float[] screen, double firstTry = 0, int tries = 0, ColorRow? colors = null);

    /// <summary>
    /// The board's colours: the least CIEDE2000 difference of two launchers as normal, deutan and protan eyes see them
    /// (null with fewer than two), of a launcher from the tiles, and the least contrast ratio of a dot's ring on what it lies on.
    /// </summary>
    private sealed record ColorRow(double? normal, double? deutan, double? protan, double tiles, double dots);
}
