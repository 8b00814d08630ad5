/*
 * Checks how DataDirectories chooses the folders for preferences, logs and cache, and how it
 * prepares them on disk. Most tests pass the environment look-up, the platform flag, the home and
 * the application data folder into Resolve, so their results do not depend on the user's own
 * settings. The Prepare tests work on real folders inside a TempDir.
 */
namespace Sinkball.Engine.Tests.Prefs;

public sealed class DataDirectoriesTests : IDisposable
{
    private const string Home = "/home/pat";
    private const string AppData = "/appdata";
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// An XDG variable counts only when it holds an absolute path; unset, empty and relative values
    /// fall back to the folder under home, each variable on its own. Off Linux the variables are
    /// ignored, and data and state share one folder.
    /// </summary>
    [Theory]
    // xdgData, xdgState, isLinux, expected data dir, expected state dir
    [InlineData(null, null, true, "/home/pat/.local/share/sinkball", "/home/pat/.local/state/sinkball")]
    [InlineData("/xdg/data", "/xdg/state", true, "/xdg/data/sinkball", "/xdg/state/sinkball")]
    [InlineData("/xdg/data", null, true, "/xdg/data/sinkball", "/home/pat/.local/state/sinkball")]
    [InlineData("", "", true, "/home/pat/.local/share/sinkball", "/home/pat/.local/state/sinkball")]
    [InlineData("relative/data", "relative/state", true, "/home/pat/.local/share/sinkball", "/home/pat/.local/state/sinkball")]
    [InlineData("/xdg/data", "/xdg/state", false, "/appdata/Sinkball", "/appdata/Sinkball")]
    public void ResolvesThePlatformDirectories(string? xdgData, string? xdgState, bool isLinux, string data, string state)
    {
        // GetValueOrDefault answers null for any other variable Resolve asks for, as if it were
        // unset.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgData, ["XDG_STATE_HOME"] = xdgState };

        var dirs = DataDirectories.Resolve(null, name => env.GetValueOrDefault(name), isLinux, Home, AppData);

        Assert.Equal(data, dirs.DataDir);
        Assert.Equal(state, dirs.StateDir);
        Assert.Equal(Path.Combine(data, "prefs.db"), dirs.PrefsPath);
        Assert.Equal(Path.Combine(state, "log.txt"), dirs.LogPath);
        Assert.Equal(Path.Combine(state, "events.jsonl"), dirs.EventsPath);
    }

    /// <summary>
    /// An empty home is accepted when the XDG variables are set, because nothing then has to be
    /// built from it. A home that is absolute but does not exist is accepted too, since resolving
    /// does not require the folder.
    /// </summary>
    [Theory]
    // home, isLinux, XDG variables set (absolute), expected data dir or null when the look-up is refused
    [InlineData("/no/such/home", true, false, "/no/such/home/.local/share/sinkball")]
    [InlineData("", true, false, null)]
    [InlineData("relative/home", true, false, null)]
    [InlineData(".", true, false, null)]
    [InlineData("", true, true, "/xdg/data/sinkball")]
    [InlineData("", false, false, null)]
    public void AHomeThatIsNotAnAbsolutePathIsNeverResolvedAgainstTheWorkingFolder(string home, bool isLinux, bool xdg, string? data)
    {
        var env = xdg ? new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/xdg/data", ["XDG_STATE_HOME"] = "/xdg/state", ["XDG_CACHE_HOME"] = "/xdg/cache" } : [];

        // Off Linux the value under test is also passed as the application data folder, so the
        // last row covers an empty one there.
        DataDirectories Resolve() => DataDirectories.Resolve(null, name => env.GetValueOrDefault(name), isLinux, home, isLinux ? AppData : home);

        if (data == null)
        {
            var e = Assert.Throws<DirectoryNotFoundException>(Resolve);
            // The message has to name the option with which the user can get past the refusal.
            Assert.Contains("--data-dir DIR", e.Message);
            return;
        }
        var dirs = Resolve();
        Assert.Equal(data, dirs.DataDir);
        foreach (var dir in new[] { dirs.DataDir, dirs.StateDir, dirs.CacheDir }) Assert.True(Path.IsPathFullyQualified(dir), dir);
        if (xdg) Assert.Equal("/xdg/cache/sinkball", dirs.CacheDir);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOverridePutsEveryFileInThatDirectory(bool isLinux)
    {
        // The look-up answers "/xdg" to every name, so this also shows that an override wins over
        // the environment. The path is made absolute against the working folder and its ".." is
        // resolved.
        var dirs = DataDirectories.Resolve("saves/../mine", _ => "/xdg", isLinux, Home, AppData);

        string expected = Path.GetFullPath("mine");
        Assert.Equal(Path.Combine(expected, "prefs.db"), dirs.PrefsPath);
        Assert.Equal(Path.Combine(expected, "log.txt"), dirs.LogPath);
        Assert.Equal(Path.Combine(expected, "events.jsonl"), dirs.EventsPath);
    }

    /// <summary>
    /// Null means that no override was given, while an empty or blank one is an error and does not
    /// fall back to the default folders.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void AnEmptyOverrideIsRefused(string dir) =>
        Assert.Throws<ArgumentException>(() => DataDirectories.Resolve(dir));

    [Fact]
    public void PrepareCreatesMissingDirectoriesForThisUserOnlyAndLeavesNoProbe()
    {
        // Neither "a" nor "b" exists yet, so the parent folder has to be created as well, and its
        // mode is checked below along with that of the last one.
        var dirs = DataDirectories.Resolve(Path.Combine(_dir.Path, "a", "b"));

        var status = dirs.PrepareDataDir();

        Assert.Equal(new DirectoryStatus(dirs.DataDir, true, null), status);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dirs.DataDir));
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            Assert.Equal(userOnly, File.GetUnixFileMode(dirs.DataDir));
            Assert.Equal(userOnly, File.GetUnixFileMode(Path.Combine(_dir.Path, "a")));
        }
        Assert.True(dirs.PrepareStateDir().Writable); // already there: still fine
    }

    [Fact]
    public void PrepareReportsADirectoryThatCannotBeCreated()
    {
        // A regular file stands where a parent folder is needed, so creation fails whatever rights
        // the user running the tests has. The failure comes back as a status with a reason, not as
        // an exception.
        string blocker = _dir.File("file");
        File.WriteAllText(blocker, "");

        var status = DataDirectories.Prepare(Path.Combine(blocker, "sinkball"));

        Assert.False(status.Writable);
        Assert.False(string.IsNullOrWhiteSpace(status.Reason));
    }
}
