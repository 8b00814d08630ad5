using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// The pictures there are, by path: registered one by one or answered by a loader for a path prefix (one picture
/// per skin, for example). What a picture looks like is the renderer's business; this says which pictures exist
/// and how big they are, so the game can ask before it shows one.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> Known = new(StringComparer.Ordinal);
    private static readonly List<(string prefix, Func<string, Sprite?> loader)> Loaders = new();

    static Sprites() => EngineState.RegisterReset(Reset);

    public static void Register(string path, Vector2 size) => Known[Resources.CheckPath(path)] = new Sprite(path, size);

    /// <summary>Adds a loader asked for every path under <paramref name="prefix"/> that is not registered.</summary>
    public static void AddLoader(string prefix, Func<string, Sprite?> loader) => Loaders.Add((prefix, loader));

    /// <summary>The picture at a path, or null when there is none. A bad path throws.</summary>
    public static Sprite? Load(string path)
    {
        Resources.CheckPath(path);
        if (Known.TryGetValue(path, out var sprite)) return sprite;
        foreach (var (prefix, loader) in Loaders)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (loader(path) is { } made)
            {
                Known[path] = made;
                return made;
            }
        }
        return null;
    }

    public static void Reset()
    {
        Known.Clear();
        Loaders.Clear();
    }
}
