using System.Diagnostics;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Finds the interface's two faces (regular and bold) and makes sure each has an atlas at every size:
/// DejaVu Sans where it is installed (the fonts-dejavu-core package), else the sans-serif fontconfig
/// names, else a list of well-known paths. A face is taken only when every size of it can be made. An
/// atlas the <see cref="AssetCache"/> does not hold is made here and written to it. The bold face's
/// atlases are then read here too; the regular face's are left in the cache until the text painter first
/// draws at their size (then read, checked and uploaded), so atlases never drawn with cost no memory. This needs no graphics context, so the window starts it on
/// another thread before it opens. Without a cache folder the atlases made are kept in memory instead.
/// </summary>
internal sealed class FontSources : IDisposable
{
    /// <summary>
    /// One face: its file and the way to its atlas at each of <see cref="TextPainter.AtlasSizes"/>. The file's bytes
    /// are not kept: an atlas the cache no longer holds is made from the file read again (without a cache folder every
    /// atlas is made ahead and held here).
    /// </summary>
    internal sealed class Face(string path, int[] codepoints, AssetCache cache, byte[][] keys, FontAtlasImage?[] made)
    {
        private readonly FontAtlasImage?[] _tops = new FontAtlasImage?[keys.Length];

        public string Path { get; } = path;
        public int Count => keys.Length;

        /// <summary>The top rows of the atlas at the <paramref name="index"/>th size, once, when <see cref="ReadAhead"/> cut them out; else null.</summary>
        public FontAtlasImage? TakeTop(int index)
        {
            var top = _tops[index];
            _tops[index] = null;
            return top;
        }

        /// <summary>The atlas at the <paramref name="index"/>th size, once: the one made here, else the cache's (made again if it has gone bad).</summary>
        public FontAtlasImage Take(int index)
        {
            var image = made[index];
            made[index] = null;
            return image ?? FontAtlasImage.Load(Path, ReadFile, TextPainter.AtlasSizes[index], codepoints, cache, keys[index])
                ?? throw new InvalidOperationException($"the font {Path} can no longer be read");
        }

        /// <summary>
        /// Reads every atlas not read yet from the cache, so that taking one later costs nothing but its upload, and at
        /// the largest size cuts the rows holding the digits out. The whole atlas stays here until it is taken (in
        /// place of the texture it becomes; read back from the cache it would cost a second copy of its bytes).
        /// </summary>
        public void ReadAhead()
        {
            // Each size on a thread of its own: the largest alone is most of the bytes to read and check.
            Parallel.For(0, made.Length, i =>
                made[i] ??= FontAtlasImage.Load(Path, ReadFile, TextPainter.AtlasSizes[i], codepoints, cache, keys[i]));
            int last = made.Length - 1;
            // The launchers' counts on the board are digits: at the largest size they are drawn from the atlas's top
            // rows until a text needs the whole atlas, a quarter of its upload or less.
            _tops[last] = made[last]?.TopRows(FontAtlasImage.FirstText);
        }

        // Gone or unreadable, the file makes no atlas (taking one then fails as with a file that is no font).
        private byte[] ReadFile()
        {
            try { return File.ReadAllBytes(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        }

        public void Dispose()
        {
            foreach (var image in made) image?.Dispose();
            foreach (var image in _tops) image?.Dispose();
        }
    }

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

    /// <summary>The codepoints every face holds: printable ASCII and Latin-1, typographic punctuation, arrows, a few symbols.</summary>
    internal static int[] Codepoints(IEnumerable<string>? extraTexts = null)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B6 })
            set.Add(c);
        foreach (var text in extraTexts ?? Array.Empty<string>())
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32) set.Add(rune.Value);
        return set.ToArray();
    }

    private readonly Task<(Face Regular, Face Bold)?> _work;

    private FontSources(Task<(Face Regular, Face Bold)?> work) => _work = work;

    /// <summary>Prepares the faces: on this thread, or on another when <paramref name="background"/> (then <see cref="Faces"/> waits for it).</summary>
    public static FontSources Prepare(AssetCache cache, IEnumerable<string>? extraTexts = null, bool background = false)
    {
        return new FontSources(background
            ? Task.Run(() => Find(Codepoints(extraTexts), cache))
            : Task.FromResult(Find(Codepoints(extraTexts), cache)));
    }

    /// <summary>The regular and bold faces (the same face twice when the family has one file), or null when no TrueType font loads.</summary>
    public (Face Regular, Face Bold)? Faces() => _work.GetAwaiter().GetResult();

    private static (Face, Face)? Find(int[] codepoints, AssetCache cache)
    {
        foreach (var (regularPath, boldPath) in Candidates())
        {
            // The two faces are looked at (and their missing atlases made) side by side.
            var regularWork = regularPath == boldPath ? null : Task.Run(() => TryLoad(regularPath, codepoints, cache, keepMade: false));
            var bold = TryLoad(boldPath, codepoints, cache, keepMade: true);
            if (bold == null)
            {
                regularWork?.GetAwaiter().GetResult()?.Dispose();
                continue;
            }
            var regular = regularWork == null ? bold : regularWork.GetAwaiter().GetResult() ?? bold;
            // Most of the interface's text is bold (the counts, the captions, the buttons): its atlases are read
            // here, beside the window opening; the regular face's wait until they are drawn with.
            bold.ReadAhead();
            return (regular, bold);
        }
        return null;
    }

    // keepMade: the atlases made here are kept in memory as well as written (they are about to be read).
    private static Face? TryLoad(string path, int[] codepoints, AssetCache cache, bool keepMade)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var sizes = TextPainter.AtlasSizes;
        var keys = new byte[sizes.Length][];
        var made = new FontAtlasImage?[sizes.Length];
        var missing = new List<int>();
        for (int i = 0; i < sizes.Length; i++)
        {
            keys[i] = FontAtlasImage.Key(file, sizes[i], codepoints);
            if (!cache.Has(FontAtlasImage.Name(path, sizes[i]), keys[i])) missing.Add(i);
        }
        // The sizes the cache lacks are made side by side (the largest takes longest).
        Parallel.For(0, missing.Count, j => made[missing[j]] = FontAtlasImage.Make(file, sizes[missing[j]], codepoints));
        foreach (int i in missing)
        {
            if (made[i] is { GlyphCount: > 0 }) continue;
            foreach (var m in made) m?.Dispose();
            return null;
        }
        if (cache.Directory != null)
        {
            Parallel.For(0, missing.Count, j =>
            {
                int i = missing[j];
                cache.Write(FontAtlasImage.Name(path, sizes[i]), keys[i], made[i]!.Serialize());
                if (keepMade) return;
                made[i]!.Dispose();
                made[i] = null;
            });
        }
        return new Face(path, codepoints, cache, keys, made);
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

    private static int s_toldNoFontConfig;

    /// <summary>
    /// The font file fontconfig picks for a pattern, or null (it failed, or there is no fontconfig here: said once, as a
    /// warning, and the usual font folders are looked in instead).
    /// </summary>
    internal static string? FontConfigMatch(string pattern, string program = "fc-match")
    {
        if (OperatingSystem.IsWindows())
        {
            NoFontConfig("fontconfig is not used on Windows");
            return null;
        }
        try
        {
            var info = new ProcessStartInfo(program, ["-f", "%{file}", pattern])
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
            NoFontConfig($"{program} could not be run ({e.Message})");
            return null;
        }
    }

    private static void NoFontConfig(string why)
    {
        if (Interlocked.Exchange(ref s_toldNoFontConfig, 1) == 0)
            Log.Warning($"fonts: {why}; looking for a sans-serif font in the usual font folders");
    }

    /// <summary>Lets the next run without fontconfig say so again (tests).</summary>
    internal static void ForgetFontConfigNotice() => s_toldNoFontConfig = 0;


    /// <summary>Frees the atlas pictures not taken (uploaded ones live on in their textures).</summary>
    public void Dispose()
    {
        if (Faces() is not var (regular, bold)) return;
        regular.Dispose();
        if (!ReferenceEquals(regular, bold)) bold.Dispose();
    }
}
