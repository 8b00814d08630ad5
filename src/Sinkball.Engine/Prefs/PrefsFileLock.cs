namespace Sinkball.Engine;

/// <summary>
/// The lock that makes one store the owner of its file: an exclusive OS lock on "prefs.db.lock" beside it, held until
/// the store is disposed. A second store on the same file fails with <see cref="PrefsLockedException"/>. The lock file
/// is this user's alone and never opened through a link (see <see cref="SafeFile"/>).
/// </summary>
internal static class PrefsFileLock
{
    /// <exception cref="PrefsLockedException">Another store holds the lock.</exception>
    /// <exception cref="SpecialFileException">A link, FIFO or other special file stands at the lock's name.</exception>
    public static FileStream Acquire(string dbPath)
    {
        string lockPath = dbPath + ".lock";
        try
        {
            if (OperatingSystem.IsWindows())
            {
                if (SafeFile.SpecialKind(lockPath) == SpecialFileException.Link) throw new SpecialFileException(lockPath, SpecialFileException.Link);
                // FileShare.None takes an exclusive share-mode lock, which excludes other processes as well as other streams in this one.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            // flock(2): like the share mode, it excludes other open files of this process as well as other processes.
            var handle = SafeFile.OpenForWriting(lockPath, append: false, create: true);
            try
            {
                SafeFile.LockExclusive(handle);
                SafeFile.KeepToOwner(handle);
                return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new PrefsLockedException(System.IO.Path.GetDirectoryName(dbPath)!, e);
        }
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: flock(2) failed with EWOULDBLOCK,
    // which is passed on as the errno itself (11 on Linux, 35 on macOS and the BSDs).
    private static bool IsSharingViolation(IOException e) =>
        e is not SpecialFileException &&
        (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));
}
