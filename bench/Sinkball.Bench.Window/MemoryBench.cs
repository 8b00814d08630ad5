using System.Globalization;
using System.Text.RegularExpressions;

namespace Sinkball.Bench.Window;

/// <summary>
/// Peak resident memory of a window run, the game beside the bare program, in interleaved runs. The game
/// is the real <c>sinkball</c> (or --program PATH) playing the largest board through a script: every
/// launcher tapped in turn, then a few seconds of balls rolling; it logs its peak when the window closes.
/// The bare program draws the same board (captured from the game beforehand) for 600 frames and prints
/// its own. Both are the kernel's high-water mark of the process's resident set.
/// </summary>
internal static partial class MemoryBench
{
    public const double Bar = 1.3;

    [GeneratedRegex(@"peak memory (\d+) MiB")]
    private static partial Regex PeakLine();

    public static int Run(Options options)
    {
        int runs = options.Int("--runs", 5);
        int level = options.Int("--level", 23);
        string exe = options.TryGetText("--program", out var given) ? Path.GetFullPath(given) : StartupBench.FindProgram();
        options.CheckAllRead();

        string root = Path.Combine(Path.GetTempPath(), "sinkball-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string list = Path.Combine(root, "board.bin");
            int launchers = Capture(level, list);
            string script = Path.Combine(root, "play.txt");
            File.WriteAllLines(script, Enumerable.Range(0, launchers).SelectMany(i => new[] { $"tap-launcher {i}", "wait 0.5" }).Append("wait 4"));
            var game = new List<double>();
            var bare = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                string data = Path.Combine(root, "data");
                var (code, _, errors) = ChildProcess.Run(exe, "--size", "720x1280", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--script", script);
                var g = PeakLine().Match(StartupBench.LastRunLog(data, errors));
                if (code != 0 || !g.Success) throw new InvalidOperationException($"{exe} exited with {code} without logging its peak memory:\n{errors}");
                game.Add(double.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture));
                var (bareCode, output, bareErrors) = ChildProcess.Run(StartupBench.BareExecutable(), "bare-window", list, "600");
                var b = PeakLine().Match(output);
                if (bareCode != 0 || !b.Success) throw new InvalidOperationException($"the bare program exited with {bareCode}:\n{output}\n{bareErrors}");
                bare.Add(double.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            double ratio = Stats.Median(game) / Stats.Median(bare);
            Console.WriteLine($"memory: level {level}, 720x1280, {runs} interleaved runs each of {Path.GetFileName(exe)} and the bare program");
            Console.WriteLine($"memory: peak resident set median: game {Stats.F(Stats.Median(game), "0")} MiB (largest {Stats.F(game.Max(), "0")}), " +
                              $"bare {Stats.F(Stats.Median(bare), "0")} MiB (largest {Stats.F(bare.Max(), "0")})");
            Console.WriteLine($"memory: game / bare {Stats.F(ratio)}: the bar of {Stats.F(Bar)} is {(ratio <= Bar ? "met" : "NOT met")}");
            return ratio <= Bar ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // The board with its balls in flight, as the frame bench freezes it; its launchers' count.
    private static int Capture(int level, string file)
    {
        using var game = GameWindow.Open((720, 1280));
        game.FreezeWithMostBallsInFlight(level);
        for (int i = 0; i < 5; i++) game.Window.RunFrame();
        DrawList.Capture(game.Window).Write(file);
        return game.Model.Shooters.Count;
    }
}
