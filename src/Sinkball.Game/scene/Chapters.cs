using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkball.Engine;

/// <summary>
/// The chapters of content/levels/chapters.json: which look and name a board has, by its number in the level table
/// (a level past the table's end wraps round to its board, so it wears that board's chapter). The file is read on
/// first use; a fault in it is logged once and the boards keep <see cref="Chapter.Plain"/>.
/// </summary>
public static class Chapters
{
    public const string File = "levels/chapters.json";

    private static IReadOnlyList<Chapter>? s_loaded;

    static Chapters() => EngineState.RegisterReset(static () => s_loaded = null);

    /// <summary>The chapters in order, read from the file on first use.</summary>
    public static IReadOnlyList<Chapter> All
    {
        get
        {
            if (s_loaded == null)
            {
                var errors = new List<string>();
                s_loaded = Load(errors);
                foreach (var e in errors) Log.Error(e);
            }
            return s_loaded;
        }
    }

    /// <summary>The chapter of the board with that number in the level table.</summary>
    public static Chapter For(int board) => For(All, board);

    public static Chapter For(IReadOnlyList<Chapter> chapters, int board)
    {
        var found = Chapter.Plain;
        foreach (var c in chapters)
        {
            if (c.From > board) break;
            found = c;
        }
        return found;
    }

    /// <summary>Reads the chapters file; faults come back as messages naming the file, and then no chapter is kept.</summary>
    public static IReadOnlyList<Chapter> Load(List<string>? errors = null)
    {
        string? text;
        try { text = Resources.LoadText(File); }
        catch (Exception e) when (e is ResourcePathException or ContentFileException)
        {
            errors?.Add(e is ContentFileException ? e.Message : $"{File}: {e.Message}");
            return Array.Empty<Chapter>();
        }
        if (text == null)
        {
            errors?.Add($"{File}: file not found");
            return Array.Empty<Chapter>();
        }
        return Parse(text, errors);
    }

    /// <summary>Reads the text of a chapters file; on any fault the messages say what is wrong and no chapter is kept.</summary>
    public static IReadOnlyList<Chapter> Parse(string text, List<string>? errors = null)
    {
        FileDto? dto;
        try { dto = JsonSerializer.Deserialize<FileDto>(text, Options); }
        catch (JsonException e)
        {
            errors?.Add($"{File}: {JsonFault.Describe(e)}");
            return Array.Empty<Chapter>();
        }
        var faults = new List<string>();
        var chapters = new List<Chapter>();
        var entries = dto?.Chapters ?? new List<ChapterDto?>();
        if (entries.Count == 0) faults.Add("no chapters");
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            string where = $"chapter {i + 1}";
            if (e == null) { faults.Add($"{where} is null, not a chapter"); continue; }
            if (string.IsNullOrWhiteSpace(e.Name)) faults.Add($"{where} has no name");
            else if (e.Name.Length > MaxName) faults.Add($"{where}: the name is longer than {MaxName} characters");
            if (e.From is not int from) { faults.Add($"{where} has no \"from\" (its first level)"); continue; }
            int expected = chapters.Count == 0 ? 1 : chapters[^1].From + 1;
            if (chapters.Count == 0 && from != 1) faults.Add($"{where}: the first chapter must start at level 1, not {from}");
            else if (from < expected) faults.Add($"{where}: \"from\" {from} must be greater than the chapter before's {chapters[^1].From}");
            Color Hex(string? value, string key)
            {
                if (TryHex(value, out var c)) return c;
                faults.Add($"{where}: \"{key}\" must be a colour \"#RRGGBB\"{(value == null ? " (it is missing)" : $", not \"{value}\"")}");
                return Color.Black;
            }
            chapters.Add(new Chapter(e.Name ?? "", from, Hex(e.Sky, "sky"), Hex(e.Table, "table"), Hex(e.TileLight, "tileLight"),
                Hex(e.TileDark, "tileDark"), Hex(e.Filler, "filler"), Hex(e.Rim, "rim"), Hex(e.Well, "well")));
        }
        if (faults.Count == 0) return chapters;
        foreach (var f in faults) errors?.Add($"{File}: {f}");
        return Array.Empty<Chapter>();
    }

    /// <summary>The longest name the top bar shows whole.</summary>
    public const int MaxName = 24;

    private static bool TryHex(string? value, out Color color)
    {
        color = Color.Black;
        if (value is not { Length: 7 } || value[0] != '#') return false;
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        color = Color.FromHex(v);
        return true;
    }

    private static readonly JsonSerializerOptions Options = GameJson.FileOptions(refuseRepeatedKeys: true);

    internal sealed class FileDto
    {
        [JsonPropertyName("chapters")] public List<ChapterDto?>? Chapters { get; set; }
    }

    internal sealed class ChapterDto
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("from")] public int? From { get; set; }
        [JsonPropertyName("sky")] public string? Sky { get; set; }
        [JsonPropertyName("table")] public string? Table { get; set; }
        [JsonPropertyName("tileLight")] public string? TileLight { get; set; }
        [JsonPropertyName("tileDark")] public string? TileDark { get; set; }
        [JsonPropertyName("filler")] public string? Filler { get; set; }
        [JsonPropertyName("rim")] public string? Rim { get; set; }
        [JsonPropertyName("well")] public string? Well { get; set; }
    }
}
