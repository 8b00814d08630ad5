/*
 * Builds the JSON by hand, using JsonSerializer only to quote and escape strings; LevelGenerator
 * gives the same text to the solver and to the saved file.
 */
using System.Text;
using System.Text.Json;

/// <summary>Writes a board in the shipped board file format (content/levels/README.md), laid out as the shipped files are.</summary>
public static class BoardText
{
    public static string Write(BoardFile board)
    {
        // Throws if two launchers share a cell.
        var letters = board.Launchers.ToDictionary(l => (l.X, l.Z), l => l.Id);
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append("  \"name\": ").Append(JsonSerializer.Serialize(board.Name)).Append(",\n");
        text.Append("  \"grid\": [\n");
        // Rows run from far to near: at height 8 the first line is z = 7 and the last z = 0.
        for (int z = board.Height - 1; z >= 0; z--)
        {
            var row = new StringBuilder();
            // A launcher's letter wins over its cell; a position missing from Cells becomes Empty.
            for (int x = 0; x < board.Width; x++)
                row.Append(letters.TryGetValue((x, z), out char id) ? id : board.Cells.TryGetValue((x, z), out bool hole) ? (hole ? BoardFile.Hole : BoardFile.Flat) : BoardFile.Empty);
            text.Append("    ").Append(JsonSerializer.Serialize(row.ToString().TrimEnd())).Append(z > 0 ? ",\n" : "\n");
        }
        text.Append("  ],\n");
        text.Append("  \"launchers\": [\n");
        for (int i = 0; i < board.Launchers.Count; i++)
        {
            var l = board.Launchers[i];
            string path = string.Join(", ", l.Path.Select(p => $"[{p.x}, {p.z}]"));
            string color = l.Color == null ? "" : $", \"color\": {JsonSerializer.Serialize(l.Color)}";
            // JSON allows no trailing comma, so the last launcher gets none.
            text.Append($"    {{ \"id\": \"{l.Id}\", \"balls\": {l.Balls}, \"path\": [{path}]{color} }}").Append(i < board.Launchers.Count - 1 ? ",\n" : "\n");
        }
        text.Append("  ]\n}\n");
        return text.ToString();
    }
}
