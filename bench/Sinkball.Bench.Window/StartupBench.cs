using Sinkball.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Sinkball.Bench.Window;

/// <summary>
/// Time from the start of the real <c>sinkball</c> program to its first frame on screen, as the window
/// logs it ("first frame on screen N ms after the start"): the runtime's start, the command line, the
/// player's folders and preferences, the window, the fonts and pictures, the scene and the first frame.
/// Each run is a fresh process with a fresh data folder and a one-line script that ends it after that frame.
/// </summary>
internal static partial class StartupBench
{
    [GeneratedRegex(@"first frame on screen (\d+) ms after the start")]
    private static partial Regex FirstFrameLine();

    public static int Run(Options options)
    {
        int runs = options.Int("--runs", 5);
        options.CheckAllRead();
        string exe = FindProgram();
        var times = new List<double>();
        string root = Path.Combine(Path.GetTempPath(), "sinkball-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string script = Path.Combine(root, "first-frame.txt");
            File.WriteAllText(script, "state\n");
            // One run first, so every timed run finds the program's files in the disk cache.
            for (int i = 0; i <= runs; i++)
            {
                double ms = RunOnce(exe, script, Path.Combine(root, "data" + i));
                if (i > 0) times.Add(ms);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        Console.WriteLine($"startup: first frame median {Stats.F(Stats.Median(times), "0")} ms, slowest {Stats.F(times.Max(), "0")} ms " +
                          $"after the process started ({times.Count} runs of {Path.GetFileName(exe)}, 720x1280)");
        return 0;
    }

    private static double RunOnce(string exe, string script, string dataDir)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--size", "720x1280", "--data-dir", dataDir, "--script", script }) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {exe}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new InvalidOperationException($"{exe} did not end within a minute");
        }
        _ = stdout.Result;
        var match = FirstFrameLine().Match(stderr);
        if (process.ExitCode != 0 || !match.Success)
            throw new InvalidOperationException($"{exe} exited with {process.ExitCode} without logging its first frame:\n{stderr}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The program as built next to the bench (the bench references it, so the build puts it here).</summary>
    private static string FindProgram()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "sinkball.exe" : "sinkball");
        return File.Exists(exe) ? exe : throw new InvalidOperationException($"{exe} is missing: build the bench again");
    }
}
