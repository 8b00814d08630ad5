using Microsoft.Data.Sqlite;

namespace Sinkball.Engine;

/// <summary>Opens the game's preference store.</summary>
public static class PreferencesStore
{
    private const int SqliteReadOnly = 8;

    /// <summary>
    /// Opens prefs.db in the data directory. When the file holds progress but it or its directory cannot be
    /// written, the saved progress is opened read-only (<see cref="SqlitePreferences.OpenReadOnly"/>) with one
    /// warning. When there is no usable file and the directory cannot be created or written, or the file
    /// cannot be opened, logs one error and returns an in-memory store, so the game still runs with progress
    /// kept for this session only.
    /// </summary>
    /// <param name="held">The directory's lock when the caller has taken it (<see cref="DataDirectoryLock.TryAcquire"/>); it stays the caller's to dispose, after the store.</param>
    /// <exception cref="PrefsLockedException">Another running game owns this data directory.</exception>
    public static IPreferences Open(DataDirectories dirs, DataDirectoryLock? held = null)
    {
        ArgumentNullException.ThrowIfNull(dirs);
        // A lock is only taken in a folder just found writable (TryAcquire): it is not probed a second time.
        if (held == null && dirs.PrepareDataDir() is { Writable: false } status)
        {
            if (File.Exists(dirs.PrefsPath)) return OpenReadOnly(dirs.PrefsPath, $"the data directory cannot be written: {status.Reason}");
            Log.Error($"cannot write the data directory {status.Directory} ({status.Reason}); preferences and progress are kept in memory for this session only");
            return new MemoryPreferences();
        }

        try
        {
            return new SqlitePreferences(dirs.PrefsPath, held);
        }
        catch (PrefsLockedException)
        {
            throw;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteReadOnly && File.Exists(dirs.PrefsPath))
        {
            return OpenReadOnly(dirs.PrefsPath, e.Message);
        }
        // A file this user may only read (chmod 444), or one reached through a link, which the store never writes
        // through: what it holds is still the player's progress.
        catch (UnauthorizedAccessException) when (File.Exists(dirs.PrefsPath))
        {
            return OpenReadOnly(dirs.PrefsPath, "it cannot be written: permission denied");
        }
        catch (SpecialFileException e) when (e.IsLink && File.Exists(dirs.PrefsPath))
        {
            return OpenReadOnly(dirs.PrefsPath, e.Message, readOnly: false, unreadable: e.Message);
        }
        catch (SpecialFileException e)
        {
            return InMemory(dirs.PrefsPath, e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(dirs.PrefsPath, e.Message);
        }
    }

    /// <param name="unreadable">What the error says when the saved file cannot be read either (by default, why it cannot).</param>
    private static IPreferences OpenReadOnly(string path, string reason, bool readOnly = true, string? unreadable = null)
    {
        try
        {
            var store = SqlitePreferences.OpenReadOnly(path);
            Log.Warning($"the preferences file {path} {(readOnly ? "is read-only" : "is not written")} ({reason}); playing with the saved progress, but progress will not be saved");
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(path, unreadable ?? e.Message);
        }
    }

    private static MemoryPreferences InMemory(string path, string reason)
    {
        Log.Error($"cannot open the preferences file {path} ({reason}); preferences and progress are kept in memory for this session only");
        return new MemoryPreferences();
    }
}
