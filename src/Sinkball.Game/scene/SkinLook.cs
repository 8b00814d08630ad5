/*
 * Holds one entry of the list SkinLooks reads: a property left out of the JSON keeps the default
 * given here, and the colours stay text until SkinLooks.Build parses them.
 */
using System.Text.Json.Serialization;
using Sinkball.Engine;

/// <summary>How one skin's ball looks: colours, pattern and finish, from content/skins/looks.json.</summary>
public sealed class SkinLook
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("color")] public string Color { get; set; } = "#FFFFFF";
    [JsonPropertyName("accent")] public string Accent { get; set; } = "#FFFFFF";
    [JsonPropertyName("pattern")] public MeshPattern Pattern { get; set; } = MeshPattern.Solid;
    [JsonPropertyName("gloss")] public float Gloss { get; set; } = 0.6f;
    [JsonPropertyName("glow")] public float Glow { get; set; }
}
