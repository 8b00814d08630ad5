/// <summary>
/// Proposes one random board: launchers on the near row (and on the sides when the row is full), or on the edges of an
/// outline that the designer asks for, each with a path of
/// straight runs that never comes back to a cell, its own holes on its path (always one at the path's end, so every
/// path ends on a board cell), and control points at the corners, at its own holes and, now and then, at a hole of
/// another launcher that the path crosses, which is where the order of firing starts to matter. The rules decide
/// nothing here: whether a proposal is any good is for the level solver to say.
/// </summary>
public static class BoardGenerator
{
    public const int MaxBallsPerLauncher = 4;

    private static readonly (int x, int z)[] Directions = { (0, 1), (1, 0), (-1, 0), (0, -1) };

    private static readonly string[] Adjectives =
    {
        "Quiet", "Busy", "Crooked", "Narrow", "Wide", "Hidden", "Early", "Late", "Double", "Silent", "Patient", "Greedy",
        "Winding", "Tangled", "Shy", "Bold", "Lazy", "Little", "Grand", "Secret",
    };

    private static readonly string[] Nouns =
    {
        "Crossing", "Lane", "Detour", "Fork", "Junction", "Loop", "Bend", "Corner", "Alley", "Bridge", "Gate", "Maze",
        "Square", "Market", "Harbour", "Garden", "Yard", "Tunnel", "Terrace", "Ring",
    };

    /// <summary>The most launchers a board of that size has room for (two cells apart, on the near row and the sides).</summary>
    public static int LauncherRoom(int width, int height) => (width + 1) / 2 + 2 * ((height - 1) / 2);

    /// <summary>
    /// What a proposal is made to: its size and counts, and optionally an outline, the edges launchers stand on and
    /// the range of cells a path moves through.
    /// </summary>
    public sealed record Options(int Width, int Height, int Launchers, int Balls, BoardShape? Shape = null, LauncherSides? Sides = null, (int Min, int Max)? PathLength = null);

    /// <summary>The most launchers an outline has room for on those edges (two cells apart, as near as a greedy count tells).</summary>
    public static int LauncherRoom(BoardShape? shape, int width, int height, LauncherSides sides)
    {
        var taken = new List<(int x, int z)>();
        foreach (var (x, z, _) in Spots(new Options(width, height, 0, 0, shape, sides)))
            if (taken.All(t => Math.Abs(x - t.x) + Math.Abs(z - t.z) >= 2)) taken.Add((x, z));
        return taken.Count;
    }

    /// <summary>A board of at most <paramref name="width"/> x <paramref name="height"/> cells, or null when this draw led nowhere.</summary>
    public static BoardFile? Propose(Random rng, int width, int height, int launchers, int balls) => Propose(rng, new Options(width, height, launchers, balls));

    /// <summary>A board made to the options, or null when this draw led nowhere.</summary>
    public static BoardFile? Propose(Random rng, Options o)
    {
        int width = o.Width, height = o.Height, launchers = o.Launchers, balls = o.Balls;
        bool shaped = o.Shape != null || o.Sides != null;
        var starts = shaped ? PlaceOnSides(rng, o) : PlaceLaunchers(rng, width, height, launchers)?.Select(s => (s.x, s.z, d: s.z == 0 ? (0, 1) : s.x == 0 ? (1, 0) : (-1, 0))).ToList();
        if (starts == null) return null;
        bool Inside((int x, int z) c) => o.Shape?.Contains(c.x, c.z) ?? (c.x >= 0 && c.x < width && c.z >= 0 && c.z < height);
        var counts = SplitBalls(rng, balls, launchers);
        var blocked = new HashSet<(int, int)>(starts.Select(s => (s.x, s.z)));
        var paths = new List<(List<(int x, int z)> cells, HashSet<(int, int)> corners)>();
        foreach (var s in starts)
        {
            int fewest = counts[paths.Count] + 2, most = width + height + 3;
            if (o.PathLength is var (min, max))
            {
                // A path needs a cell for each of its balls' holes; one too short for them cannot be drawn.
                (fewest, most) = (Math.Max(min, counts[paths.Count] + 1), max);
                if (fewest > most) return null;
            }
            var path = Walk(rng, (s.x, s.z), s.d, Inside, blocked, fewest, most);
            if (path.cells.Count < counts[paths.Count] + 1) return null;
            if (o.PathLength is var (least, _) && path.cells.Count - 1 < least) return null;
            paths.Add(path);
        }

        var holes = new HashSet<(int, int)>();
        var own = new List<HashSet<(int, int)>>();
        for (int i = 0; i < launchers; i++)
        {
            var cells = paths[i].cells;
            var end = cells[^1];
            var free = cells.Skip(1).Where(c => !holes.Contains(c) && c != end).ToList();
            if (holes.Contains(end) || free.Count < counts[i] - 1) return null;
            var mine = new HashSet<(int, int)> { end };
            foreach (var c in free.OrderBy(_ => rng.Next()).Take(counts[i] - 1)) mine.Add(c);
            holes.UnionWith(mine);
            own.Add(mine);
        }

        double cross = 0.3 + 0.6 * rng.NextDouble();
        var letters = new List<BoardLauncher>();
        for (int i = 0; i < launchers; i++)
        {
            var (cells, corners) = paths[i];
            var points = new List<(int, int)> { cells[0] };
            foreach (var c in cells.Skip(1))
                if (corners.Contains(c) || own[i].Contains(c) || c == cells[^1] || (holes.Contains(c) && rng.NextDouble() < cross)) points.Add(c);
            letters.Add(new BoardLauncher { Id = (char)('A' + i), X = starts[i].x, Z = starts[i].z, Balls = counts[i], Path = points });
        }

        var used = new HashSet<(int, int)>(paths.SelectMany(p => p.cells));
        var board = new Dictionary<(int x, int z), bool>();
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < height; z++)
            {
                if (blocked.Contains((x, z)) || !Inside((x, z))) continue;
                // Without an outline, a few cells that no path uses are left out, inside the outer ring, so boards are
                // not all rectangles; an outline is the designer's and is kept as drawn.
                bool inner = x > 0 && x < width - 1 && z < height - 1;
                if (o.Shape == null && inner && !used.Contains((x, z)) && rng.NextDouble() < 0.25) continue;
                board[(x, z)] = holes.Contains((x, z));
            }
        }
        return new BoardFile
        {
            Name = Adjectives[rng.Next(Adjectives.Length)] + " " + Nouns[rng.Next(Nouns.Length)],
            Width = width,
            Height = height,
            Cells = board,
            Launchers = letters,
        };
    }

    private static List<(int x, int z)>? PlaceLaunchers(Random rng, int width, int height, int launchers)
    {
        var spots = Enumerable.Range(0, width).Select(x => (x, z: 0)).OrderBy(_ => rng.Next()).ToList();
        if (launchers > (width + 1) / 2)
        {
            var sides = Enumerable.Range(1, Math.Max(0, height - 2)).SelectMany(z => new[] { (x: 0, z), (x: width - 1, z) }).OrderBy(_ => rng.Next());
            spots = spots.Concat(sides).ToList();
        }
        var starts = new List<(int x, int z)>();
        foreach (var s in spots)
        {
            if (starts.Count == launchers) break;
            if (starts.All(t => Math.Abs(s.x - t.x) + Math.Abs(s.z - t.z) >= 2)) starts.Add(s);
        }
        return starts.Count == launchers ? starts : null;
    }

    /// <summary>
    /// Where a launcher may stand: a cell of the outline on one of the edges asked for, that is, with no cell beyond it
    /// on that side, and the way its path sets off (into the board, away from that edge).
    /// </summary>
    private static List<(int x, int z, (int x, int z) d)> Spots(Options o)
    {
        var sides = o.Sides ?? LauncherSides.Near | LauncherSides.Left | LauncherSides.Right;
        bool In(int x, int z) => o.Shape?.Contains(x, z) ?? (x >= 0 && x < o.Width && z >= 0 && z < o.Height);
        var spots = new List<(int, int, (int, int))>();
        for (int z = 0; z < o.Height; z++)
        {
            for (int x = 0; x < o.Width; x++)
            {
                if (!In(x, z)) continue;
                if ((sides & LauncherSides.Near) != 0 && !In(x, z - 1) && In(x, z + 1)) spots.Add((x, z, (0, 1)));
                else if ((sides & LauncherSides.Far) != 0 && !In(x, z + 1) && In(x, z - 1)) spots.Add((x, z, (0, -1)));
                else if ((sides & LauncherSides.Left) != 0 && !In(x - 1, z) && In(x + 1, z)) spots.Add((x, z, (1, 0)));
                else if ((sides & LauncherSides.Right) != 0 && !In(x + 1, z) && In(x - 1, z)) spots.Add((x, z, (-1, 0)));
            }
        }
        return spots;
    }

    private static List<(int x, int z, (int x, int z) d)>? PlaceOnSides(Random rng, Options o)
    {
        var starts = new List<(int x, int z, (int x, int z) d)>();
        foreach (var s in Spots(o).OrderBy(_ => rng.Next()))
        {
            if (starts.Count == o.Launchers) break;
            if (starts.All(t => Math.Abs(s.x - t.x) + Math.Abs(s.z - t.z) >= 2)) starts.Add(s);
        }
        return starts.Count == o.Launchers ? starts : null;
    }

    /// <summary>Splits the balls among the launchers: each gets at least one and, while they can, at most four.</summary>
    private static int[] SplitBalls(Random rng, int balls, int launchers)
    {
        var counts = Enumerable.Repeat(1, launchers).ToArray();
        int cap = Math.Max(MaxBallsPerLauncher, (balls + launchers - 1) / launchers);
        for (int left = balls - launchers; left > 0; left--)
        {
            int i;
            do i = rng.Next(launchers); while (counts[i] >= cap);
            counts[i]++;
        }
        return counts;
    }

    /// <summary>A path of straight runs from a start, turning left or right, never onto a launcher or back onto itself.</summary>
    private static (List<(int x, int z)> cells, HashSet<(int, int)> corners) Walk(Random rng, (int x, int z) start, (int x, int z) direction,
        Func<(int x, int z), bool> inside, HashSet<(int, int)> blocked, int minLength, int maxLength)
    {
        var cells = new List<(int x, int z)> { start };
        var visited = new HashSet<(int, int)> { start };
        var corners = new HashSet<(int, int)>();
        int target = rng.Next(minLength, Math.Max(minLength, maxLength) + 1);
        var (x, z) = start;
        var d = direction;
        for (int tries = 0; cells.Count - 1 < target && tries < 60; tries++)
        {
            int run = rng.Next(1, 5), moved = 0;
            for (int step = 0; step < run && cells.Count - 1 < target; step++)
            {
                var next = (x + d.x, z + d.z);
                if (!inside(next) || blocked.Contains(next) || visited.Contains(next)) break;
                (x, z) = next;
                cells.Add(next);
                visited.Add(next);
                moved++;
            }
            if (moved > 0 && cells.Count - 1 < target) corners.Add((x, z));
            var turns = Directions.Where(t => t != d && t != (-d.x, -d.z)).ToArray();
            d = turns[rng.Next(turns.Length)];
        }
        return (cells, corners);
    }
}
