using System.Runtime.InteropServices;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>
/// Xlib's compose table kept in the game's cache folder. The window library opens an input method while the window
/// opens, and Xlib reads the locale's compose table for it, twice: a UTF-8 locale's is a text file of ~5,700
/// sequences, parsed a character at a time, ~15 ms each time (30 of the window's ~110 ms here). Xlib keeps a compiled
/// copy in the folder that XCOMPOSECACHE names and reads that instead at the next start, when the folder exists. The
/// game names a folder of its own in its cache (<see cref="FolderName"/>, user-only like the cache) unless the player
/// set the variable. Xlib writes its file there itself (user-only, created afresh, never through a link) and keeps
/// none for root. X11 systems only.
/// </summary>
internal static partial class ComposeCache
{
    public const string FolderName = "xcompose";
    public const string Variable = "XCOMPOSECACHE";

    private static bool IsX11System => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// Names the folder for Xlib. Called before the window run starts any thread of its own: the variable is set in
    /// the process's C environment, which other threads read without a lock. A folder that is there as something else
    /// than a folder (a link, a file) is not named. Returns the folder named, or null.
    /// </summary>
    public static string? Point(string cacheDir)
    {
        if (!IsX11System) return null;
        string folder = Path.Combine(cacheDir, FolderName);
        if (Directory.Exists(folder) && new DirectoryInfo(folder).LinkTarget != null) return null;
        if (File.Exists(folder)) return null;
        // overwrite = 0: a value the player set is kept.
        if (setenv(Variable, folder, 0) != 0) return null;
        return Marshal.PtrToStringUTF8(getenv(Variable)) == folder ? folder : null;
    }

    /// <summary>Makes the folder named (once the cache folder itself is ready); says why not in the log when it cannot be used.</summary>
    public static void Prepare(string? folder)
    {
        if (folder == null) return;
        var status = DataDirectories.Prepare(folder);
        if (!status.Writable) Log.Info($"the compose table is not kept: {status.Reason}");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);
}
