using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Sinkball.Bench.Window;

/// <summary>
/// Processor time of the game (<c>--program</c>) left alone on a screen: a script opens the screen and waits; the
/// game's processor time (every thread, read from the kernel while it runs) over <c>--seconds</c> after 8 settling
/// seconds, per second. Runs alternate over the screens, <c>--runs</c> times; medians. The frames run and drawn in a
/// whole run come from the log's closing line ("N frames (M drawn)").
/// </summary>
internal static partial class StillBench
{
    // The bar: a screen at rest costs at most this many processor seconds a second.
    private const double Bar = 0.1;

    private static readonly (string Name, int Level, string Setup, bool Still)[] Screens =
    [
        ("main screen, level 1 (guide)", 1, "", true),
        ("main screen, level 52", 52, "", true),
        ("skin shop open", 1, "wait 1\npress OnBtnSkin\n", true),
        ("settings open", 1, "wait 1\npress OnBtnSettings\n", true),
        ("level 52 paused in play", 52, "wait 1\ntap-launcher 0\nwait 0.3\nkey P\n", true),
        ("won level 1 (celebration bouncing)", 1, "tap-launcher 0\n", false),
    ];

    public static int Run(Options options)
    {
        string program = options.TryGetText("--program", out var p) ? p : Path.Combine(AppContext.BaseDirectory, "sinkball");
        int runs = options.Int("--runs", 3);
        int seconds = options.Int("--seconds", 30);
        options.CheckAllRead();
        const int settle = 8;
        var cost = Screens.ToDictionary(s => s.Name, _ => new List<double>());
        var drawn = Screens.ToDictionary(s => s.Name, _ => new List<(int Frames, int Drawn)>());
        string root = Directory.CreateTempSubdirectory("sinkball-still-").FullName;
        try
        {
            for (int r = 0; r < runs; r++)
            {
                foreach (var s in Screens)
                {
                    var (cpu, frames, shown) = RunScreen(program, root, s.Level, s.Setup, settle, seconds);
                    cost[s.Name].Add(cpu);
                    drawn[s.Name].Add((frames, shown));
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        bool met = true;
        Console.WriteLine($"still: {program}, {seconds} s on each screen after {settle} s, {runs} runs, medians");
        foreach (var s in Screens)
        {
            double c = Stats.Median(cost[s.Name]);
            var (frames, shown) = drawn[s.Name][^1];
            string verdict = s.Still ? (c <= Bar ? $"(bar {Bar}: met)" : $"(bar {Bar}: NOT met)") : "(moves: drawn at the display's rate)";
            if (s.Still && c > Bar) met = false;
            Console.WriteLine($"still: {s.Name,-36} {Stats.F(c, "0.000")} CPU-s/s  {verdict}  last run drew {shown} of {frames} frames  [{string.Join(' ', cost[s.Name].Select(x => Stats.F(x, "0.000")))}]");
        }
        return met ? 0 : 1;
    }

    private static int s_run;

    // One run of the game on a screen: its processor time over the seconds after the settling ones (read from the
    // kernel's account of the live process, every thread), and the frames it ran and drew in the whole run.
    private static (double CpuPerSecond, int Frames, int Drawn) RunScreen(string program, string root, int level, string setup, int settle, int seconds)
    {
        string dataDir = Directory.CreateDirectory(Path.Combine(root, $"run-{++s_run}")).FullName;
        string scriptFile = Path.Combine(dataDir, "still.txt");
        // The script outlasts the measured stretch; the game is ended by it.
        File.WriteAllText(scriptFile, setup + $"wait {settle + seconds + 3}\n");
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--size", "720x1280", "--data-dir", dataDir, "--level", level.ToString(CultureInfo.InvariantCulture), "--script", scriptFile })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var started = Stopwatch.StartNew();
        SleepUntil(started, settle);
        double c0 = ProcessSeconds(process.Id);
        var t0 = started.Elapsed;
        SleepUntil(started, settle + seconds);
        double c1 = ProcessSeconds(process.Id);
        var t1 = started.Elapsed;
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new InvalidOperationException($"{program} did not end");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {process.ExitCode}:\n{output.Result}\n{errors.Result}");
        string log = File.ReadAllText(Path.Combine(dataDir, "log.txt"));
        var m = ClosingLine().Match(log);
        if (!m.Success) throw new InvalidOperationException("the game's log has no closing line");
        int frames = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // A build that draws every frame says only how many it ran.
        int drawn = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : frames;
        return ((c1 - c0) / (t1 - t0).TotalSeconds, frames, drawn);
    }

    private static void SleepUntil(Stopwatch clock, double seconds)
    {
        var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    // User and system time of a live process, every thread, from /proc/PID/stat (fields 14 and 15, in clock ticks).
    private static double ProcessSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / (double)ClockTicksPerSecond;
    }

    // sysconf(_SC_CLK_TCK): 100 on every Linux the benches run on.
    private const int ClockTicksPerSecond = 100;

    [GeneratedRegex(@"window closed after (\d+) frames(?: \((\d+) drawn\))?")]
    private static partial Regex ClosingLine();
}
