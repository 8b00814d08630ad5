using System.Diagnostics;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Finds the interface's two faces (regular and bold) and rasterises each at every atlas size, from the
/// <see cref="AssetCache"/> where it can: DejaVu Sans where it is installed (the fonts-dejavu-core
/// package), else the sans-serif fontconfig names, else a list of well-known paths. A face is taken
/// only when every size of it loads. This needs no graphics context, so the window starts it on
/// another thread before it opens and the text painter uploads the atlases later.
/// </summary>
internal sealed class FontSources : IDisposable
{
    /// <summary>One face: its file and its atlas at each of <see cref="TextPainter.AtlasSizes"/>.</summary>
    internal sealed record Face(string Path, FontAtlasImage[] Atlases);

    private static readonly (string Regular, string Bold)[] KnownFamilies =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/freefont/FreeSans.ttf", "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
    };

    private readonly Task<(Face Regular, Face Bold)?> _work;

    private FontSources(Task<(Face Regular, Face Bold)?> work) => _work = work;

    /// <summary>Prepares the faces: on this thread, or on another when <paramref name="background"/> (then <see cref="Faces"/> waits for it).</summary>
    public static FontSources Prepare(AssetCache cache, IEnumerable<string>? extraTexts = null, bool background = false)
    {
        var codepoints = TextPainter.Codepoints(extraTexts);
        return new FontSources(background
            ? Task.Run(() => Find(codepoints, cache))
            : Task.FromResult(Find(codepoints, cache)));
    }

    /// <summary>The regular and bold faces (the same face twice when the family has one file), or null when no TrueType font loads.</summary>
    public (Face Regular, Face Bold)? Faces() => _work.GetAwaiter().GetResult();

    private static (Face, Face)? Find(int[] codepoints, AssetCache cache)
    {
        foreach (var (regularPath, boldPath) in Candidates())
        {
            var bold = TryLoad(boldPath, codepoints, cache);
            if (bold == null) continue;
            var regular = regularPath == boldPath ? bold : TryLoad(regularPath, codepoints, cache) ?? bold;
            return (regular, bold);
        }
        return null;
    }

    private static Face? TryLoad(string path, int[] codepoints, AssetCache cache)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var atlases = new List<FontAtlasImage>();
        foreach (int size in TextPainter.AtlasSizes)
        {
            var image = FontAtlasImage.Load(path, file, size, codepoints, cache);
            if (image == null || image.GlyphCount == 0)
            {
                image?.Dispose();
                foreach (var a in atlases) a.Dispose();
                return null;
            }
            atlases.Add(image);
        }
        return new Face(path, atlases.ToArray());
    }

    // DejaVu first, then what fontconfig calls sans-serif, then the list of usual places.
    private static IEnumerable<(string Regular, string Bold)> Candidates()
    {
        var first = KnownFamilies[0];
        if (File.Exists(first.Bold)) yield return first;
        var regular = FontConfigMatch("sans-serif");
        var bold = FontConfigMatch("sans-serif:bold");
        if (bold != null && IsTrueType(bold)) yield return (regular != null && IsTrueType(regular) ? regular : bold, bold);
        else if (regular != null && IsTrueType(regular)) yield return (regular, regular);
        for (int i = 1; i < KnownFamilies.Length; i++)
        {
            var (r, b) = KnownFamilies[i];
            if (File.Exists(b)) yield return (File.Exists(r) ? r : b, b);
            else if (File.Exists(r)) yield return (r, r);
        }
    }

    private static bool IsTrueType(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>The font file fontconfig picks for a pattern, or null (no fc-match, or it failed).</summary>
    internal static string? FontConfigMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process == null) return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }


    /// <summary>Frees the atlas pictures (uploaded ones live on in their textures).</summary>
    public void Dispose()
    {
        if (Faces() is not var (regular, bold)) return;
        foreach (var a in regular.Atlases) a.Dispose();
        if (!ReferenceEquals(regular, bold)) foreach (var a in bold.Atlases) a.Dispose();
    }
}
