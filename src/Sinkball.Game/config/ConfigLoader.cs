using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;
using Sinkball.Engine;

/// <summary>
/// The loader of the exported configuration tables (content/tables/*.csv). Rows are read strictly: the header must
/// be exactly the table's columns, every row must have every field, and every field must parse; a table with any
/// fault is not loaded, and each fault is reported once as file:line: reason.
/// </summary>
public sealed class ConfigLoader
{
    public const string LevelDesignFile = "tables/LevelDesign.csv";
    public const string SkinFile = "tables/Skin.csv";

    // The configuration manager and the skin catalogue each load the tables: a fault is logged by the first only.
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    static ConfigLoader() => EngineState.RegisterReset(static () =>
    {
        lock (Reported) Reported.Clear();
    });

    private List<LevelDesign>? _levels;
    private List<Skin>? _skins;
    private readonly List<ContentError> _errors = new();

    public IReadOnlyList<ContentError> Errors => _errors;

    /// <summary>Loads every table the game carries; faults are kept in <see cref="Errors"/> and logged once per run.</summary>
    public void LoadAll()
    {
        _errors.Clear();
        _levels = ReadTable(LevelDesignFile, new[] { "LEVEL" }, (f, line) =>
            new LevelDesign { LEVEL = ParseInt(f[0], "LEVEL", line) });
        // Without a level no board can be built; an empty skin table is only an empty shop.
        if (_levels is { Count: 0 })
        {
            _errors.Add(new ContentError(LevelDesignFile, 0, "the table has no rows, so no level can be built"));
            _levels = null;
        }
        _skins = ReadTable(SkinFile, new[] { "ID", "Name", "Type" }, (f, line) =>
            new Skin { ID = ParseInt(f[0], "ID", line), Name = f[1], Type = ParseInt(f[2], "Type", line) });
        foreach (var e in _errors)
        {
            string line = e.ToString();
            bool first;
            lock (Reported) first = Reported.Add(line);
            if (first) Log.Error(line);
        }
    }

    /// <summary>The rows of the table of that row type, in file order, or null when it was not loaded.</summary>
    public List<T>? GetList<T>() where T : class
    {
        if (typeof(T) == typeof(LevelDesign)) return _levels as List<T>;
        if (typeof(T) == typeof(Skin)) return _skins as List<T>;
        return null;
    }

    private List<T>? ReadTable<T>(string path, string[] columns, Func<string[], int, T> makeRow)
    {
        string? text;
        try { text = Resources.LoadText(path); }
        catch (Exception e) when (e is ResourcePathException or ContentFileException)
        {
            _errors.Add(new ContentError(path, 0, e is ContentFileException c ? c.Reason : e.Message));
            return null;
        }
        if (text == null)
        {
            _errors.Add(new ContentError(path, 0, "file not found"));
            return null;
        }
        int before = _errors.Count;
        var rows = new List<T>();
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            BadDataFound = args => throw new TableFault(args.Context.Parser?.RawRow ?? 0, $"malformed field '{args.Field}'"),
            MissingFieldFound = null,
            DetectColumnCountChanges = false,
            TrimOptions = TrimOptions.None,
            IgnoreBlankLines = true,
        };
        try
        {
            using var reader = new StringReader(text);
            using var csv = new CsvReader(reader, config);
            if (!csv.Read())
            {
                _errors.Add(new ContentError(path, 1, "empty file: expected the header " + string.Join(",", columns)));
                return null;
            }
            csv.ReadHeader();
            var header = csv.HeaderRecord ?? Array.Empty<string>();
            if (!header.SequenceEqual(columns, StringComparer.Ordinal))
            {
                _errors.Add(new ContentError(path, 1, $"header is '{string.Join(",", header)}', expected '{string.Join(",", columns)}'"));
                return null;
            }
            while (csv.Read())
            {
                int line = csv.Parser.RawRow;
                var fields = csv.Parser.Record ?? Array.Empty<string>();
                if (fields.Length != columns.Length)
                {
                    _errors.Add(new ContentError(path, line, $"{fields.Length} fields, expected {columns.Length} ({string.Join(",", columns)})"));
                    continue;
                }
                try { rows.Add(makeRow(fields, line)); }
                catch (TableFault f) { _errors.Add(new ContentError(path, f.Line, f.Message)); }
            }
        }
        catch (TableFault f)
        {
            _errors.Add(new ContentError(path, f.Line, f.Message));
        }
        catch (CsvHelperException e)
        {
            _errors.Add(new ContentError(path, 0, e.Message.Split('\n')[0]));
        }
        return _errors.Count == before ? rows : null;
    }

    private static int ParseInt(string text, string column, int line) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new TableFault(line, $"{column} '{text}' is not a whole number");

    private sealed class TableFault(int line, string message) : Exception(message)
    {
        public int Line { get; } = line;
    }
}
