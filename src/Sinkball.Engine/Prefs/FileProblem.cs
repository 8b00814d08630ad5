namespace Sinkball.Engine;

/// <summary>
/// Why a folder or a file could not be made, opened or written, in the words of a message for the player or the
/// designer (the system's own text names only the path it was given, and often not the part that is wrong).
/// </summary>
public static class FileProblem
{
    /// <summary>Why <paramref name="folder"/> could not be made or written, after <paramref name="e"/>.</summary>
    public static string OfFolder(string folder, Exception e) =>
        FileInTheWay(folder) is string file ? $"{file} is a file, not a folder" : Describe(e);

    /// <summary>Why <paramref name="file"/> could not be made or written, after <paramref name="e"/>.</summary>
    public static string OfFile(string file, Exception e)
    {
        if (e is SpecialFileException special) return special.Reason;
        if (Directory.Exists(file)) return $"{file} is a folder, not a file";
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        return folder != null && FileInTheWay(folder) is string inTheWay ? $"{inTheWay} is a file, not a folder" : Describe(e);
    }

    // The path itself or the nearest of its folders that exists, when that is a file.
    private static string? FileInTheWay(string path)
    {
        try
        {
            for (string? p = Path.GetFullPath(path); p != null; p = Path.GetDirectoryName(p))
            {
                if (File.Exists(p)) return p;
                if (Directory.Exists(p)) return null;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        return null;
    }

    private static string Describe(Exception e) => e switch
    {
        SpecialFileException special => special.Reason,
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the path is too long",
        ArgumentException or NotSupportedException => "not a valid path",
        DirectoryNotFoundException or FileNotFoundException => "a folder on its path cannot be made",
        IOException io when Errno(io) is 28 or 122 => "the disk is full",
        IOException io when Errno(io) is 30 => "the file system is read-only",
        _ => e.Message,
    };

    // .NET passes a Unix error number on as the exception's HResult.
    private static int Errno(IOException e) => OperatingSystem.IsWindows() ? -1 : e.HResult;
}
