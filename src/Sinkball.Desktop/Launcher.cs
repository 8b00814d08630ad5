using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>Runs the program for a parsed command line: player folders, log, preferences, then the scene in a window or headless.</summary>
internal static class Launcher
{
    /// <summary>Builds the scene the program runs: the game (tests swap in a demo scene of their own).</summary>
    internal static ISceneFactory SceneFactory { get; set; } = new GameSceneFactory();

    public static int Run(LaunchOptions options)
    {
        StartupSteps.FromBegin("command line");
        if (Resolve(options) is not { } dirs) return Program.UsageError;
        if (options.Headless) return Play(options, dirs, composeFolder: null);
        // Before the threads started ahead: the folder is named in the C environment (see ComposeCache).
        string? compose = ComposeFolder(dirs);
        WindowHost.PrepareAhead();
        // What was started ahead of the window is over before the process ends, whichever way the run ends: a
        // driver still loading on another thread while the process exits can crash it on the way out.
        try
        {
            return Play(options, dirs, compose);
        }
        finally
        {
            DisplayCheck.ReleaseAhead();
        }
    }

    // The folders the command line names (or the usual ones); null, with one error line, when there are none to use.
    private static DataDirectories? Resolve(LaunchOptions options)
    {
        try
        {
            return DataDirectories.Resolve(options.DataDir);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: --data-dir: {e.Message}");
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
        }
        return null;
    }

    // Xlib's compose table in the cache folder's own subfolder.
    private static string? ComposeFolder(DataDirectories dirs)
    {
        try
        {
            return ComposeCache.Point(dirs.CacheDir);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static int Play(LaunchOptions options, DataDirectories dirs, string? composeFolder)
    {
        var folders = StartupSteps.Time("folders and log");
        Log.AttachConsole();
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        // A folder named on the command line that cannot be made is a usage error; one that exists but cannot be
        // written still shows its progress (see PreferencesStore.Open).
        if (options.DataDir != null && dirs.PrepareDataDir() is { Writable: false } bad && !Directory.Exists(bad.Directory))
        {
            Log.Error($"--data-dir: cannot use {bad.Directory} ({bad.Reason})");
            Log.DetachAll();
            return Program.UsageError;
        }
        // The folder is claimed before anything is written in it: a second game on it is refused on the console
        // alone and leaves the first one's log and events as they are.
        DataDirectoryLock? claim;
        try
        {
            claim = DataDirectoryLock.TryAcquire(dirs);
        }
        catch (PrefsLockedException e)
        {
            Log.Error(e.Message);
            Log.DetachAll();
            return 1;
        }
        var state = AttachLogFile(dirs);
        folders.Dispose();
        StartupSteps.LogReady();
        // The preferences open on the scene's thread while the window opens; SQLite's first calls are made ahead of
        // them (started here, not sooner: its library loading beside the folders' work slowed that down).
        if (!options.Headless) SqliteWarmUp.Start();

        string? script = null;
        if (options.ScriptPath != null && (script = ScriptDriver.Read(options.ScriptPath)) == null)
        {
            Log.DetachAll();
            claim?.Dispose();
            return Program.UsageError;
        }

        IPreferences? prefs = null;
        var start = new SceneStartOptions
        {
            Level = options.Level,
            Debug = options.Debug,
            ShowFps = options.ShowFps,
            Headless = options.Headless,
            Seed = options.Seed,
            ScreenWidth = options.Size?.Width ?? 720,
            ScreenHeight = options.Size?.Height ?? 1280,
            Directories = dirs,
            StateWritable = state.Writable,
        };
        // The preferences and the scene need no window: in a window run they are made while it opens, and the
        // scene's first frame is stepped there too (the board built), so the window's first frame mostly draws.
        Scene OpenScene(bool firstStep)
        {
            using (StartupSteps.Time("preferences")) prefs = PreferencesStore.Open(dirs, claim);
            Prefs.Store = prefs;
            Scene scene;
            using (StartupSteps.Time("scene")) scene = SceneFactory.CreateScene(start);
            if (options.Quality is { } quality) PlayerSettings.UseQualityForThisRun(WindowSettings.FromRender(quality));
            if (firstStep)
                using (StartupSteps.Time("scene's first step")) scene.Step(0f);
            return scene;
        }

        try
        {
            if (options.Headless)
            {
                var scene = OpenScene(firstStep: false);
                return script != null ? RunHeadlessScript(scene, options, script) : RunHeadless(scene);
            }
            using var window = new WindowHost(() => OpenScene(firstStep: true), WindowOptionsFor(options, dirs, state, composeFolder));
            // A signal that came while the window opened closes it as soon as it is up (the callback runs at once).
            using var signals = StopSignals.Token.Register(() => window.RequestClose());
            var settings = new WindowSettings();
            window.BeforeStep += settings.Apply;
            return script != null ? ScriptDriver.RunInWindow(window, options.ScriptPath!, script) : window.Run();
        }
        catch (PrefsLockedException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (WindowUnavailableException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped: {e}");
            return 1;
        }
        finally
        {
            (prefs as IDisposable)?.Dispose();
            claim?.Dispose();
            Log.DetachAll();
        }
    }

    // The state folder's status, as found when the log is attached to a file in it.
    private static DirectoryStatus AttachLogFile(DataDirectories dirs)
    {
        var status = dirs.PrepareStateDir();
        if (status.Writable)
        {
            if (!Log.AttachFile(dirs.LogPath, out string? problem)) Log.Warning($"cannot open {dirs.LogPath} ({problem}); logging to standard error only");
        }
        // One folder, one line: when the log's folder is the data folder, the preferences' line says it cannot be written.
        else if (dirs.StateDir != dirs.DataDir)
        {
            Log.Warning($"cannot write the log folder {status.Directory} ({status.Reason}); logging to standard error only, and analytics events are not kept");
        }
        return status;
    }

    private static int RunHeadless(Scene scene)
    {
        // Nothing else is shown without a script: the one line that says the game runs and how to end it.
        Log.Info(HeadlessNotice);
        if (Log.ConsoleLevel > LogLevel.Info) Console.Error.WriteLine(HeadlessNotice);
        new HeadlessRunner(scene).Run(StopSignals.Token);
        return 0;
    }

    internal const string HeadlessNotice = "running headless with no script: the game plays on its own until Ctrl+C (or SIGTERM) stops it";

    private static int RunHeadlessScript(Scene scene, LaunchOptions options, string script) =>
        ScriptDriver.RunHeadless(scene, options.ScriptPath!, script, StopSignals.Token);

    private static WindowOptions WindowOptionsFor(LaunchOptions options, DataDirectories dirs, DirectoryStatus state, string? composeFolder) => new()
    {
        Width = options.Size?.Width ?? 720,
        Height = options.Size?.Height ?? 1280,
        FitToMonitor = options.Size == null,
        VerboseLog = options.Debug,
        Quality = options.Quality ?? Rendering.RenderQuality.Auto,
        LogFrameTimes = options.ShowFps,
        CacheDirectory = CacheFolder(dirs, composeFolder),
        // The window opens where it was last closed, unless the command line names its size; a script's run is
        // one to repeat, and neither takes nor leaves a placement.
        PlacementFile = state.Writable && options.ScriptPath == null ? Path.Combine(dirs.StateDir, WindowPlacement.FileName) : null,
        RestorePlacement = options.Size == null,
    };

    // The window's pictures and font atlases are kept in the cache folder when it can be written; otherwise they are
    // made at every start (one warning). Xlib's compose table goes in a folder of its own there.
    private static string? CacheFolder(DataDirectories dirs, string? composeFolder)
    {
        dirs.RemoveOldCache();
        var cache = dirs.PrepareCacheDir();
        if (cache.Writable)
        {
            ComposeCache.Prepare(composeFolder);
            return cache.Directory;
        }
        Log.Warning($"cannot write the cache folder {cache.Directory} ({cache.Reason}); pictures and fonts are made at every start");
        return null;
    }

    /// <summary>The designer's check of the shipped levels (`sinkball levels`).</summary>
    public static int RunLevels(bool json)
    {
        if (StopSignals.PassThrough() is int stopped) return stopped;
        Resources.ContentRoot = Resources.DefaultContentRoot();
        return LevelTool.Run(Console.Out, Console.Error, json);
    }

    /// <summary>The board generator (`sinkball levels new`): options as typed, checked by the generator itself.</summary>
    public static int RunLevelsNew(IReadOnlyDictionary<string, string?> options, bool force, TextWriter output, TextWriter errors)
    {
        if (StopSignals.PassThrough() is int stopped) return stopped;
        GeneratorRequest request;
        try { request = LevelGenerator.Parse(options, force); }
        catch (GeneratorRequestException e)
        {
            errors.WriteLine("error: " + e.Message);
            return Program.UsageError;
        }
        Resources.ContentRoot = Resources.DefaultContentRoot();
        return LevelGenerator.Run(request, output, errors);
    }
}
