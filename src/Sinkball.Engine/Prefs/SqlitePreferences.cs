using Microsoft.Data.Sqlite;

namespace Sinkball.Engine;

/// <summary>
/// The preference store in a SQLite file (prefs.db). Each value is stored with its type; every commit is
/// durable (synchronous FULL, write-ahead log) before the call returns, and the writes of one change
/// (<see cref="StagedPreferences.BeginChange"/>) share one transaction. A commit that fails (a full disk)
/// keeps its writes in memory and is tried again at the next change (see <see cref="StagedPreferences"/>).
/// One store owns its file: it holds an exclusive OS lock on "prefs.db.lock" beside it until disposed,
/// and a second store opened on the same file fails with <see cref="PrefsLockedException"/>.
/// A file that is not a readable preference database is moved aside (prefs.db.corrupt-STAMP) and a
/// fresh store is started, with one error in the log naming both files.
/// While a store is open no other connection can read the file.
/// </summary>
public sealed class SqlitePreferences : StagedPreferences, IDisposable
{
    private readonly FileStream? _lock;
    private readonly SqliteConnection _connection;
    private readonly string? _copyDirectory;
    private readonly Statement _get, _setInt, _setFloat, _setString, _delete, _deleteAll, _begin, _commit, _rollback;
    private bool _disposed;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; its directory must exist.</summary>
    /// <exception cref="PrefsLockedException">Another store already owns this file.</exception>
    /// <exception cref="SqliteException">The file cannot be opened or written (other than being unreadable as a database).</exception>
    /// <exception cref="IOException">The lock file cannot be created, or an unreadable file cannot be moved aside.</exception>
    public SqlitePreferences(string path) : this(path, held: null) { }

    /// <summary>Opens (or creates) the store at <paramref name="path"/> under a lock its owner has already taken, or under its own.</summary>
    /// <exception cref="ArgumentException"><paramref name="held"/> is the lock of another file.</exception>
    internal SqlitePreferences(string path, DataDirectoryLock? held)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        if (held != null && held.PrefsPath != Path) throw new ArgumentException($"the lock held is for {held.PrefsPath}, not {Path}", nameof(held));
        _lock = held == null ? PrefsFileLock.Acquire(Path) : null;
        try
        {
            _connection = PrefsDatabaseFile.Open(Path);
            _get = Prepare("SELECT type, value FROM prefs WHERE key = $key");
            _setInt = Prepare("INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, 'int', $value)", SqliteType.Integer);
            _setFloat = Prepare("INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, 'float', $value)", SqliteType.Real);
            _setString = Prepare("INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, 'string', $value)", SqliteType.Text);
            _delete = Prepare("DELETE FROM prefs WHERE key = $key");
            _deleteAll = Prepare("DELETE FROM prefs", hasKey: false);
            _begin = Prepare("BEGIN IMMEDIATE", hasKey: false);
            _commit = Prepare("COMMIT", hasKey: false);
            _rollback = Prepare("ROLLBACK", hasKey: false);
        }
        catch
        {
            _connection?.Dispose();
            _lock?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a copy of the store at <paramref name="path"/> (with its write-ahead log, which holds the latest
    /// commits) made in a temporary folder: reads give the saved values, writes stay in memory, and the file
    /// itself is never touched, so a file or folder that cannot be written still shows its progress.
    /// </summary>
    /// <exception cref="IOException">The copy cannot be made.</exception>
    /// <exception cref="SqliteException">The copy cannot be opened.</exception>
    public static SqlitePreferences OpenReadOnly(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        string copyDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sinkball-readonly-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The copy is the player's progress: a folder and files of this user's alone.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(copyDir);
            else Directory.CreateDirectory(copyDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            string copy = System.IO.Path.Combine(copyDir, System.IO.Path.GetFileName(full));
            Copy(full, copy);
            foreach (string suffix in new[] { "-wal", "-journal" })
            {
                // A journal that is no regular file holds nothing to show: the saved file alone is read.
                if (File.Exists(full + suffix) && SafeFile.SpecialKind(full + suffix) == null) Copy(full + suffix, copy + suffix);
            }
            return new SqlitePreferences(copy, full, copyDir);
        }
        catch
        {
            try { Directory.Delete(copyDir, recursive: true); } catch (IOException) { }
            throw;
        }
    }

    // Read as a regular file (through a link, which only leads to what is read), never waiting on a FIFO.
    private static void Copy(string from, string to)
    {
        using var source = SafeFile.OpenRead(from, followLinks: true);
        using var target = SafeFile.CreateNew(to);
        source.CopyTo(target);
    }

    private SqlitePreferences(string copy, string original, string copyDirectory) : this(copy)
    {
        Path = original;
        _copyDirectory = copyDirectory;
    }

    /// <summary>The full path of the database file.</summary>
    public string Path { get; }

    public override bool IsReadOnly => _copyDirectory != null;

    /// <summary>The temporary folder of a read-only store's copy (removed when the store closes); null for a writable store.</summary>
    internal string? CopyDirectory => _copyDirectory;

    protected override string Name => "preferences file " + Path;

    protected override bool IsClosed => _disposed;

    protected override Stored? ReadCommitted(string key)
    {
        _get.Key!.Value = key;
        using var reader = _get.Command.ExecuteReader();
        if (!reader.Read()) return null;
        switch (reader.GetString(0))
        {
            case "int":
                if (reader.IsDBNull(1)) return new Stored(StoredType.Int, DBNull.Value);
                long value = reader.GetInt64(1);
                return new Stored(StoredType.Int, value is >= int.MinValue and <= int.MaxValue ? (int)value : (object)value);
            case "float":
                // The SQLite provider refuses NaN (SQLite itself would make it NULL): it is stored as NULL, read back as NaN.
                return new Stored(StoredType.Float, reader.IsDBNull(1) ? float.NaN : (float)reader.GetDouble(1));
            default:
                return new Stored(StoredType.String, reader.IsDBNull(1) ? DBNull.Value : reader.GetString(1));
        }
    }

    protected override string? Commit(bool deleteAll, IReadOnlyDictionary<string, Stored?> changes)
    {
        try
        {
            _begin.Command.ExecuteNonQuery();
            try
            {
                if (deleteAll) _deleteAll.Command.ExecuteNonQuery();
                foreach (var (key, value) in changes) Write(key, value);
                _commit.Command.ExecuteNonQuery();
                return null;
            }
            catch (SqliteException)
            {
                RollBack();
                throw;
            }
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    private void Write(string key, Stored? stored)
    {
        var statement = stored?.Type switch
        {
            null => _delete,
            StoredType.Int => _setInt,
            StoredType.Float => _setFloat,
            _ => _setString,
        };
        statement.Key!.Value = key;
        if (statement.Value != null)
        {
            statement.Value.Value = stored!.Value.Value switch
            {
                float f when float.IsNaN(f) => DBNull.Value,
                float f => (double)f,
                var v => v,
            };
        }
        statement.Command.ExecuteNonQuery();
    }

    // SQLite rolls some failed transactions back by itself (a full disk, an I/O error); then there is none to end.
    private void RollBack()
    {
        try { _rollback.Command.ExecuteNonQuery(); }
        catch (SqliteException) { }
    }

    /// <summary>Runs "PRAGMA <paramref name="statement"/>" on the store's connection and returns its first value.</summary>
    internal object? Pragma(string statement)
    {
        lock (Gate) return PrefsDatabaseFile.Scalar(_connection, "PRAGMA " + statement);
    }

    /// <summary>Sets one of SQLite's limits on the store's connection (sqlite3_limit: the longest value, ...); returns the one it replaces.</summary>
    internal int Limit(int limit, int value)
    {
        lock (Gate) return SQLitePCL.raw.sqlite3_limit(_connection.Handle, limit, value);
    }

    /// <summary>
    /// Commits what is still held in memory, closes the database and releases the lock, so another store may
    /// open the file. Never throws: a commit or close that fails is logged.
    /// </summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            CommitBeforeClosing();
            _disposed = true;
            try
            {
                foreach (var statement in new[] { _get, _setInt, _setFloat, _setString, _delete, _deleteAll, _begin, _commit, _rollback })
                    statement.Command.Dispose();
                _connection.Dispose();
            }
            catch (SqliteException e)
            {
                Log.Error($"{Name}: closing failed ({e.Message})");
            }
            _lock?.Dispose();
            if (_copyDirectory != null)
            {
                try { Directory.Delete(_copyDirectory, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    private Statement Prepare(string sql, SqliteType? valueType = null, bool hasKey = true)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        var key = hasKey ? command.Parameters.Add("$key", SqliteType.Text) : null;
        var value = valueType is { } type ? command.Parameters.Add("$value", type) : null;
        command.Prepare();
        return new Statement(command, key, value);
    }

    private sealed record Statement(SqliteCommand Command, SqliteParameter? Key, SqliteParameter? Value);
}
