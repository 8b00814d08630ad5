namespace Sinkball.Engine;

/// <summary>
/// Where the player's files live. prefs.db goes in the data directory; log.txt and events.jsonl go in
/// the state directory; pictures and font atlases made once are kept in the cache directory. On Linux these follow
/// the XDG base directories ($XDG_DATA_HOME/sinkball, $XDG_STATE_HOME/sinkball and $XDG_CACHE_HOME/sinkball);
/// elsewhere the first two are the local application-data folder's Sinkball folder and the cache its cache/ folder.
/// An override (<c>--data-dir DIR</c>) puts the three files in DIR and the cache in DIR/cache.
/// A folder is never resolved against the working folder: a home that is not an absolute path is refused.
/// </summary>
public sealed record DataDirectories(string DataDir, string StateDir, string CacheDir)
{
    public const string PrefsFileName = "prefs.db";
    public const string LogFileName = "log.txt";
    public const string EventsFileName = "events.jsonl";
    public const string CacheFolderName = "cache";

    /// <summary>Data and state directories with the cache in the state directory's cache/ folder.</summary>
    public DataDirectories(string DataDir, string StateDir) : this(DataDir, StateDir, Path.Combine(StateDir, CacheFolderName)) { }

    public string PrefsPath => Path.Combine(DataDir, PrefsFileName);
    public string LogPath => Path.Combine(StateDir, LogFileName);
    public string EventsPath => Path.Combine(StateDir, EventsFileName);

    /// <summary>Resolves the directories for this user and platform, or puts everything in <paramref name="overrideDir"/>.</summary>
    /// <exception cref="ArgumentException">The override is empty or not a valid path.</exception>
    /// <exception cref="DirectoryNotFoundException">There is no override and the home folder is not an absolute path.</exception>
    public static DataDirectories Resolve(string? overrideDir) =>
        Resolve(
            overrideDir,
            Environment.GetEnvironmentVariable,
            OperatingSystem.IsLinux(),
            // Not verified: a home that does not exist yet is still where the files go (made when they are written),
            // where the verified look-up would give "" and so the working folder.
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    internal static DataDirectories Resolve(
        string? overrideDir, Func<string, string?> environment, bool isLinux, string home, string localAppData)
    {
        if (overrideDir != null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new ArgumentException("the data directory must not be empty", nameof(overrideDir));
            string dir = Path.GetFullPath(overrideDir);
            return new DataDirectories(dir, dir, Path.Combine(dir, CacheFolderName));
        }

        if (isLinux)
        {
            // An XDG variable that is set and absolute needs no home; the home is checked when one is not.
            string Base(string variable, string underHome) =>
                environment(variable) is { Length: > 0 } value && Path.IsPathFullyQualified(value)
                    ? value
                    : Path.Combine(Absolute(home, "HOME"), underHome);
            return new DataDirectories(
                Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), "sinkball"),
                Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), "sinkball"),
                Path.Combine(Base("XDG_CACHE_HOME", ".cache"), "sinkball"));
        }

        string appDir = Path.Combine(Absolute(localAppData, "the local application-data folder"), "Sinkball");
        return new DataDirectories(appDir, appDir, Path.Combine(appDir, CacheFolderName));
    }

    // A relative or empty XDG variable is invalid and is ignored, as the XDG base directory rules require; a relative
    // home would put the player's files wherever the game happens to be started.
    private static string Absolute(string folder, string name) =>
        Path.IsPathFullyQualified(folder) ? folder
        : throw new DirectoryNotFoundException(
            $"cannot tell where to keep the player's files: {name} is {(folder.Length == 0 ? "not set" : $"'{folder}', not an absolute path")}; set it, or choose a folder with --data-dir DIR");

    /// <summary>Creates the data directory if needed and checks that a file can be written in it.</summary>
    public DirectoryStatus PrepareDataDir() => Prepare(DataDir);

    /// <summary>Creates the state directory if needed and checks that a file can be written in it.</summary>
    public DirectoryStatus PrepareStateDir() => Prepare(StateDir);

    /// <summary>
    /// Creates the cache directory if needed and checks that a file can be written in it. A cache folder inside the
    /// game's own folders (DIR/cache) is the game's: a link or special file at its name is taken away (never
    /// followed) and a folder made in its place. A cache folder of its own (under $XDG_CACHE_HOME) may be a link the
    /// player made, as the data and state folders may.
    /// </summary>
    public DirectoryStatus PrepareCacheDir()
    {
        string? parent = Path.GetDirectoryName(CacheDir);
        if ((parent == DataDir || parent == StateDir) && RemoveIfSpecial(CacheDir) is string kind)
            Log.Info($"{CacheDir} was {kind}; the cache is kept in a folder of its own there now");
        return Prepare(CacheDir);
    }

    /// <summary>Removes the cache folder an older build kept in the state folder, now that the cache has a folder of its own.</summary>
    public void RemoveOldCache()
    {
        string old = Path.Combine(StateDir, CacheFolderName);
        if (old == CacheDir) return;
        try
        {
            bool removed = RemoveIfSpecial(old) != null;
            if (!removed && Directory.Exists(old))
            {
                // The recursive delete takes links inside away as links; it follows none.
                Directory.Delete(old, recursive: true);
                removed = true;
            }
            if (removed) Log.Info($"removed the old cache folder {old} (the cache is kept in {CacheDir} now)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"cannot remove the old cache folder {old} ({FileProblem.OfFolder(old, e)})");
        }
    }

    // A link or special file (not a folder, nor a regular file, which may be the player's) is unlinked; what it was, or null.
    private static string? RemoveIfSpecial(string path)
    {
        if (SafeFile.SpecialKind(path) is not string kind || kind == SpecialFileException.Folder) return null;
        try
        {
            File.Delete(path);
            return kind;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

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
