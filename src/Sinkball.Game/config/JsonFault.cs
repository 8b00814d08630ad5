using System.Text.Json;

/// <summary>
/// A fault in one of the game's JSON files as one line for the person who edits it: "line N: what is wrong", with
/// the line counted from 1 and the place named as the file's own words name it ("launcher 2: \"balls\" must be a
/// whole number"), in place of the reader's message, which names .NET types and counts its lines from 0.
/// </summary>
public static class JsonFault
{
    public static string Describe(JsonException e)
    {
        string where = e.LineNumber is long line ? $"line {line + 1}: " : "";
        string message = e.Message.Split('\n')[0];
        string place = Place(e.Path);
        const string Convert = "The JSON value could not be converted to ";
        const string Unmapped = "The JSON property '";
        if (message.StartsWith(Convert, StringComparison.Ordinal))
            return where + $"{(place.Length == 0 ? "the file" : place)} must be {Kind(Before(message[Convert.Length..], ". Path: "))}";
        if (message.StartsWith(Unmapped, StringComparison.Ordinal))
            return where + $"unknown key \"{Before(message[Unmapped.Length..], "'")}\"{(place.Length == 0 ? "" : " in " + place)}";
        if (message.StartsWith("Duplicate propert", StringComparison.Ordinal))
            return where + $"a key appears twice ({(place.Length == 0 ? "at the top" : place)})";
        // The reader's own account of malformed text ("'}' is invalid after a value"), without its 0-based position.
        return where + "not valid JSON: " + Before(Before(message, " Path: "), " LineNumber: ").TrimEnd('.', ' ');
    }

    private static string Before(string text, string end)
    {
        int cut = text.IndexOf(end, StringComparison.Ordinal);
        return cut < 0 ? text : text[..cut];
    }

    // "$.launchers[1].balls" → "launcher 2: \"balls\""; "$[3].gloss" → "entry 4: \"gloss\""; "$.launchers[0].path[1][0]"
    // → "launcher 1: path point 2: x".
    private static string Place(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "";
        var parts = new List<string>();
        foreach (var segment in path.TrimStart('$').Split('.', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pieces = segment.Split('[');
            string name = pieces[0];
            if (pieces.Length == 1) parts.Add($"\"{name}\"");
            for (int k = 1; k < pieces.Length; k++)
            {
                if (!int.TryParse(pieces[k].TrimEnd(']'), out int index)) return path;
                parts.Add(k > 1 ? (name == "path" ? (index == 0 ? "x" : "z") : $"item {index + 1}") : name switch
                {
                    "" => $"entry {index + 1}",
                    "launchers" => $"launcher {index + 1}",
                    "grid" => $"grid row {index + 1}",
                    "path" => $"path point {index + 1}",
                    "AudioClips" => $"clip {index + 1}",
                    _ => $"\"{name}\" item {index + 1}",
                });
            }
        }
        return string.Join(": ", parts);
    }

    // What the reader wanted, from the name of the .NET type it could not fill.
    private static string Kind(string type) => type switch
    {
        _ when type.Contains("List`1[System.Int32[]]", StringComparison.Ordinal) => "a list of [x, z] points",
        _ when type.Contains("Int32[]", StringComparison.Ordinal) => "a point [x, z] of two whole numbers",
        _ when type.Contains("List`1[System.String]", StringComparison.Ordinal) => "a list of strings",
        _ when type.Contains("List`1", StringComparison.Ordinal) => "a list [ ... ]",
        _ when type.Contains("Int32", StringComparison.Ordinal) || type.Contains("Int64", StringComparison.Ordinal) => "a whole number",
        _ when type.Contains("Single", StringComparison.Ordinal) || type.Contains("Double", StringComparison.Ordinal) => "a number",
        _ when type.Contains("Boolean", StringComparison.Ordinal) => "true or false",
        _ when type.Contains("String", StringComparison.Ordinal) => "a string",
        _ when type.EndsWith("MeshPattern", StringComparison.Ordinal) => "one of " + string.Join(", ", Enum.GetNames<Sinkball.Engine.MeshPattern>()),
        _ => "an object { ... }",
    };
}
