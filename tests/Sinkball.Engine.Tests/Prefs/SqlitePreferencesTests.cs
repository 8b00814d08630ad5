/*
 * Exercises the SQLite preference store on real database files, and the opener that chooses
 * between that store, a read-only copy of it and plain memory. A test typically writes through one
 * store, disposes it and reads back through another, because a second store on the same file is
 * refused while the first is open. Child processes stand for a killed or competing game, and a raw
 * connection checks rows without the store's help. The second test class also counts log lines;
 * since the log is static, its tests capture it on construction, clear it just before the step
 * under test and detach it on dispose.
 */
using Microsoft.Data.Sqlite;

namespace Sinkball.Engine.Tests.Prefs;

/// <summary>A fresh directory under the system temp folder, deleted with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path already holds its value here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The GUID gives each instance a name of its own, so tests running side by side never share a
    /// directory.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sinkball-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Joins the name to the directory and creates nothing. Inside this class Path and File mean
    /// these members, which is why the System.IO types are written out in full.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// A directory that is already gone is accepted, so disposing twice does no harm. Other
    /// failures come through, so a test that makes the directory read-only has to undo that before
    /// this runs.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so each starts with an empty directory and no
/// database.
/// </summary>
public sealed class SqlitePreferencesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string DbPath => _dir.File("prefs.db");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ValuesAndDeletionsSurviveReopening()
    {
        using (var store = new SqlitePreferences(DbPath))
        {
            store.SetInt("level", 12);
            store.SetFloat("volume", 0.35f);
            store.SetString("name", "it's; me");
            // Written and then deleted in one session, so the check after reopening covers a
            // deletion of a row that had existed, not a key that was never there.
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        using (var store = new SqlitePreferences(DbPath))
        {
            Assert.Equal(12, store.GetInt("level"));
            Assert.Equal(0.35f, store.GetFloat("volume"));
            Assert.Equal("it's; me", store.GetString("name"));
            Assert.False(store.HasKey("gone"));
            // "level" was saved as an int, so asking for a float yields the default, -1. Had the
            // type been lost on disk, 12 would come back.
            Assert.Equal(-1, store.GetFloat("level", -1)); // the type survives too
            store.DeleteAll();
        }

        using (var store = new SqlitePreferences(DbPath))
            Assert.False(store.HasKey("level"));
    }

    [Fact]
    public void WritesSurviveTheProcessBeingKilled()
    {
        // Relies on StartHolding returning after the child has made its writes; killed any
        // earlier, the child would leave nothing to read.
        using (var child = ChildStore.StartHolding(DbPath))
            child.Kill(); // no Dispose, no flush: only what each call committed is there

        using var store = new SqlitePreferences(DbPath);
        Assert.Equal(1, store.GetInt("written-by-child"));
        Assert.Equal("child's; value", store.GetString("name"));
        Assert.Equal(0.25f, store.GetFloat("ratio"));
        Assert.False(store.HasKey("gone"));
    }

    /// <summary>
    /// "before" is committed by a store that closes first, so its survival shows that the kill
    /// discards the open change and not earlier commits. The second half repeats the same change
    /// with a normal exit, which proves the missing keys were due to the kill and not to the child
    /// failing to write them.
    /// </summary>
    [Fact]
    public void AChangeCutShortByAKillLeavesNoneOfItsWrites()
    {
        using (var store = new SqlitePreferences(DbPath)) store.SetInt("before", 1);
        using (var child = ChildStore.StartHolding(DbPath, inOpenChange: true))
            child.Kill();

        using (var store = new SqlitePreferences(DbPath))
        {
            Assert.Equal(1, store.GetInt("before"));
            Assert.False(store.HasKey("written-by-child"));
            Assert.False(store.HasKey("name"));
            Assert.False(store.HasKey("ratio"));
        }

        // Ended normally, the same change is saved whole.
        using (var child = ChildStore.StartHolding(DbPath, inOpenChange: true))
            Assert.Equal(ChildStore.Opened, child.Release());
        using (var store = new SqlitePreferences(DbPath))
        {
            Assert.Equal(1, store.GetInt("written-by-child"));
            Assert.Equal("child's; value", store.GetString("name"));
            Assert.Equal(0.25f, store.GetFloat("ratio"));
        }
    }

    [Fact]
    public void CommitsAreSyncedFully()
    {
        using var store = new SqlitePreferences(DbPath);
        // SQLite integers arrive as long, hence 2L: the result is compared as an object, and a
        // boxed int 2 would not equal it.
        Assert.Equal(2L, store.Pragma("synchronous")); // 2 = FULL: a commit is on the disk when the call returns
        Assert.Equal("wal", store.Pragma("journal_mode"));
    }

    [Fact]
    public void SqlLookingKeysAndValuesAreStoredAsTheirOwnText()
    {
        // Pasted into a statement, this key would close its literal and drop the table, and the
        // value would be evaluated as an expression. Both have to come back character for
        // character.
        const string key = "k'); DROP TABLE prefs; --";
        const string value = "v' || (SELECT 1); \"quoted\"";
        using (var store = new SqlitePreferences(DbPath))
        {
            store.SetString("keep", "me");
            store.SetString(key, value);
            // Pasted into a DELETE, this would make the condition true for every row. As a bound
            // key it matches none, so "keep" must still be there below.
            store.DeleteKey("x' OR '1'='1");
        }

        // Read over a separate connection once the store is closed, so this is what the file holds
        // and not what the store remembers. The odd key sorts first because an apostrophe comes
        // before the "e" of "keep".
        Assert.Equal([(key, "string", (object)value), ("keep", "string", "me")], RawRows(DbPath));
    }

    /// <summary>
    /// The lock holds within one process too, not just between processes. The write after the
    /// refusal shows that the failed attempt did not release or damage the first store's hold on
    /// the file.
    /// </summary>
    [Fact]
    public void SecondStoreOnTheSameFileIsRefusedAndTheFirstKeepsWorking()
    {
        using var first = new SqlitePreferences(DbPath);
        first.SetInt("a", 1);

        var e = Assert.Throws<PrefsLockedException>(() => new SqlitePreferences(DbPath));
        Assert.Equal(_dir.Path, e.DataDirectory);
        Assert.Contains("already running", e.Message);
        Assert.Contains(_dir.Path, e.Message);

        first.SetInt("a", 2);
        Assert.Equal(2, first.GetInt("a"));
    }

    [Fact]
    public void DisposeReleasesTheFileForTheNextOwner()
    {
        var first = new SqlitePreferences(DbPath);
        first.SetInt("a", 1);
        first.Dispose();
        first.Dispose(); // twice is harmless

        // Reads and writes both throw after disposal, so a late write cannot be lost unnoticed or
        // reopen the file.
        Assert.Throws<ObjectDisposedException>(() => first.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => first.SetInt("a", 3));
        using (var second = new SqlitePreferences(DbPath))
            Assert.Equal(1, second.GetInt("a"));

        // Nothing is left holding the database: it can be renamed away (what the corrupt-file path needs).
        File.Move(DbPath, DbPath + ".moved");
        // SQLite removes the write-ahead log when the last connection closes normally, so a
        // leftover "-wal" would point to a connection still open.
        Assert.False(File.Exists(DbPath + "-wal"));
    }

    [Fact]
    public void AStoreInAnotherProcessIsRefusedWhileThisOneOwnsTheFile()
    {
        using (var store = new SqlitePreferences(DbPath))
        {
            store.SetInt("owner", 1);
            // This child runs to its end while the parent still owns the file, so it reports the
            // refusal through its exit code and output. The same call after the block succeeds,
            // which ties the refusal to ownership alone.
            var child = ChildStore.Run(DbPath, hold: false);
            Assert.Equal(ChildStore.Locked, child.ExitCode);
            Assert.Contains($"already running with data directory {_dir.Path}", child.Output);
        }

        Assert.Equal(ChildStore.Opened, ChildStore.Run(DbPath, hold: false).ExitCode);
    }

    [Fact]
    public void AStoreInAnotherProcessKeepsThisOneOutUntilItExits()
    {
        using (var child = ChildStore.StartHolding(DbPath))
        {
            Assert.Throws<PrefsLockedException>(() => new SqlitePreferences(DbPath));
            // Release lets the child finish normally and returns its exit code. The parent opens
            // the file after that, since the lock is held for as long as the child lives.
            Assert.Equal(ChildStore.Opened, child.Release());
        }


        using var store = new SqlitePreferences(DbPath);
        Assert.Equal(1, store.GetInt("written-by-child"));
    }

    /// <summary>
    /// Reads the table without going through the store. Read-only mode keeps the check from
    /// creating or changing the file, and with pooling off the connection lets go of the file on
    /// dispose. Sorting by key gives the caller a fixed order to compare with.
    /// </summary>
    private static List<(string Key, string Type, object Value)> RawRows(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM prefs ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string, object)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1), reader.GetValue(2)));
        return rows;
    }
}

/// <summary>The store's reports to the log: bad files and unusable directories.</summary>
[Collection("Static")]
public sealed class SqlitePreferencesLogTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string DbPath => _dir.File("prefs.db");

    public SqlitePreferencesLogTests() => Log.StartCapture();

    public void Dispose()
    {
        // The capture belongs to the static log and not to this instance, so it would outlast the
        // test if it were not detached here.
        Log.DetachAll();
        _dir.Dispose();
    }

    /// <summary>
    /// The first four kinds are not sound SQLite files; the last two are sound databases whose
    /// prefs table has the wrong shape. Both groups must end the same way: the old file kept byte
    /// for byte under a new name, one error logged, and an empty store that works.
    /// </summary>
    [Theory]
    [InlineData("random bytes")]
    [InlineData("text")]
    [InlineData("database header then noise")]
    [InlineData("cut-off database")]
    [InlineData("database of another shape")]
    [InlineData("prefs table with case-blind keys")]
    public void UnreadableFileIsMovedAsideAndAFreshStoreStarts(string kind)
    {
        WriteUnreadable(kind, DbPath);
        byte[] content = File.ReadAllBytes(DbPath);
        // The "cut-off database" kind builds its file with a store of its own, so anything logged
        // while preparing is dropped before lines are counted.
        Log.ClearCapture();

        using (var store = new SqlitePreferences(DbPath))
        {
            Assert.False(store.HasKey("x"));
            store.SetInt("fresh", 1);
            Assert.Equal(1, store.GetInt("fresh"));
        }

        // The pattern would also match a "-wal" or "-shm" file set aside with the database, so a
        // single match shows that none went along here.
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"));
        Assert.Matches(@"/prefs\.db\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));

        var line = Assert.Single(Log.Captured());
        Assert.Equal(LogLevel.Error, line.Level);
        // The trailing space matters: the set-aside path begins with DbPath too, so without it
        // this check would pass even if the message named just the new path.
        Assert.Contains(DbPath + " ", line.Text);
        Assert.Contains(aside, line.Text);

        // The fresh file is kept: opening it again reports nothing and moves nothing.
        Log.ClearCapture();
        using (var store = new SqlitePreferences(DbPath))
            Assert.Equal(1, store.GetInt("fresh"));
        Assert.Empty(Log.Captured());
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"));
    }

    /// <summary>
    /// Follows one store through a failure and its recovery. While commits fail, values are served
    /// from memory and one error covers the whole run of failures; the first commit that succeeds
    /// also carries everything held back, which the reopened store confirms.
    /// </summary>
    [Fact]
    public void AFullDiskKeepsChangesInMemoryWithOneErrorAndSavesThemOnceThereIsRoom()
    {
        using (var store = new SqlitePreferences(DbPath))
        {
            store.SetInt("Level", 3);
            // The file may not grow by a page: the next commits fail as they would on a full disk.
            store.Pragma("max_page_count = " + store.Pragma("page_count"));
            Log.ClearCapture();
            // 50 values of 2000 characters come to about 100,000 bytes, far beyond the free space
            // in the existing pages, so commits start to fail during this loop. The grouped change
            // after it has to fail without a second error.
            for (int i = 0; i < 50; i++) store.SetString("big" + i, new string('x', 2000));
            using (store.BeginChange())
            {
                store.SetInt("Level", 4);
                store.SetInt("Coin_Amount", 40);
            }

            Assert.Equal(4, store.GetInt("Level"));
            Assert.Equal(40, store.GetInt("Coin_Amount"));
            Assert.Equal(new string('x', 2000), store.GetString("big49"));
            Assert.True(store.HasUncommittedChanges);
            var error = Assert.Single(Log.Captured());
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains(DbPath, error.Text);
            Assert.Contains("full", error.Text);

            store.Pragma("max_page_count = 1000000");
            // Raising the limit saves nothing by itself; this write triggers the commit that takes
            // the staged values with it and logs the recovery as the last line.
            store.SetInt("after", 1);
            Assert.False(store.HasUncommittedChanges);
            Assert.Equal(LogLevel.Info, Log.Captured()[^1].Level);
        }

        using (var store = new SqlitePreferences(DbPath))
        {
            Assert.Equal(4, store.GetInt("Level"));
            Assert.Equal(40, store.GetInt("Coin_Amount"));
            Assert.Equal(new string('x', 2000), store.GetString("big49"));
            Assert.Equal(1, store.GetInt("after"));
        }
    }

    /// <summary>
    /// Nothing is written between the failed commit and the close, so Dispose itself has to make
    /// the last attempt. With room it saves the change and logs nothing; without room it logs one
    /// error saying that the changes are lost.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosingTheStoreAfterAFailedCommitSavesWhatIsStagedOrSaysItIsLost(bool roomAtClose)
    {
        using (var store = new SqlitePreferences(DbPath))
        {
            store.SetInt("Level", 3);
            store.Pragma("max_page_count = " + store.Pragma("page_count"));
            using (store.BeginChange())
            {
                store.SetInt("Level", 4);
                for (int i = 0; i < 50; i++) store.SetString("big" + i, new string('x', 2000));
            }
            Assert.True(store.HasUncommittedChanges);
            if (roomAtClose) store.Pragma("max_page_count = 1000000");
            // Drops the error from the failed commit, so the lines counted below come from the
            // close and the reopening.
            Log.ClearCapture();
        } // closed with no write since the failure

        using (var store = new SqlitePreferences(DbPath))
        {
            // The change is all or nothing: without room, Level falls back to the 3 committed
            // earlier, although a single integer would have needed hardly any space.
            Assert.Equal(roomAtClose ? 4 : 3, store.GetInt("Level"));
            Assert.Equal(roomAtClose, store.HasKey("big49"));
        }
        if (roomAtClose)
        {
            Assert.Empty(Log.Captured());
        }
        else
        {
            var error = Assert.Single(Log.Captured());
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains("could not be saved", error.Text);
            Assert.Contains("they are lost", error.Text);
        }
    }

    [Fact]
    public void AWriteRefusedInsideItsTransactionIsRolledBackAndTheNextCommitTakesTheWholeChange()
    {
        using (var store = new SqlitePreferences(DbPath))
        {
            store.SetInt("Level", 3);
            // A value longer than 100 bytes is refused once the transaction is open, which SQLite itself leaves open
            // (unlike a full disk, after which it rolls back on its own).
            store.Limit(SQLitePCL.raw.SQLITE_LIMIT_LENGTH, 100);
            Log.ClearCapture();
            using (store.BeginChange())
            {
                // Level is written first and accepted; the 200-character name then breaks the
                // 100-byte limit. Unless the store rolls back, the transaction stays open and the
                // next commit could not begin one of its own.
                store.SetInt("Level", 4);
                store.SetString("name", new string('x', 200));
            }
            Assert.True(store.HasUncommittedChanges);
            Assert.Equal(LogLevel.Error, Assert.Single(Log.Captured()).Level);

            // Replaces the oversized staged value, so the retry fits within the limit and takes
            // Level = 4 along with it.
            store.SetString("name", "short");
            Assert.False(store.HasUncommittedChanges);
            Assert.Equal((4, "short"), (store.GetInt("Level"), store.GetString("name")));
        }

        using (var store = new SqlitePreferences(DbPath))
            Assert.Equal((4, "short"), (store.GetInt("Level"), store.GetString("name")));
    }

    [Fact]
    public void AReadOnlyCopyShowsTheLatestCommitsKeepsChangesInMemoryAndLeavesTheFileAlone()
    {
        // Killed without closing: the child's writes are in the write-ahead log, not yet in prefs.db itself.
        using (var child = ChildStore.StartHolding(DbPath))
            child.Kill();
        // Names and bytes of all files, the write-ahead log included, taken before opening so that
        // any change to the directory shows up afterwards.
        var before = Directory.GetFiles(_dir.Path).ToDictionary(f => f, File.ReadAllBytes);
        Log.ClearCapture();

        // Declared outside the block because the directory is checked twice: it must exist while
        // the store is open and be gone once it has closed.
        string? copy;
        using (var store = SqlitePreferences.OpenReadOnly(DbPath))
        {
            Assert.True(store.IsReadOnly);
            // The store reads a copy of its own in the temporary folder (which other test runs share: only this one is looked at).
            copy = store.CopyDirectory;
            Assert.True(copy != null && Directory.Exists(copy), copy);
            Assert.Equal(1, store.GetInt("written-by-child"));
            Assert.Equal("child's; value", store.GetString("name"));
            // A grouped change and a deletion both take effect in memory. They can never be
            // committed, so HasUncommittedChanges stays true, and closing drops them without the
            // error a writable store would log.
            using (store.BeginChange()) store.SetInt("Level", 9);
            store.DeleteKey("name");
            Assert.Equal(9, store.GetInt("Level"));
            Assert.False(store.HasKey("name"));
            Assert.True(store.HasUncommittedChanges);
        }

        Assert.Equal(before.Keys.Order(), Directory.GetFiles(_dir.Path).Order());
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.False(Directory.Exists(copy), "the copy stays after the store closed");
        Assert.Empty(Log.Captured());
    }

    [Fact]
    public void OpenShowsTheProgressOfAReadOnlyDataDirectoryWithOneWarning()
    {
        var dirs = DataDirectories.Resolve(_dir.Path);
        using (var store = new SqlitePreferences(dirs.PrefsPath))
        {
            store.SetInt("Level", 12);
            store.SetInt("Coin_Amount", 130);
        }
        // Made after the writing store has closed, since that store needs the folder writable.
        // Locals declared with using are disposed before the test class, so the folder is writable
        // again by the time TempDir deletes it.
        using var readOnly = ReadOnlyFolder.TryCreate(_dir.Path);
        if (readOnly == null) return; // nothing on this machine makes a folder read-only for this user
        Log.ClearCapture();

        var opened = PreferencesStore.Open(dirs);

        using (var store = Assert.IsType<SqlitePreferences>(opened))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal((12, 130), (store.GetInt("Level"), store.GetInt("Coin_Amount")));
            store.SetInt("Level", 13);
            Assert.Equal(13, store.GetInt("Level"));
        }
        var warning = Assert.Single(Log.Captured());
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(dirs.PrefsPath, warning.Text);
        Assert.Contains("progress will not be saved", warning.Text);
        // Undone early so that a writable store can open the file and show that 13 never reached
        // it. The using statement disposes it again at the end, which just repeats the same steps,
        // and it also covers an assertion that fails before this line.
        readOnly.Dispose();
        using (var store = new SqlitePreferences(dirs.PrefsPath))
            Assert.Equal(12, store.GetInt("Level"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpenShowsTheProgressOfAReadOnlyFileWithOneWarning(bool folderWritable)
    {
        if (OperatingSystem.IsWindows()) return;
        var dirs = DataDirectories.Resolve(_dir.Path);
        using (var store = new SqlitePreferences(dirs.PrefsPath))
        {
            store.SetInt("Level", 7);
            store.SetInt("Coin_Amount", 70);
        }
        // The file only (its folder stays writable), or both: as a normal user by its mode, as root (who ignores
        // modes) by the immutable attribute.
        File.SetUnixFileMode(dirs.PrefsPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var readOnly = folderWritable ? null : ReadOnlyFolder.TryCreate(_dir.Path);
        bool immutable = false;
        // Root ignores mode bits, so with a writable folder the file needs the immutable attribute
        // as well. Where that cannot be set, the file would still be writable and the test would
        // prove nothing, so it returns.
        if (Environment.UserName == "root" && folderWritable)
        {
            immutable = ReadOnlyFolder.Chattr("+i", dirs.PrefsPath);
            if (!immutable) return;
        }
        if (!folderWritable && readOnly == null) return;
        Log.ClearCapture();
        try
        {
            using var store = Assert.IsType<SqlitePreferences>(PreferencesStore.Open(dirs));
            Assert.True(store.IsReadOnly);
            Assert.Equal((7, 70), (store.GetInt("Level"), store.GetInt("Coin_Amount")));
        }
        finally
        {
            // An immutable file cannot be deleted even by root, so the attribute has to come off
            // even when an assertion fails, or TempDir could not clean up. The mode bits can stay,
            // because deleting a file depends on the permissions of its folder.
            if (immutable) ReadOnlyFolder.Chattr("-i", dirs.PrefsPath);
        }
        var warning = Assert.Single(Log.Captured());
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(dirs.PrefsPath, warning.Text);
        Assert.Contains("progress will not be saved", warning.Text);
    }

    [Fact]
    public void TheStoreFilesAreItsUsersAloneAnOlderLooserOneIsMadeSo()
    {
        if (OperatingSystem.IsWindows()) return;
        // SQLite takes a zero-length file for a new, empty database, so it is used in place and
        // not set aside; the list of names below would show a set-aside copy. Its mode of 0644 is
        // the looser one that opening has to tighten.
        File.WriteAllBytes(DbPath, []);
        File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using var store = Assert.IsType<SqlitePreferences>(PreferencesStore.Open(DataDirectories.Resolve(_dir.Path)));
        store.SetInt("Level", 2); // the write-ahead log exists while the store is open

        var made = Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order().ToList();
        // The shared index file is left out of the expected names, yet the loop below checks its
        // mode too whenever it is there.
        Assert.Equal(["prefs.db", "prefs.db-wal", "prefs.db.lock"], made.Where(f => !f!.EndsWith("-shm", StringComparison.Ordinal)));
        foreach (var file in Directory.GetFiles(_dir.Path)) Assert.True(File.GetUnixFileMode(file) == SafeFile.UserOnly, $"{file}: {File.GetUnixFileMode(file)}");
    }

    /// <summary>
    /// A write-ahead log is matched to its database by name. Left behind, the old one would sit
    /// beside the fresh prefs.db as if it were its own, so the companions must move under the same
    /// new name.
    /// </summary>
    [Fact]
    public void TheLogFilesOfAnUnreadableFileGoAsideWithIt()
    {
        File.WriteAllText(DbPath, "not a database");
        File.WriteAllText(DbPath + "-wal", "its write-ahead log");
        File.WriteAllText(DbPath + "-shm", "its shared index");

        using (var store = new SqlitePreferences(DbPath))
            store.SetInt("fresh", 1);

        // The pattern also matches the two companions, so they are filtered out to find the name
        // of the database itself.
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal("its write-ahead log", File.ReadAllText(aside + "-wal"));
        Assert.Equal("its shared index", File.ReadAllText(aside + "-shm"));
        using (var store = new SqlitePreferences(DbPath))
            Assert.Equal(1, store.GetInt("fresh"));
    }

    [Fact]
    public void AFileThatFailsTheQuickCheckGoesAsideWithTheCheckInTheError()
    {
        using (var store = new SqlitePreferences(DbPath))
            for (int i = 0; i < 50; i++) store.SetString("key" + i, new string('v', 100));
        // A free-list that points past the end of the file: every table still reads, only the check finds it.
        using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.ReadWrite))
        {
            // In SQLite's header, bytes 32 to 35 hold the first free-list page and bytes 36 to 39
            // the number of free pages, both big-endian. 0x03E8 is page 1000 with a count of 1,
            // while some 50 rows of 100 characters fill just a few pages. The store was closed
            // first, so the rows are in this file.
            file.Position = 32;
            file.Write([0, 0, 0x03, 0xE8, 0, 0, 0, 1]);
        }
        Log.ClearCapture();

        using (var store = new SqlitePreferences(DbPath))
            Assert.False(store.HasKey("key1"));

        var line = Assert.Single(Log.Captured());
        Assert.Contains("integrity check: ", line.Text);
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"));
    }

    /// <summary>
    /// Set-aside names end in a run of 8 and then 6 digits, and three quick rounds may well arrive
    /// at the same ones. Each file must still keep a name of its own; the numbered contents would
    /// reveal one that was overwritten.
    /// </summary>
    [Fact]
    public void EarlierSetAsideFilesAreKept()
    {
        for (int round = 0; round < 3; round++)
        {
            File.WriteAllText(DbPath, "garbage " + round);
            new SqlitePreferences(DbPath).Dispose();
        }

        var asides = Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["garbage 0", "garbage 1", "garbage 2"], asides);
        Assert.Equal(3, Log.Captured().Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void OpenUsesTheSqliteStoreAndLogsNothing()
    {
        // Neither "new" nor "data" exists yet, so opening has to create the whole path, and to do
        // so without logging.
        var dirs = DataDirectories.Resolve(Path.Combine(_dir.Path, "new", "data"));

        var store = PreferencesStore.Open(dirs);

        using (Assert.IsType<SqlitePreferences>(store))
            store.SetInt("a", 1);
        Assert.True(File.Exists(dirs.PrefsPath));
        Assert.Empty(Log.Captured());
    }

    [Fact]
    public void UnwritableDataDirectoryIsReportedOnceAndPrefsStayInMemory()
    {
        // A path under a regular file cannot be created even by root, who ignores permission bits.
        string blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "not a directory");
        var dirs = DataDirectories.Resolve(Path.Combine(blocker, "sinkball"));

        // The opener does not throw here: it logs one error and falls back to a store that works
        // but keeps its values in memory.
        var store = PreferencesStore.Open(dirs);

        Assert.IsType<MemoryPreferences>(store);
        store.SetInt("a", 5);
        Assert.Equal(5, store.GetInt("a"));
        var line = Assert.Single(Log.Captured());
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(dirs.DataDir, line.Text);
        Assert.Contains("in memory", line.Text);
    }

    /// <summary>
    /// A locked file is not treated like an unusable directory. The exception passes through with
    /// nothing logged and no fallback to memory, so the caller decides what to do about the other
    /// running store.
    /// </summary>
    [Fact]
    public void OpenLeavesALockedStoreToTheCaller()
    {
        var dirs = DataDirectories.Resolve(_dir.Path);
        using var running = new SqlitePreferences(dirs.PrefsPath);

        var e = Assert.Throws<PrefsLockedException>(() => PreferencesStore.Open(dirs));

        Assert.Equal(dirs.DataDir, e.DataDirectory);
        Assert.Empty(Log.Captured());
    }

    private static void WriteUnreadable(string kind, string path)
    {
        var noise = new byte[8192];
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        new Random(1234).NextBytes(noise);
        switch (kind)
        {
            case "random bytes":
                File.WriteAllBytes(path, noise);
                break;
            case "text":
                File.WriteAllText(path, "remember to buy milk\n");
                break;
            case "database header then noise":
                // The file starts with the 16 bytes that mark a SQLite 3 database, so a look at
                // the signature alone would accept it; the damage shows in what follows.
                File.WriteAllBytes(path, [.. "SQLite format 3\0"u8, .. noise]);
                break;
            case "cut-off database":
                // A real store spanning many pages, cut to a third of its length.
                using (var store = new SqlitePreferences(path))
                {
                    for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 200));
                }
                // Read after the store's block has ended, when closing has moved the rows from the
                // write-ahead log into the file. 400 values of 200 characters are about 80,000
                // bytes, so a third of the file still has many pages but lacks most of its data.
                byte[] whole = File.ReadAllBytes(path);
                File.WriteAllBytes(path, whole[..(whole.Length / 3)]);
                break;
            case "database of another shape":
                Execute(path, "CREATE TABLE prefs (name TEXT, score INTEGER); INSERT INTO prefs VALUES ('x', 1);");
                break;
            case "prefs table with case-blind keys":
                // The columns are right, but the collation would treat "Level" and "level" as one
                // key. Such a table reads without any error, so the store has to look at its
                // definition to reject it.
                Execute(path, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY COLLATE NOCASE, type TEXT NOT NULL, value) WITHOUT ROWID;");
                break;
            default:
                // A misspelt kind fails here instead of leaving no file, which would test a fresh
                // store by mistake.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// Runs SQL on a plain connection, which creates the file if it is missing. With pooling off
    /// the file is released on return, so the store under test can lock and rename it.
    /// </summary>
    private static void Execute(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
