using System.Diagnostics;

namespace Sinkball.Engine.Tests.Prefs;

/// <summary>
/// Makes a folder and the files in it read-only for this process: by their mode bits, and, for root (who
/// ignores them), by the immutable attribute where the file system has one. Undone on dispose.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _dir;
    private bool _immutable;

    private ReadOnlyFolder(string dir) => _dir = dir;

    /// <summary>The folder made read-only, or null when this machine cannot make it so.</summary>
    public static ReadOnlyFolder? TryCreate(string dir)
    {
        if (OperatingSystem.IsWindows()) return null;
        var folder = new ReadOnlyFolder(dir);
        foreach (var file in Directory.GetFiles(dir)) File.SetUnixFileMode(file, UnixFileMode.UserRead);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!CanWrite(dir)) return folder;
        folder._immutable = Chattr("+i", dir);
        if (folder._immutable && !CanWrite(dir)) return folder;
        folder.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
        if (_immutable) Chattr("-i", _dir);
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var file in Directory.GetFiles(_dir)) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static bool CanWrite(string dir)
    {
        try
        {
            File.WriteAllText(Path.Combine(dir, ".probe"), "");
            File.Delete(Path.Combine(dir, ".probe"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // Sets or clears the attribute on the folder and every file in it; false when chattr is missing or refuses.
    private static bool Chattr(string flag, string dir) => Chattr(flag, Directory.GetFiles(dir).Append(dir).ToArray());

    /// <summary>Sets ("+i") or clears ("-i") the immutable attribute; false when chattr is missing or refuses (not root, or a file system without it).</summary>
    public static bool Chattr(string flag, params string[] paths)
    {
        try
        {
            var info = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(flag);
            foreach (var path in paths) info.ArgumentList.Add(path);
            using var process = Process.Start(info)!;
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
