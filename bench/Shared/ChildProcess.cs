using System.Diagnostics;

namespace Sinkball.Bench;

/// <summary>Runs a program of the benches' (the game, a bare program) in a process of its own.</summary>
public static class ChildProcess
{
    /// <summary>Runs a program to its end (at most two minutes); its exit code, standard output and standard error.</summary>
    public static (int Code, string Output, string Errors) Run(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {exe}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new InvalidOperationException($"{exe} did not end within two minutes");
        }
        return (process.ExitCode, stdout.Result, stderr);
    }
}
