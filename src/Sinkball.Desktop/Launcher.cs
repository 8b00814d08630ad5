using Sinkball.Desktop.Demo;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>Runs the program for a parsed command line: player folders, log, preferences, then the scene in a window or headless.</summary>
internal static class Launcher
{
    /// <summary>Builds the scene the program runs: the game (tests swap in a demo scene of their own).</summary>
    internal static ISceneFactory SceneFactory { get; set; } = new GameSceneFactory();

    public static int Run(LaunchOptions options)
    {
        DataDirectories dirs;
        try
        {
            dirs = DataDirectories.Resolve(options.DataDir);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: --data-dir: {e.Message}");
            return Program.UsageError;
        }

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
        AttachLogFile(dirs);

        string? script = null;
        if (options.ScriptPath != null && (script = ScriptDriver.Read(options.ScriptPath)) == null)
        {
            Log.DetachAll();
            return Program.UsageError;
        }

        IPreferences prefs;
        try
        {
            prefs = PreferencesStore.Open(dirs);
        }
        catch (PrefsLockedException e)
        {
            Log.Error(e.Message);
            Log.DetachAll();
            return 1;
        }
        Prefs.Store = prefs;

        try
        {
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
            };
            var scene = SceneFactory.CreateScene(start);
            if (script != null) return RunScript(scene, options, script);
            return options.Headless ? RunHeadless(scene, options) : RunWindow(scene, options);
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
            Log.DetachAll();
        }
    }

    private static void AttachLogFile(DataDirectories dirs)
    {
        var status = dirs.PrepareStateDir();
        if (!status.Writable)
            Log.Warning($"cannot write the log folder {status.Directory} ({status.Reason}); logging to standard error only");
        else if (!Log.AttachFile(dirs.LogPath))
            Log.Warning($"cannot open {dirs.LogPath}; logging to standard error only");
    }

    private static int RunWindow(Scene scene, LaunchOptions options)
    {
        using var window = new WindowHost(scene, WindowOptionsFor(options));
        using var signals = new StopSignals(() => window.RequestClose());
        return window.Run();
    }

    private static int RunHeadless(Scene scene, LaunchOptions options)
    {
        if (options.Size is { } size)
        {
            scene.Screen.Width = size.Width;
            scene.Screen.Height = size.Height;
        }
        using var stop = new CancellationTokenSource();
        using var signals = new StopSignals(stop.Cancel);
        Log.Info("running headless; stop with Ctrl+C");
        new HeadlessRunner(scene).Run(stop.Token);
        return 0;
    }

    private static int RunScript(Scene scene, LaunchOptions options, string script)
    {
        if (options.Headless)
        {
            if (options.Size is { } size)
            {
                scene.Screen.Width = size.Width;
                scene.Screen.Height = size.Height;
            }
            using var stop = new CancellationTokenSource();
            using var headlessSignals = new StopSignals(stop.Cancel);
            return ScriptDriver.RunHeadless(scene, options.ScriptPath!, script, stop.Token);
        }
        using var window = new WindowHost(scene, WindowOptionsFor(options));
        using var signals = new StopSignals(() => window.RequestClose());
        return ScriptDriver.RunInWindow(window, options.ScriptPath!, script);
    }

    private static WindowOptions WindowOptionsFor(LaunchOptions options) => new()
    {
        Width = options.Size?.Width ?? 720,
        Height = options.Size?.Height ?? 1280,
        FitToMonitor = options.Size == null,
        VerboseLog = options.Debug,
    };

    /// <summary>The designer's check of the shipped levels (`sinkball levels`).</summary>
    public static int RunLevels(bool json)
    {
        Resources.ContentRoot = Resources.DefaultContentRoot();
        return LevelTool.Run(Console.Out, Console.Error, json);
    }

    /// <summary>The board generator (`sinkball levels new`): options as typed, checked by the generator itself.</summary>
    public static int RunLevelsNew(IReadOnlyDictionary<string, string?> options, bool force, TextWriter output, TextWriter errors)
    {
        GeneratorRequest request;
        try { request = LevelGenerator.Parse(options, force); }
        catch (GeneratorRequestException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 2;
        }
        Resources.ContentRoot = Resources.DefaultContentRoot();
        return LevelGenerator.Run(request, output, errors);
    }
}
