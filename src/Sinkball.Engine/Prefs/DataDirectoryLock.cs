namespace Sinkball.Engine;

/// <summary>
/// A running game's claim on its data directory: the lock on "prefs.db.lock" that the preference store holds
/// (see <see cref="SqlitePreferences"/>), taken before the game writes anything there (its log first of all), so a
/// second game on the same folder is refused before it touches the first one's files. The store is opened under it
/// (<see cref="PreferencesStore.Open"/>); disposing it, after the store, releases the folder.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    private DataDirectoryLock(string prefsPath, FileStream stream)
    {
        PrefsPath = prefsPath;
        _stream = stream;
    }

    /// <summary>The preferences file the lock stands for.</summary>
    public string PrefsPath { get; }

    private readonly FileStream _stream;

    /// <summary>
    /// Makes the data directory if needed and takes its lock; null when the folder cannot hold a lock file (it
    /// cannot be made or written: nothing can be saved there, and the store opens what it holds read-only).
    /// </summary>
    /// <exception cref="PrefsLockedException">Another running game owns this data directory.</exception>
    public static DataDirectoryLock? TryAcquire(DataDirectories dirs)
    {
        ArgumentNullException.ThrowIfNull(dirs);
        if (!dirs.PrepareDataDir().Writable) return null;
        string path = Path.GetFullPath(dirs.PrefsPath);
        try
        {
            return new DataDirectoryLock(path, PrefsFileLock.Acquire(path));
        }
        catch (Exception e) when (e is not PrefsLockedException && e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
