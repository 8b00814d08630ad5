using System.Diagnostics;
using Sinkball.Engine;

namespace Sinkball.Bench;

/// <summary>
/// The designer's check of every shipped level (<c>sinkball levels</c>: validate the content, then solve each level by
/// playing it headless), timed. The first run includes the JIT's work, as a designer's run does.
/// </summary>
public static class LevelsBench
{
    public static int Run(Options options)
    {
        int runs = options.Int("--runs", 3);
        options.CheckAllRead();
        var times = new List<double>();
        int exit = 0;
        for (int r = 0; r < runs; r++)
        {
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
        return exit;
    }
}
