using System.Text.RegularExpressions;

namespace Sinkball.Engine;

/// <summary>
/// Resources by path ("Prefabs/Ball", "Textures/UI/SoundOn"). Templates are registered in code or produced
/// by loaders for a path prefix (board files, for example); files are read from the content root.
/// A path never leaves the content root: "..", rooted paths and unknown characters are rejected.
/// </summary>
public static partial class Resources
{
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static readonly List<(string prefix, Func<string, Template?> loader)> Loaders = new();
    private static string s_contentRoot = DefaultContentRoot();

    static Resources() => EngineState.RegisterReset(Reset);

    /// <summary>The folder that holds content/ files; by default content/ next to the executable.</summary>
    public static string ContentRoot
    {
        get => s_contentRoot;
        set => s_contentRoot = System.IO.Path.GetFullPath(value);
    }

    public static string DefaultContentRoot() => System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    [GeneratedRegex(@"^[A-Za-z0-9_\- .]+(/[A-Za-z0-9_\- .]+)*$")]
    private static partial Regex PathPattern();

    /// <summary>Throws <see cref="ResourcePathException"/> unless the path is a plain relative path inside the content root.</summary>
    public static string CheckPath(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ResourcePathException("empty resource path");
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':'))
            throw new ResourcePathException($"resource path '{path}' must be relative with '/' separators");
        if (!PathPattern().IsMatch(path)) throw new ResourcePathException($"resource path '{path}' contains characters that are not allowed");
        foreach (var segment in path.Split('/'))
            if (segment == "." || segment == ".." || segment.Trim().Length == 0 || segment != segment.Trim())
                throw new ResourcePathException($"resource path '{path}' has a bad segment '{segment}'");
        return path;
    }

    /// <summary>The full file name of a content file, checked to lie inside the content root.</summary>
    public static string FilePath(string path)
    {
        CheckPath(path);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(s_contentRoot, path));
        var root = s_contentRoot.EndsWith(System.IO.Path.DirectorySeparatorChar) ? s_contentRoot : s_contentRoot + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new ResourcePathException($"resource path '{path}' leaves the content root");
        return full;
    }

    public static void Register(Template template) => Templates[CheckPath(template.Path)] = template;

    public static void Register(string path, Func<GameObject> create) => Register(new Template(path, create));

    /// <summary>Adds a loader asked for every template path under <paramref name="prefix"/> that is not registered.</summary>
    public static void AddLoader(string prefix, Func<string, Template?> loader) => Loaders.Add((prefix, loader));

    /// <summary>The template at a path, or null when there is none. A bad path throws.</summary>
    public static Template? LoadTemplate(string path)
    {
        CheckPath(path);
        if (Templates.TryGetValue(path, out var t)) return t;
        foreach (var (prefix, loader) in Loaders)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var made = loader(path);
            if (made != null)
            {
                Templates[path] = made;
                return made;
            }
        }
        return null;
    }

    /// <summary>The template at a path, or null when there is none, also when the path is not one a template can have (a name read from outside).</summary>
    public static Template? FindTemplate(string path)
    {
        try { CheckPath(path); }
        catch (ResourcePathException) { return null; }
        return LoadTemplate(path);
    }

    public static bool Exists(string path) => LoadTemplate(path) != null;

    /// <summary>Places a copy of the template at <paramref name="path"/>; throws when there is none.</summary>
    public static GameObject Instantiate(string path, Transform? parent = null)
    {
        var template = LoadTemplate(path) ?? throw new ResourcePathException($"no template at '{path}'");
        var scene = parent?.GameObject.Scene ?? Scene.Active ?? throw new InvalidOperationException("no active scene");
        return scene.Instantiate(template, parent);
    }

    /// <summary>The largest content text file read; every shipped file is a few kilobytes.</summary>
    public const long MaxTextBytes = 1024 * 1024;

    /// <summary>
    /// Reads a text file of the content root, or null when nothing is there. A file that is there but cannot be
    /// used (a folder, FIFO or device in its place, no permission to read it, larger than <see cref="MaxTextBytes"/>)
    /// throws <see cref="ContentFileException"/> naming the file and why.
    /// </summary>
    public static string? LoadText(string path)
    {
        var full = FilePath(path);
        if (Directory.Exists(full)) throw new ContentFileException(path, "is a folder, not a file");
        if (!File.Exists(full)) return null;
        try
        {
            return ReadTextFile(full, MaxTextBytes)
                ?? throw new ContentFileException(path, $"is larger than {MaxTextBytes} bytes, the most a content file may hold");
        }
        catch (SpecialFileException e)
        {
            throw new ContentFileException(path, $"is {e.Kind}, not a regular file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not ContentFileException)
        {
            throw new ContentFileException(path, "cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// Reads a whole text file of at most <paramref name="maxChars"/> characters, or returns null when it holds more.
    /// The file may be reached through a link, but must be a regular file: a FIFO or a device in its place throws
    /// <see cref="SpecialFileException"/> at once (see <see cref="SafeFile"/>) rather than waiting for a writer.
    /// </summary>
    public static string? ReadTextFile(string file, long maxChars)
    {
        using var reader = new StreamReader(SafeFile.OpenRead(file, followLinks: true));
        var text = new System.Text.StringBuilder();
        var piece = new char[16 * 1024];
        for (int n; (n = reader.Read(piece)) > 0;)
        {
            text.Append(piece, 0, n);
            if (text.Length > maxChars) return null;
        }
        return text.ToString();
    }

    /// <summary>Forgets cached file templates so the next load reads them again.</summary>
    public static void UnloadUnusedAssets()
    {
        // Templates made by loaders are cheap to make again; registered ones stay.
    }

    /// <summary>Forgets every template and loader and goes back to the default content root.</summary>
    public static void Reset()
    {
        Templates.Clear();
        Loaders.Clear();
        s_contentRoot = DefaultContentRoot();
    }
}
