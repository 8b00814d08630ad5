/*
 * Turns the entries of a JSON file into ball templates and shop pictures that are looked up by
 * skin name. Register installs one loader for each of the two path prefixes, and both share a
 * table that Load fills on the first lookup. Build then makes the ball from the entry that the
 * template has captured.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkball.Engine;

/// <summary>
/// The ball skin templates "Prefabs/Skin/{name}", one per entry of the looks file, and the shop's picture of each
/// ball, "Textures/Skin/Items/{name}".
/// </summary>
public static class SkinLooks
{
    public const string File = "skins/looks.json";
    public const string Prefix = "Prefabs/Skin/";

    /// <summary>The world size of a skin's shop picture (it shows at 100 pixels a unit).</summary>
    public static readonly Vector2 PictureSize = new(1.2f, 1.2f);

    private static readonly JsonSerializerOptions Options = GameJson.FileOptions(converter: new JsonStringEnumConverter());

    /// <summary>Reads the looks file; faults come back as messages naming the file.</summary>
    public static Dictionary<string, SkinLook> Load(List<string>? errors = null)
    {
        // Ordinal keys make names case-sensitive.
        var looks = new Dictionary<string, SkinLook>(StringComparer.Ordinal);
        string? text;
        // An unreadable file gives an empty table and a message, so callers always get a
        // dictionary, never null.
        try { text = Resources.LoadText(File); }
        catch (ResourcePathException e) { errors?.Add($"{File}: {e.Message}"); return looks; }
        catch (ContentFileException e) { errors?.Add(e.Message); return looks; }
        if (text == null)
        {
            errors?.Add($"{File}: file not found");
            return looks;
        }
        List<SkinLook>? list;
        try { list = JsonSerializer.Deserialize<List<SkinLook>>(text, Options); }
        catch (JsonException e)
        {
            errors?.Add($"{File}: {JsonFault.Describe(e)}");
            return looks;
        }
        // A file holding just the JSON word null counts as an empty list and reports nothing.
        list ??= new List<SkinLook>();
        for (int i = 0; i < list.Count; i++)
        {
            var look = list[i];
            // A bad entry is skipped and the rest still load. Messages count entries from 1.
            if (look?.Name == null) { errors?.Add($"{File}: entry {i + 1} {(look == null ? "is null, not a skin look" : "has no name")}"); continue; }
            var fault = SkinManager.SkinNameFault(look.Name);
            if (fault != null) { errors?.Add($"{File}: skin '{look.Name}': {fault}"); continue; }
            // The first entry of a name wins.
            if (!looks.TryAdd(look.Name, look)) errors?.Add($"{File}: skin '{look.Name}' is listed twice");
        }
        return looks;
    }

    public static void Register()
    {
        Dictionary<string, SkinLook>? cache = null;
        Dictionary<string, SkinLook> Looks()
        {
            // The table is kept even when loading failed and left it empty, so the file is read,
            // and its faults logged, only once per Register call.
            if (cache == null)
            {
                var errors = new List<string>();
                cache = Load(errors);
                foreach (var e in errors) Log.Error(e);
            }
            return cache;
        }
        // The prefix is cut off to get the name, and an unknown name gives null instead of a
        // template.
        Resources.AddLoader(Prefix, path =>
            Looks().TryGetValue(path[Prefix.Length..], out var look) ? new Template(path, () => Build(look)) : null);
        Sprites.AddLoader(SkinItem.SkinPicturePrefix, path =>
            Looks().ContainsKey(path[SkinItem.SkinPicturePrefix.Length..]) ? new Sprite(path, PictureSize) : null);
    }

    public static GameObject Build(SkinLook look)
    {
        var go = new GameObject("Skin_" + look.Name);
        // The scale is the ball's diameter, hence the radius doubled.
        var r = Templates.AddMesh(go.Transform, "Sphere", MeshKind.Sphere, Vector3.Zero, new Vector3(Templates.BallRadius * 2), Palette.Parse(look.Color, Color.White), look.Gloss);
        r.AccentColor = Palette.Parse(look.Accent, Color.White);
        r.Pattern = look.Pattern;
        r.Glow = look.Glow;
        return go;
    }
}
