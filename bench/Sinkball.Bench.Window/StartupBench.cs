using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Sinkball.Bench.Window;

/// <summary>
/// Time from the start of a process to its first frame on screen, the game beside a bare program, in
/// interleaved runs. The game is the real <c>sinkball</c> (the build next to the bench, or --program
/// PATH, e.g. a published build) with a one-line script (`state`) that ends it after its first frame,
/// as a player starts it again: one data folder for every run, its cache made by an untimed first run.
/// The bare program (<see cref="BareProgram"/>, a process of this bench) opens the same window and draws
/// the same first picture (level 1's main screen, captured from the game beforehand) the cheapest way.
/// --perfbase PATH adds an outside baseline program (run as `PATH lit 2`). Both the game and the bare
/// program report the time the way the window logs it, from the process's start; the game's log also
/// gives its start-up steps, whose medians are printed. A first start with an empty cache is timed apart.
/// </summary>
internal static partial class StartupBench
{
    public const double Bar = 1.2;

    /// <summary>A first start with an empty cache against the outside baseline (which keeps none).</summary>
    public const double ColdBar = 1.3;

    [GeneratedRegex(@"first frame on screen (\d+) ms after the start")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"procstart_to_first_ms=(\d+)")]
    private static partial Regex PerfbaseLine();

    [GeneratedRegex(@"start-up: (.+?) (\d+) ms")]
    private static partial Regex StepLine();

    public static int Run(Options options)
    {
        int runs = options.Int("--runs", 9);
        int coldRuns = options.Int("--cold-runs", 3);
        string exe = options.TryGetText("--program", out var given) ? Path.GetFullPath(given) : FindProgram();
        string? perfbase = options.TryGetText("--perfbase", out var pb) ? Path.GetFullPath(pb) : null;
        options.CheckAllRead();
        if (!File.Exists(exe)) throw new OptionException($"--program: {exe} does not exist");

        string root = Path.Combine(Path.GetTempPath(), "sinkball-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string script = Path.Combine(root, "first-frame.txt");
            File.WriteAllText(script, "state\n");
            string list = Path.Combine(root, "level1.bin");
            CaptureFirstPicture(list);
            string data = Path.Combine(root, "data");
            var game = new List<double>();
            var bare = new List<double>();
            var outside = new List<double>();
            var cold = new List<double>();
            var steps = new Dictionary<string, List<double>>();
            // An untimed run of each first: the cache is made, and every file is in the disk cache.
            RunGame(exe, script, data, null);
            RunBare(list);
            for (int i = 0; i < runs; i++)
            {
                game.Add(RunGame(exe, script, data, steps));
                bare.Add(RunBare(list));
                if (perfbase != null) outside.Add(RunPerfbase(perfbase));
                if (i < coldRuns) cold.Add(RunGame(exe, script, Path.Combine(root, "fresh" + i), null));
            }
            double ratio = Stats.Median(game) / Stats.Median(bare);
            Console.WriteLine($"startup: {Path.GetFileName(exe)} from {Path.GetDirectoryName(exe)}, 720x1280, {runs} interleaved runs each");
            Console.WriteLine($"startup: game first frame median {Stats.F(Stats.Median(game), "0")} ms (slowest {Stats.F(game.Max(), "0")}), " +
                              $"bare {Stats.F(Stats.Median(bare), "0")} ms (slowest {Stats.F(bare.Max(), "0")})" +
                              (outside.Count > 0 ? $", {Path.GetFileName(perfbase)} {Stats.F(Stats.Median(outside), "0")} ms" : ""));
            Console.WriteLine($"startup: game / bare {Stats.F(ratio)}: the bar of {Stats.F(Bar)} is {(ratio <= Bar ? "met" : "NOT met")}");
            Console.WriteLine($"startup: a first start with an empty cache (pictures and fonts made): median {Stats.F(Stats.Median(cold), "0")} ms over {cold.Count}");
            if (outside.Count > 0)
            {
                // The outside baseline keeps no cache: both of the game's starts are held against its one median.
                double warmOutside = Stats.Median(game) / Stats.Median(outside), coldOutside = Stats.Median(cold) / Stats.Median(outside);
                Console.WriteLine($"startup: game / {Path.GetFileName(perfbase)} {Stats.F(warmOutside)} warm (bar {Stats.F(Bar)}: {(warmOutside <= Bar ? "met" : "NOT met")}), " +
                                  $"{Stats.F(coldOutside)} with an empty cache (bar {Stats.F(ColdBar)}: {(coldOutside <= ColdBar ? "met" : "NOT met")})");
            }
            Console.WriteLine("startup: the game's steps (medians; the preferences and the scene are made while the window opens):");
            foreach (var (name, times) in steps) Console.WriteLine($"startup:   {name,-22} {Stats.F(Stats.Median(times), "0"),5} ms");
            return ratio <= Bar ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Level 1's main screen as the first frame shows it, written for the bare program.
    private static void CaptureFirstPicture(string file)
    {
        using var game = GameWindow.Open((720, 1280));
        game.Restart(1);
        for (int i = 0; i < 3; i++) game.Window.RunFrame();
        DrawList.Capture(game.Window).Write(file);
    }

    private static double RunGame(string exe, string script, string dataDir, Dictionary<string, List<double>>? steps)
    {
        var (code, output, errors) = ChildProcess.Run(exe, "--size", "720x1280", "--data-dir", dataDir, "--script", script);
        errors = LastRunLog(dataDir, errors);
        var match = FirstFrameLine().Match(errors);
        if (code != 0 || !match.Success) throw new InvalidOperationException($"{exe} exited with {code} without logging its first frame:\n{errors}");
        if (steps != null)
            foreach (Match m in StepLine().Matches(errors))
            {
                if (!steps.TryGetValue(m.Groups[1].Value, out var list)) steps[m.Groups[1].Value] = list = new List<double>();
                list.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
        _ = output;
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static double RunBare(string list)
    {
        var (code, output, errors) = ChildProcess.Run(BareExecutable(), "bare-start", list);
        var match = FirstFrameLine().Match(output);
        if (code != 0 || !match.Success) throw new InvalidOperationException($"the bare program exited with {code}:\n{output}\n{errors}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static double RunPerfbase(string exe)
    {
        var (code, output, errors) = ChildProcess.Run(exe, "lit", "2");
        var match = PerfbaseLine().Match(output);
        if (code != 0 || !match.Success) throw new InvalidOperationException($"{exe} exited with {code}:\n{output}\n{errors}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>What the game's last run wrote to log.txt in <paramref name="dataDir"/> (from its first start-up line); <paramref name="fallback"/> without a log.</summary>
    internal static string LastRunLog(string dataDir, string fallback)
    {
        string path = Path.Combine(dataDir, "log.txt");
        if (!File.Exists(path)) return fallback;
        string log = File.ReadAllText(path);
        int start = log.LastIndexOf("start-up: command line", StringComparison.Ordinal);
        return start >= 0 ? log[start..] : fallback;
    }

    /// <summary>This bench's own executable (its bare programs run in processes of their own).</summary>
    internal static string BareExecutable()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Sinkball.Bench.Window.exe" : "Sinkball.Bench.Window");
        return File.Exists(exe) ? exe : throw new InvalidOperationException($"{exe} is missing: build the bench again");
    }

    /// <summary>The program as built next to the bench (the bench references it, so the build puts it here).</summary>
    internal static string FindProgram()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "sinkball.exe" : "sinkball");
        return File.Exists(exe) ? exe : throw new InvalidOperationException($"{exe} is missing: build the bench again");
    }
}
