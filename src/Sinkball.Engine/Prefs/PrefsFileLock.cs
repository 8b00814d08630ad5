namespace Sinkball.Engine;

/// <summary>
/// The lock that makes one store the owner of its file: an exclusive OS lock on "prefs.db.lock" beside it, held until
/// the store is disposed. A second store on the same file fails with <see cref="PrefsLockedException"/>.
/// </summary>
internal static class PrefsFileLock
{
    public static FileStream Acquire(string dbPath)
    {
        string lockPath = dbPath + ".lock";
        try
        {
            // FileShare.None takes an exclusive lock: a share-mode lock on Windows, flock(2) on Unix,
            // so it excludes other processes as well as other streams in this one.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new PrefsLockedException(System.IO.Path.GetDirectoryName(dbPath)!, e);
        }
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: flock(2) failed with EWOULDBLOCK,
    // which .NET passes on as the errno itself (11 on Linux, 35 on macOS and the BSDs).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
