using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Sinkball.Engine;

/// <summary>
/// Opens the preference database: checks that the file is a readable preference store and sets it up (write-ahead
/// log, synchronous FULL, the one table). A file that is not is moved aside (prefs.db.corrupt-STAMP, with its
/// journal files) and a fresh store is started, with one error in the log naming both files.
/// The database and its journals are regular files of this user's alone: SQLite would follow a link at their names
/// (and make a database at a dangling link's target), or wait on a FIFO, so either is refused before SQLite opens
/// anything, and the file is made (0600) before SQLite makes it (0644, which its journals would copy).
/// </summary>
internal static class PrefsDatabaseFile
{
    private static readonly string[] Journals = ["-wal", "-shm", "-journal"];
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADb = 26;

    // The schema is checked against this text exactly (SQLite keeps the statement as written), so a
    // change here needs a migration from the old text in TryOpen, or existing files will be set aside.
    private const string CreateTable =
        "CREATE TABLE prefs (" +
        "key TEXT NOT NULL PRIMARY KEY COLLATE BINARY, " +
        "type TEXT NOT NULL CHECK (type IN ('int', 'float', 'string')), " +
        "value) WITHOUT ROWID";

    /// <summary>Opens the database; one that cannot be read as a preference store is moved aside and replaced.</summary>
    /// <exception cref="SpecialFileException">A link, FIFO or other special file stands at the database's or a journal's name.</exception>
    /// <exception cref="UnauthorizedAccessException">This user may not write the database.</exception>
    public static SqliteConnection Open(string path)
    {
        Prepare(path);
        // A file that is no SQLite file at all is set aside unopened: SQLite deletes the write-ahead log beside a
        // database smaller than a page, and that log must go aside with it.
        SqliteConnection? connection = null;
        string? problem = NotSqlite(path);
        if (problem == null) (connection, problem) = TryOpen(path);
        if (connection != null) return connection;

        // The failed connection is already closed: without pooling nothing keeps the file open here.
        string aside = MoveAside(path);
        Log.Error($"preferences file {path} could not be read ({problem}); moved it to {aside} and started fresh preferences");
        Prepare(path);
        (connection, problem) = TryOpen(path);
        return connection ?? throw new IOException($"cannot create fresh preferences file {path}: {problem}");
    }

    /// <summary>
    /// Refuses a link or special file at the database's or a journal's name, makes a missing database (empty, this
    /// user's alone), checks that the database can be written, and takes group and other permissions off the files
    /// an older build made readable by all.
    /// </summary>
    private static void Prepare(string path)
    {
        if (SafeFile.SpecialKind(path) is string kind) throw new SpecialFileException(path, kind);
        foreach (string journal in Journals)
        {
            if (SafeFile.SpecialKind(path + journal) is string journalKind) throw new SpecialFileException(path + journal, journalKind);
        }
        using (var database = SafeFile.OpenForWriting(path, append: false, create: true)) SafeFile.KeepToOwner(database);
        foreach (string journal in Journals)
        {
            // Usually there is none: looked for first, as a missing file's exception costs the first opening milliseconds.
            if (!File.Exists(path + journal)) continue;
            try
            {
                using var file = SafeFile.OpenForWriting(path + journal, append: false, create: false);
                SafeFile.KeepToOwner(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Why the file cannot be a SQLite database, or null when it may be one (or is absent or empty).</summary>
    private static string? NotSqlite(string path)
    {
        ReadOnlySpan<byte> header = "SQLite format 3\0"u8;
        var start = new byte[header.Length];
        int read;
        try
        {
            using var file = SafeFile.OpenRead(path, followLinks: false, bufferSize: 0);
            if (file.Length == 0) return null;
            read = file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        return read == header.Length && header.SequenceEqual(start) ? null : "it is not a SQLite database";
    }

    /// <summary>Returns an open connection, or null and the reason when the file is not a usable store.</summary>
    private static (SqliteConnection? Connection, string? Problem) TryOpen(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // The store owns the file anyway (see PrefsFileLock): keeping SQLite's file lock between
            // statements saves re-checking the file, and the shared-memory index, on every call.
            // Set before the first read, so WAL mode keeps its index in the heap.
            Scalar(connection, "PRAGMA locking_mode = EXCLUSIVE");
            string check = Scalar(connection, "PRAGMA quick_check") as string ?? "no result";
            if (check != "ok")
            {
                connection.Dispose();
                return (null, "integrity check: " + check);
            }
            // Nothing is written until the file is known to be empty or ours, so a file set aside stays as it was.
            var schema = Schema(connection);
            if (schema.Count > 0 && !(schema.Count == 1 && schema[0] == CreateTable))
            {
                connection.Dispose();
                return (null, "not a Sinkball preference database; its schema is: " + string.Join("; ", schema));
            }
            // Write-ahead logging with synchronous FULL: each commit is synced to disk before it returns.
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Scalar(connection, "PRAGMA synchronous = FULL");
            if (schema.Count == 0) Scalar(connection, CreateTable);
            return (connection, null);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb)
        {
            connection.Dispose();
            return (null, e.Message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static List<string> Schema(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(sql, type || ' ' || name) FROM sqlite_schema ORDER BY name";
        using var reader = command.ExecuteReader();
        var statements = new List<string>();
        while (reader.Read()) statements.Add(reader.GetString(0));
        return statements;
    }

    internal static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Renames the file (and any journal files beside it) to prefs.db.corrupt-STAMP; returns the new name.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";

        File.Move(path, aside);
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }
}
