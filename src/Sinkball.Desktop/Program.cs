using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupSteps.Begin();
        // Before anything else: from here to the process's end a stop signal closes the game as when it is done.
        StopSignals.Install();
        try
        {
            return Invoke(CreateRootCommand(Launcher.Run, args), args, new InvocationConfiguration());
        }
        finally
        {
            StopSignals.Finish();
        }
    }

    // The tokens that name the root command's own options (help's aliases and version).
    private static readonly string[] RootTokens = ["--help", "-h", "/h", "-?", "/?", "--version"];

    /// <summary>
    /// Whether <paramref name="args"/> may ask for what only the library's full root command offers: its help or
    /// version option (by name, or through a response file, which may hold one) or a directive. Those two options'
    /// constructors look their descriptions up in the library's resources, the first such look-up of a run (~7 ms
    /// precompiled), which a run that plays would pay for nothing: without these tokens the root is a plain command
    /// with the same options and subcommands.
    /// </summary>
    internal static bool NeedsFullRoot(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
            if (Array.IndexOf(RootTokens, arg) >= 0 || arg.StartsWith('@') || arg.StartsWith('[')) return true;
        return false;
    }

    /// <summary>Exit code of a usage error: a bad option or value, an unusable script file or data directory, a bad script line.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Parses and runs; a bad command line gets its errors, one "error: " line each as every usage error has, then a
    /// pointer to --help (not the whole help text), and exit code 2.
    /// </summary>
    internal static int Invoke(Command root, string[] args, InvocationConfiguration configuration)
    {
        var parse = root.Parse(args);
        if (parse.Errors.Count == 0) return parse.Invoke(configuration);
        foreach (var error in parse.Errors) configuration.Error.WriteLine("error: " + error.Message);
        configuration.Error.WriteLine("Run 'sinkball --help' to see the options.");
        return UsageError;
    }

    /// <summary>
    /// The <c>sinkball</c> command for <paramref name="args"/>; <paramref name="run"/> gets the checked options and
    /// returns the exit code. A command line that may ask for help gets the library's root command (help, version,
    /// directives); any other a plain command with the same options and subcommands (see <see cref="NeedsFullRoot"/>).
    /// </summary>
    internal static Command CreateRootCommand(Func<LaunchOptions, int> run, IReadOnlyList<string> args)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Keep preferences, progress, log and events in DIR instead of the usual per-user folders",
            HelpName = "DIR",
        };
        dataDir.Validators.Add(result =>
        {
            if (string.IsNullOrWhiteSpace(result.GetValueOrDefault<string?>()))
                result.AddError("--data-dir needs a folder path");
        });

        var size = new Option<ScreenSize?>("--size")
        {
            Description = "Window size in pixels (default 720x1280); headless: the screen size the game lays out for",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };

        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window, at fixed 1/60 s steps",
        };

        var level = new Option<int?>("--level")
        {
            Description = $"Store N as the level to play next before the game starts (below 1: level 1; at most {MaxLevel})",
            HelpName = "N",
            CustomParser = ParseLevel,
        };

        var debug = new Option<bool>("--debug")
        {
            Description = "Debug mode: the settings button opens the testers' panel (jump to a level, add coins, unlock " +
                          "every skin, clear the saved data) and the window's graphics library logs its information lines",
        };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console, not only warnings and errors" };
        var fps = new Option<bool>("--fps") { Description = "Show the frame rate (and log the frame times when the window closes)" };
        // No default value on the option: the help would print the enumeration's name ("Auto"), which the option refuses.
        var quality = new Option<RenderQuality?>("--quality")
        {
            Description = "How the board's edges are smoothed: low (no supersampling), high (2x supersampling) " +
                          "or auto (2x where frames keep to the display's rate with it), for this run only; " +
                          "without it the settings card's choice holds (auto at first)",
            HelpName = "low|high|auto",
            CustomParser = ParseQuality,
        };

        var seed = new Option<int?>("--seed")
        {
            Description = "Seed the game's random draws (the skin shop's) with N, so a run's draws repeat",
            HelpName = "N",
            CustomParser = ParseSeed,
        };

        var script = new Option<FileInfo?>("--script")
        {
            Description = "Drive the game with the commands in FILE (in the window, or with --headless): tap, tap-launcher, press, key, drag, wait, state, expect, shot (see the README)",
            HelpName = "FILE",
            CustomParser = ParseScript,
        };

        const string about = "Sinkball: send every ball into a hole.";
        Command root = NeedsFullRoot(args) ? new RootCommand(about) : new Command(RootCommand.ExecutableName, about);
        foreach (var option in new Option[] { dataDir, size, headless, level, debug, fps, quality, seed, script, verbose })
            root.Options.Add(option);
        var json = new Option<bool>("--json") { Description = "One JSON object a line per level" };
        var levels = new Command("levels", "Check every shipped board and table, and solve each level by playing every firing order; " +
                                           "'levels new' proposes new boards (see 'sinkball levels new --help')")
        {
            json,
        };
        levels.SetAction(parse => Launcher.RunLevels(parse.GetValue(json)));
        levels.Subcommands.Add(CreateLevelsNewCommand());
        root.Subcommands.Add(levels);
        root.Subcommands.Add(CreateIconsCommand());
        root.SetAction(parse => run(new LaunchOptions
        {
            DataDir = parse.GetValue(dataDir),
            Size = parse.GetValue(size),
            Headless = parse.GetValue(headless),
            Level = parse.GetValue(level),
            Debug = parse.GetValue(debug),
            ShowFps = parse.GetValue(fps),
            Quality = parse.GetValue(quality),
            ScriptPath = parse.GetValue(script)?.FullName,
            Verbose = parse.GetValue(verbose),
            Seed = parse.GetValue(seed),
        }));
        return root;
    }

    /// <summary><c>sinkball levels new</c>: its values are read and checked by the generator, which names what is wrong.</summary>
    private static Command CreateLevelsNewCommand()
    {
        var options = new (string name, string help, string value)[]
        {
            ("--launchers", "Launchers on each board (default 5)", "N"),
            ("--size", "Board size in cells (default 7x8)", "WxH"),
            ("--balls", "Balls on each board in all, one hole each (default 10)", "N"),
            ("--winning-share", "Share of firing orders that must win (default 0.02..0.20)", "A..B"),
            ("--seed", "Seed of the search: the same seed gives the same boards (default 1)", "N"),
            ("--count", "Boards to write (default 1)", "K"),
            ("--out", "Folder to write board-SEED-K.json files to (default: the current folder)", "DIR"),
            ("--tries", "Proposals to try for each board before giving up (default 3000)", "N"),
            ("--shape", "Outline of the board: rect, diamond, cross, ring, hourglass, notch, steps, islands, or rows of # (cell) and _ (none) split by /, far row first (default: the full rectangle with a few unused cells left out)", "NAME|ROWS"),
            ("--sides", "Edges launchers stand on, split by commas: near, far, left, right, all (default: the near row, then left and right)", "LIST"),
            ("--path-length", "Cells each launcher's path moves through (default: its balls plus two, up to width plus height)", "A..B"),
        };
        var force = new Option<bool>("--force") { Description = "Write over files that exist" };
        var command = new Command("new", "Propose boards by search and keep those whose share of winning orders fits, as the level solver judges them");
        // A plain loop: a query over these tuples would be compiled at start-up, on every run's path.
        var typed = new Option<string?>[options.Length];
        for (int i = 0; i < options.Length; i++)
        {
            typed[i] = new Option<string?>(options[i].name) { Description = options[i].help, HelpName = options[i].value };
            command.Options.Add(typed[i]);
        }
        command.Options.Add(force);
        command.SetAction(parse => Launcher.RunLevelsNew(typed.ToDictionary(o => o.Name, o => parse.GetValue(o)), parse.GetValue(force),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// <c>sinkball icons DIR</c>: writes the game's icon into DIR in an icon theme's layout (NxN/apps/sinkball.png),
    /// one line a file on standard output. The install uses it; it is left out of the help.
    /// </summary>
    private static Command CreateIconsCommand()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "The icon theme's folder, e.g. ~/.local/share/icons/hicolor" };
        var command = new Command("icons", "Write the game's icon in the icon theme's sizes into DIR") { Hidden = true };
        command.Arguments.Add(dir);
        command.SetAction(parse =>
        {
            var root = parse.GetValue(dir)!;
            RaylibLog.Install(verbose: false); // raylib's own lines, which would go to standard output, to the log
            try
            {
                foreach (var file in GameIcon.WriteTheme(root.FullName)) parse.InvocationConfiguration.Output.WriteLine(file);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                parse.InvocationConfiguration.Error.WriteLine($"error: cannot write the icons into {root.FullName}: {e.Message}");
                return 1;
            }
        });
        return command;
    }

    /// <summary>The highest --level: far above any player's, and far enough below the integer's end that the number never wraps.</summary>
    public const int MaxLevel = 1_000_000_000;

    // Like the debug panel's change-level: a number below 1 stores level 1.
    private static int? ParseLevel(ArgumentResult result)
    {
        var (n, text) = WholeNumber(result, "--level");
        if (n is long level && level <= MaxLevel) return (int)Math.Max(1, level);
        if (n != null) result.AddError($"--level must be at most {MaxLevel}, not {text}");
        return null;
    }

    private static int? ParseSeed(ArgumentResult result)
    {
        var (n, text) = WholeNumber(result, "--seed");
        if (n is long seed && seed is >= int.MinValue and <= int.MaxValue) return (int)seed;
        if (n != null) result.AddError($"--seed must be from {int.MinValue} to {int.MaxValue}, not {text}");
        return null;
    }

    /// <summary>
    /// The option's whole number, or null with an error when it is none. A whole number past the 64-bit range (it
    /// is one, only too large) comes back as the end of the range on its side, for the caller's range check.
    /// </summary>
    private static (long? Number, string Text) WholeNumber(ArgumentResult result, string option)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n))
            return (n, text);
        if (System.Text.RegularExpressions.Regex.IsMatch(text, "^[+-]?[0-9]+$"))
            return (text[0] == '-' ? long.MinValue : long.MaxValue, text);
        result.AddError($"{option} must be a whole number, not '{text}'");
        return (null, text);
    }

    // The file is read (and a FIFO or device in its place refused) once the log is up; here only what is plainly not one.
    private static FileInfo? ParseScript(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (string.IsNullOrWhiteSpace(text))
        {
            result.AddError("--script needs a file path");
            return null;
        }
        FileInfo file;
        try { file = new FileInfo(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            result.AddError($"--script: '{text}' is not a valid file path");
            return null;
        }
        if (Directory.Exists(file.FullName)) result.AddError($"--script: {file.FullName} is a folder, not a script file");
        else if (!file.Exists) result.AddError($"--script: no such file {file.FullName}");
        return file;
    }

    private static RenderQuality? ParseQuality(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (text is "low" or "high" or "auto") return Enum.Parse<RenderQuality>(text, ignoreCase: true);
        result.AddError($"--quality must be low, high or auto, not '{text}'");
        return RenderQuality.Auto;
    }

    private static ScreenSize? ParseSize(ArgumentResult result)
    {
        string? text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
        if (ScreenSize.TryParse(text, out var size, out string error)) return size;
        result.AddError("--size: " + error);
        return null;
    }
}
