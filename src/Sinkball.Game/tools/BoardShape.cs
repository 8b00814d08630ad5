using System.Globalization;

/// <summary>
/// The outline a proposed board is cut to: which cells of its rectangle exist. Either one of the named outlines, made
/// at the requested size, or rows typed out far row first ("#" a cell, "_" or a space none, rows split by "/").
/// </summary>
public sealed class BoardShape
{
    /// <summary>The named outlines, each a rule over a width x height rectangle.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "rect", "diamond", "cross", "ring", "hourglass", "notch", "steps", "islands" };

    private readonly bool[,] _cells;

    public int Width { get; }
    public int Height { get; }

    /// <summary>What the designer typed: a name or the rows.</summary>
    public string Text { get; }

    private BoardShape(bool[,] cells, string text)
    {
        _cells = cells;
        Width = cells.GetLength(0);
        Height = cells.GetLength(1);
        Text = text;
    }

    /// <summary>Whether (x, z) is a cell of the outline (z counts rows from the near edge).</summary>
    public bool Contains(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height && _cells[x, z];

    public int CellCount
    {
        get
        {
            int n = 0;
            foreach (bool c in _cells) if (c) n++;
            return n;
        }
    }

    /// <summary>A named outline at a size, or typed rows (whose own size then holds); every fault throws <see cref="GeneratorRequestException"/>.</summary>
    public static BoardShape Parse(string text, int width, int height)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new GeneratorRequestException("--shape needs a name or rows of cells");
        var shape = text.Contains('/') || text.Contains('#') ? FromRows(text) : Named(text.Trim().ToLowerInvariant(), width, height);
        if (shape.CellCount < 4) throw new GeneratorRequestException($"--shape {text}: an outline needs at least 4 cells");
        if (!shape.IsConnected()) throw new GeneratorRequestException($"--shape {text}: the cells are not all joined side by side");
        return shape;
    }

    private static BoardShape FromRows(string text)
    {
        var rows = text.Split('/');
        int width = rows.Max(r => r.Length), height = rows.Length;
        if (width < LevelGenerator.MinSide || height < LevelGenerator.MinSide || width > LevelGenerator.MaxSide || height > LevelGenerator.MaxSide)
            throw new GeneratorRequestException(string.Create(CultureInfo.InvariantCulture,
                $"--shape {text}: {width}x{height}; an outline is from {LevelGenerator.MinSide}x{LevelGenerator.MinSide} to {LevelGenerator.MaxSide}x{LevelGenerator.MaxSide}"));
        var cells = new bool[width, height];
        for (int r = 0; r < height; r++)
        {
            int z = height - 1 - r;
            for (int x = 0; x < rows[r].Length; x++)
            {
                char c = rows[r][x];
                if (c == '#') cells[x, z] = true;
                else if (c != '_' && c != ' ') throw new GeneratorRequestException($"--shape {text}: '{c}' is neither a cell (#) nor a gap (_ or space)");
            }
        }
        return new BoardShape(cells, text);
    }

    private static BoardShape Named(string name, int w, int h)
    {
        var cells = new bool[w, h];
        double cx = (w - 1) / 2.0, cz = (h - 1) / 2.0;
        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < h; z++)
            {
                double dx = Math.Abs(x - cx) / Math.Max(1, cx), dz = Math.Abs(z - cz) / Math.Max(1, cz);
                cells[x, z] = name switch
                {
                    "rect" => true,
                    // Corners cut back to a rhombus, keeping the near and far rows and the side columns whole enough for launchers.
                    "diamond" => dx + dz <= 1.45,
                    // Four corner blocks of about a quarter of each side left out.
                    "cross" => !(dx > 0.45 && dz > 0.45),
                    // A frame two cells wide around a gap in the middle.
                    "ring" => !(x >= 2 && x < w - 2 && z >= 2 && z < h - 2 && dx < 0.5 && dz < 0.5),
                    // Wide near and far, narrow in the middle rows.
                    "hourglass" => dx <= 1 - 0.55 * (1 - dz) + 1e-9,
                    // A notch cut into the far edge.
                    "notch" => !(z >= h - 1 - h / 3 && dx < 0.35),
                    // Rows that lose a cell on the right as they go back, in steps.
                    "steps" => x < w - (z * 3) / h,
                    // Two halves joined by the near two rows and the far row.
                    "islands" => !(Math.Abs(x - cx) < 0.6 && z >= 2 && z < h - 1),
                    _ => throw new GeneratorRequestException($"--shape {name}: no such outline; use one of {string.Join(", ", Names)} or rows of # and _ split by /"),
                };
            }
        }
        return new BoardShape(cells, name);
    }

    private bool IsConnected()
    {
        var all = new List<(int x, int z)>();
        for (int x = 0; x < Width; x++) for (int z = 0; z < Height; z++) if (_cells[x, z]) all.Add((x, z));
        var seen = new HashSet<(int, int)> { all[0] };
        var todo = new Stack<(int x, int z)>();
        todo.Push(all[0]);
        while (todo.Count > 0)
        {
            var (x, z) = todo.Pop();
            foreach (var n in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
                if (Contains(n.Item1, n.Item2) && seen.Add(n)) todo.Push(n);
        }
        return seen.Count == all.Count;
    }
}
