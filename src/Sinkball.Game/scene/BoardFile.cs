/*
 * Turns the JSON text of a board into a checked BoardFile and reports the first fault it meets as
 * a BoardFileException. Parse deserializes into the nullable Dto classes, checks sizes, and reads
 * the grid into cells and launcher positions. It then has ReadLauncher match each listed launcher
 * to its letter in the grid, so the grid must be read first. DesignFaults is a separate, milder
 * check on a board that has already loaded: it yields messages instead of throwing.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// A board as a level designer writes it (see content/levels/README.md): a grid of characters, one string per row
/// from the far row to the near row, and the launchers with their ball counts and paths.
/// </summary>
public sealed class BoardFile
{
    /// <summary>
    /// These characters and the letters A-Z are all that Parse accepts in a grid row; both Empty
    /// and EmptyAlt leave the position without a cell.
    /// </summary>
    public const char Flat = '.';
    public const char Hole = 'o';
    public const char Empty = ' ';
    public const char EmptyAlt = '_';

    public required string Name { get; init; }
    /// <summary>
    /// Length of the longest grid row, counting trailing blanks, so it can exceed the width that
    /// Footprint gives.
    /// </summary>
    public required int Width { get; init; }
    public required int Height { get; init; }

    /// <summary>Cells by (x, z): true for a hole, false for a flat cell. z = 0 is the row nearest the player.</summary>
    public required IReadOnlyDictionary<(int x, int z), bool> Cells { get; init; }

    /// <summary>Launchers in file order (the order of the guide and of the solver's indices).</summary>
    public required IReadOnlyList<BoardLauncher> Launchers { get; init; }

    public int HoleCount => Cells.Values.Count(h => h);

    /// <summary>
    /// The columns and rows the board spans on screen, as the board on screen measures itself: from column and row 0
    /// to its furthest cell or launcher (a row of the grid that holds neither, far or to the right, does not count).
    /// </summary>
    public (int width, int height) Footprint
    {
        get
        {
            int width = 0, height = 0;
            // Launcher positions are joined in because Parse does not store them in Cells; without
            // them a launcher on the outer edge would not count.
            foreach (var (x, z) in Cells.Keys.Concat(Launchers.Select(l => (l.X, l.Z))))
            {
                width = Math.Max(width, x);
                height = Math.Max(height, z);
            }
            // The loop finds the highest indices, and adding 1 turns them into counts: a furthest
            // x of 3 means 4 columns, 0 to 3.
            return (width + 1, height + 1);
        }
    }
    public int BallCount => Launchers.Sum(l => l.Balls);

    /// <summary>
    /// Every property is nullable so that a missing key arrives as null and Parse can name it in
    /// its own message.
    /// </summary>
    internal sealed class Dto
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("grid")] public List<string>? Grid { get; set; }
        [JsonPropertyName("launchers")] public List<LauncherDto>? Launchers { get; set; }
    }

    internal sealed class LauncherDto
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
        /// <summary>
        /// Null means the count was left out, which ReadLauncher refuses; 0 is an accepted count.
        /// </summary>
        [JsonPropertyName("balls")] public int? Balls { get; set; }
        [JsonPropertyName("path")] public List<int[]>? Path { get; set; }
        [JsonPropertyName("color")] public string? Color { get; set; }
    }

    private static readonly JsonSerializerOptions Options = GameJson.FileOptions(refuseRepeatedKeys: true);

    /// <summary>The bounds of a board (content/levels/README.md), checked before anything is built.</summary>
    public const int MaxSide = 32, MaxLaunchers = 16, MaxBallsPerLauncher = 64, MaxPathPoints = 256, PathMargin = 2;

    /// <summary>Reads and checks a board; every fault throws <see cref="BoardFileException"/> naming the file.</summary>
    public static BoardFile Parse(string file, string json)
    {
        Dto dto;
        try
        {
            // Deserialize returns null when the whole text is the JSON literal null.
            dto = JsonSerializer.Deserialize<Dto>(json, Options) ?? throw new BoardFileException(file, "the file holds no board");
        }
        catch (JsonException e)
        {
            throw new BoardFileException(file, JsonFault.Describe(e));
        }
        if (dto.Grid == null || dto.Grid.Count == 0) throw new BoardFileException(file, "\"grid\" is missing or empty");
        if (dto.Launchers == null || dto.Launchers.Count == 0) throw new BoardFileException(file, "\"launchers\" is missing or empty");
        // Must run before the width is taken below, since reading Length of a null row would throw
        // a NullReferenceException that names no file.
        for (int row = 0; row < dto.Grid.Count; row++)
            if (dto.Grid[row] == null) throw new BoardFileException(file, $"grid row {row + 1} is null, not a string of cells");

        int height = dto.Grid.Count;
        // Rows may differ in length; positions past the end of a short row simply have no cell.
        int width = dto.Grid.Max(r => r.Length);
        if (width > MaxSide || height > MaxSide)
            throw new BoardFileException(file, $"the grid is {width} x {height} cells; a board is at most {MaxSide} x {MaxSide}");
        if (dto.Launchers.Count > MaxLaunchers)
            throw new BoardFileException(file, $"{dto.Launchers.Count} launchers; a board has at most {MaxLaunchers}");
        var cells = new Dictionary<(int, int), bool>();
        var launcherCells = new Dictionary<char, (int x, int z)>();
        for (int row = 0; row < height; row++)
        {
            string line = dto.Grid[row];
            // The first string is the far row, so z runs against the row index: with height 3, row
            // 0 becomes z = 2 and row 2 becomes z = 0.
            int z = height - 1 - row;
            for (int x = 0; x < line.Length; x++)
            {
                char c = line[x];
                switch (c)
                {
                    case Flat: cells[(x, z)] = false; break;
                    case Hole: cells[(x, z)] = true; break;
                    case Empty or EmptyAlt: break;
                    case >= 'A' and <= 'Z':
                        // A launcher's square is recorded here only and gets no entry in cells, so
                        // it is neither flat nor a hole.
                        if (!launcherCells.TryAdd(c, (x, z)))
                            throw new BoardFileException(file, $"grid row {row + 1}: launcher {c} appears twice in the grid");
                        break;
                    default:
                        throw new BoardFileException(file, $"grid row {row + 1}, column {x + 1}: unknown cell type '{c}' (use '.', 'o', ' ' or a launcher letter A-Z)");
                }
            }
        }

        var launchers = new List<BoardLauncher>();
        var seen = new HashSet<char>();
        for (int i = 0; i < dto.Launchers.Count; i++)
            launchers.Add(ReadLauncher(file, i, dto.Launchers[i], launcherCells, seen, width, height));
        // ReadLauncher refuses a listed launcher without a grid letter; this loop refuses the
        // reverse, so letters and list entries match one to one.
        foreach (var id in launcherCells.Keys)
            if (!seen.Contains(id)) throw new BoardFileException(file, $"launcher {id} is in the grid but not in \"launchers\"");

        // The file name stands in only when "name" is absent or null; an empty name is kept.
        return new BoardFile
        {
            Name = dto.Name ?? Path.GetFileNameWithoutExtension(file),
            Width = width,
            Height = height,
            Cells = cells,
            Launchers = launchers,
        };
    }

    /// <summary>
    /// Checks one list entry and builds its launcher, adding its letter to seen so that a repeat is
    /// refused and Parse can find letters left unlisted.
    /// </summary>
    private static BoardLauncher ReadLauncher(string file, int i, LauncherDto? l, Dictionary<char, (int x, int z)> launcherCells,
        HashSet<char> seen, int width, int height)
    {
        string label = $"launcher {i + 1}";
        if (l == null) throw new BoardFileException(file, $"{label} is null, not a launcher");
        if (string.IsNullOrEmpty(l.Id) || l.Id.Length != 1 || l.Id[0] is < 'A' or > 'Z')
            throw new BoardFileException(file, $"{label}: \"id\" must be one letter A-Z");
        char id = l.Id[0];
        // From here on messages use the letter instead of the list position, as it is now known to
        // be valid.
        label = $"launcher {id}";
        if (!seen.Add(id)) throw new BoardFileException(file, $"{label} is listed twice");
        if (!launcherCells.TryGetValue(id, out var at)) throw new BoardFileException(file, $"{label} has no cell in the grid");
        // A missing count is null, fails the pattern and gets the same message as one out of
        // range.
        if (l.Balls is not int balls || balls < 0 || balls > MaxBallsPerLauncher)
            throw new BoardFileException(file, $"{label}: \"balls\" must be a whole number from 0 to {MaxBallsPerLauncher}");
        if (l.Color != null && !IsColour(l.Color))
            throw new BoardFileException(file, $"{label}: \"color\" '{l.Color}' is not a colour; write it as \"#RRGGBB\"");
        if (l.Path == null) throw new BoardFileException(file, $"{label} has no path");
        if (l.Path.Count < 2) throw new BoardFileException(file, $"{label}: the path needs at least two control points (it has {l.Path.Count})");
        if (l.Path.Count > MaxPathPoints) throw new BoardFileException(file, $"{label}: the path has {l.Path.Count} control points; at most {MaxPathPoints}");
        var path = new List<(int, int)>();
        foreach (var p in l.Path)
        {
            if (p == null || p.Length != 2) throw new BoardFileException(file, $"{label}: each path point is [x, z]");
            // On a board 5 cells wide, x may run from -2 to 6: the cells 0 to 4 plus PathMargin on
            // either side.
            if (p[0] < -PathMargin || p[0] > width - 1 + PathMargin || p[1] < -PathMargin || p[1] > height - 1 + PathMargin)
                throw new BoardFileException(file, $"{label}: path point [{p[0]}, {p[1]}] lies more than {PathMargin} cells outside the {width} x {height} board");
            path.Add((p[0], p[1]));
        }
        if (path[0] != at) throw new BoardFileException(file, $"{label}: the path must start on the launcher's own cell ({at.x}, {at.z}), not ({path[0].Item1}, {path[0].Item2})");
        // Only neighbouring points are compared, so a path may return to a cell it left earlier,
        // but no segment has zero length.
        for (int k = 1; k < path.Count; k++)
            if (path[k] == path[k - 1]) throw new BoardFileException(file, $"{label}: path points {k} and {k + 1} are the same cell");
        return new BoardLauncher { Id = id, X = at.x, Z = at.z, Balls = balls, Path = path, Color = l.Color };
    }

    /// <summary>
    /// Needs the hash sign and exactly six hex digits in either case: "#12ab9F" passes, "#fff"
    /// fails on its length.
    /// </summary>
    private static bool IsColour(string text) =>
        text.Length == 7 && text[0] == '#' && text.Skip(1).All(char.IsAsciiHexDigit);

    /// <summary>Design faults that let the board load but make it unfit to ship (a path that ends over no cell, no balls).</summary>
    public IEnumerable<string> DesignFaults()
    {
        // Looks at the total, so a single launcher with 0 balls is no fault while another holds
        // some.
        if (BallCount == 0) yield return "the launchers hold no balls, so the level has nothing to play";
        foreach (var l in Launchers)
        {
            var end = l.Path[^1];
            // A flat cell or a hole both pass. Launcher squares are not in Cells, so a path ending
            // on one is reported too.
            if (!Cells.ContainsKey(end))
                yield return $"launcher {l.Id}: the path ends at ({end.x}, {end.z}), over no board cell, so its balls stop there and the level can neither be won nor lost";
        }
    }

    /// <summary>
    /// The invariant culture keeps the minus sign of a negative coordinate the same on every
    /// machine.
    /// </summary>
    public static string Describe((int x, int z) p) => string.Create(CultureInfo.InvariantCulture, $"({p.x}, {p.z})");
}
