using Microsoft.Data.Sqlite;

namespace Sinkball.Desktop;

/// <summary>
/// The first use of SQLite in a process compiles its calls into the native library (each needs a marshalling stub
/// made at run time, which the precompiled image cannot hold): ~15 ms of the preferences' opening at start. Run on
/// another thread as soon as the log is attached, the same calls on a database in memory make those stubs ahead
/// while the scene's thread starts, and the preferences open with most of them made. It touches no file.
/// </summary>
internal static class SqliteWarmUp
{
    public static Task Start() => Task.Run(Run);

    private static void Run()
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
            connection.Open();
            Execute(connection, "PRAGMA quick_check");
            Execute(connection, "CREATE TABLE t (key TEXT PRIMARY KEY, type TEXT NOT NULL, value)");
            using var transaction = connection.BeginTransaction();
            using (var insert = connection.CreateCommand())
            {
                insert.CommandText = "INSERT OR REPLACE INTO t (key, type, value) VALUES ($key, 'int', $value)";
                insert.Parameters.Add("$key", SqliteType.Text).Value = "k";
                insert.Parameters.Add("$value", SqliteType.Integer).Value = 1L;
                insert.Prepare();
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT type, value FROM t WHERE key = $key";
            select.Parameters.Add("$key", SqliteType.Text).Value = "k";
            select.Prepare();
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                _ = reader.GetString(0);
                _ = reader.GetInt64(1);
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // Only a head start: the preferences meet and report any real problem themselves.
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        _ = command.ExecuteScalar();
    }
}
