namespace Sinkball.Engine;

/// <summary>
/// Where the player's files live. prefs.db goes in the data directory; log.txt and events.jsonl go in
/// the state directory. On Linux these follow the XDG base directories ($XDG_DATA_HOME/sinkball and
/// $XDG_STATE_HOME/sinkball); elsewhere both are the local application-data folder's Sinkball folder.
/// An override (<c>--data-dir DIR</c>) puts all three files in DIR.
/// </summary>
public sealed record DataDirectories(string DataDir, string StateDir)
{
    public const string PrefsFileName = "prefs.db";
    public const string LogFileName = "log.txt";
    public const string EventsFileName = "events.jsonl";

    public string PrefsPath => Path.Combine(DataDir, PrefsFileName);
    public string LogPath => Path.Combine(StateDir, LogFileName);
    public string EventsPath => Path.Combine(StateDir, EventsFileName);

    /// <summary>Resolves the directories for this user and platform, or puts everything in <paramref name="overrideDir"/>.</summary>
    /// <exception cref="ArgumentException">The override is empty or not a valid path.</exception>
    public static DataDirectories Resolve(string? overrideDir) =>
        Resolve(
            overrideDir,
            Environment.GetEnvironmentVariable,
            OperatingSystem.IsLinux(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static DataDirectories Resolve(
        string? overrideDir, Func<string, string?> environment, bool isLinux, string home, string localAppData)
    {
        if (overrideDir != null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new ArgumentException("the data directory must not be empty", nameof(overrideDir));
            string dir = Path.GetFullPath(overrideDir);
            return new DataDirectories(dir, dir);
        }

        if (isLinux)
        {
            return new DataDirectories(
                Path.Combine(XdgBase(environment("XDG_DATA_HOME"), home, ".local", "share"), "sinkball"),
                Path.Combine(XdgBase(environment("XDG_STATE_HOME"), home, ".local", "state"), "sinkball"));
        }

        string appDir = Path.Combine(localAppData, "Sinkball");
        return new DataDirectories(appDir, appDir);
    }

    // A relative or empty XDG variable is invalid and is ignored, as the XDG base directory rules require.
    private static string XdgBase(string? value, string home, string first, string second) =>
        !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : Path.Combine(home, first, second);

    /// <summary>Creates the data directory if needed and checks that a file can be written in it.</summary>
    public DirectoryStatus PrepareDataDir() => Prepare(DataDir);

    /// <summary>Creates the state directory if needed and checks that a file can be written in it.</summary>
    public DirectoryStatus PrepareStateDir() => Prepare(StateDir);

    // Directory.CreateDirectory(path, mode) gives the mode to the last directory only; missing parents
    // (~/.local/share on a new account) must be private too.
    private static void Create(string directory, bool userOnly)
    {
        if (OperatingSystem.IsWindows() || !userOnly)
        {
            Directory.CreateDirectory(directory);
            return;
        }
        if (Directory.Exists(directory)) return;
        string? parent = Path.GetDirectoryName(directory);
        if (parent != null) Create(parent, userOnly);
        Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Creates <paramref name="directory"/> (and any missing parents), readable by this user only unless
    /// <paramref name="userOnly"/> is false, then creates and deletes a probe file in it. Never throws for an
    /// unusable directory: the status says why, in words (<see cref="FileProblem"/>). An existing directory
    /// keeps the permissions it has. A full disk does not make a directory unwritable: it is a passing state,
    /// and the files in it are written again once there is room.
    /// </summary>
    public static DirectoryStatus Prepare(string directory, bool userOnly = true)
    {
        try
        {
            Create(Path.GetFullPath(directory), userOnly);

            string probe = Path.Combine(directory, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return new DirectoryStatus(directory, true, null);
        }
        catch (IOException e) when (IsDiskFull(e) && Directory.Exists(directory))
        {
            return new DirectoryStatus(directory, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DirectoryStatus(directory, false, FileProblem.OfFolder(directory, e));
        }
    }

    // ENOSPC and EDQUOT on Unix (which .NET passes on as the errno), ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 112 or 39
        : e.HResult is 28 || e.HResult == (OperatingSystem.IsLinux() ? 122 : 69);
}
