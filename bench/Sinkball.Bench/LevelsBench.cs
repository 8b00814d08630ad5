using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Sinkball.Engine;

namespace Sinkball.Bench;

/// <summary>
/// The designer's check of every shipped level (<c>sinkball levels</c>: validate the content, then solve each level by
/// playing it headless), timed. The first run includes the JIT's work, as a designer's run does; later runs in the
/// same process are warm. With <c>--program PATH</c> the real program (<c>PATH levels</c>, a process of its own each
/// time, as a designer runs it) is timed too, cold every time, interleaved with the warm runs here: the check's own
/// time as it reports it ("checked in N s"), and the process's whole time from start to exit.
/// </summary>
public static partial class LevelsBench
{
    [GeneratedRegex(@"checked in ([0-9.]+) s")]
    private static partial Regex CheckedIn();

    public static int Run(Options options)
    {
        int runs = options.Int("--runs", 3);
        string? program = options.TryGetText("--program", out var given) ? Path.GetFullPath(given) : null;
        options.CheckAllRead();
        var times = new List<double>();
        var cold = new List<(double Check, double Process)>();
        int exit = 0;
        for (int r = 0; r < runs; r++)
        {
            if (program != null && r > 0) cold.Add(RunProgram(program));
            var output = new StringWriter();
            var errors = new StringWriter();
            EngineState.ResetAll();
            Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            var watch = Stopwatch.StartNew();
            int code = LevelTool.Run(output, errors, json: false);
            watch.Stop();
            times.Add(watch.Elapsed.TotalSeconds);
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var line in lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal))) Console.WriteLine("levels: " + line);
            Console.WriteLine($"levels: run {r + 1}: {Stats.F(watch.Elapsed.TotalSeconds, "0.000")} s, exit {code}: {lines.LastOrDefault()}");
            if (code != 0) exit = 1;
            if (r == 0) Console.Write(string.Concat(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => "levels:   " + l.TrimEnd() + "\n")));
        }
        Console.WriteLine($"levels: first run {Stats.F(times[0], "0.000")} s" + (runs > 1 ? $", best of the later runs {Stats.F(times.Skip(1).Min(), "0.000")} s" : ""));
        if (cold.Count > 0)
        {
            var warm = times.Skip(1).ToList();
            double coldCheck = Stats.Median(cold.Select(c => c.Check).ToList()), warmCheck = Stats.Median(warm);
            Console.WriteLine($"levels: {Path.GetFileName(program)} from {Path.GetDirectoryName(program)}, {cold.Count} cold processes: check median {Stats.F(coldCheck, "0.000")} s, " +
                              $"whole process median {Stats.F(Stats.Median(cold.Select(c => c.Process).ToList()), "0.000")} s");
            Console.WriteLine($"levels: cold / warm (the check's own times, medians) {Stats.F(coldCheck / warmCheck, "0.0")}");
        }
        return exit;
    }

    private static (double Check, double Process) RunProgram(string program)
    {
        var watch = Stopwatch.StartNew();
        var (code, stdout, stderr) = ChildProcess.Run(program, "levels");
        watch.Stop();
        var match = CheckedIn().Match(stdout + stderr);
        if (code != 0 || !match.Success) throw new InvalidOperationException($"{program} levels exited with {code}:\n{stderr}");
        return (double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), watch.Elapsed.TotalSeconds);
    }
}
