using System.Diagnostics;
using Sinkball.Engine;

namespace Sinkball.Engine.Tests.Prefs
{
    /// <summary>
    /// Runs a preference store in a second process: this test assembly started again by <c>dotnet exec</c>,
    /// where <see cref="StartupHook"/> opens the store before the (empty) generated entry point runs.
    /// </summary>
    internal sealed class ChildStore : IDisposable
    {
        public const int Opened = 0;
        public const int Locked = 3;
        private readonly Process _process;

        private ChildStore(Process process) => _process = process;

        public static (int ExitCode, string Output) Run(string dbPath, bool hold)
        {
            using var child = new ChildStore(Start(dbPath, hold, inOpenChange: false));
            string output = child._process.StandardOutput.ReadToEnd();
            child.WaitForExit();
            return (child._process.ExitCode, output);
        }

        /// <summary>
        /// Starts a child that opens the store, makes the writes listed in <see cref="StartupHook"/> and holds the
        /// store until released; with <paramref name="inOpenChange"/> the writes are made in a change it has not ended yet.
        /// </summary>
        public static ChildStore StartHolding(string dbPath, bool inOpenChange = false)
        {
            var child = new ChildStore(Start(dbPath, hold: true, inOpenChange));
            string? first = child._process.StandardOutput.ReadLine();
            if (first != "opened")
            {
                child.Dispose();
                throw new InvalidOperationException($"child did not open the store: {first}");
            }
            return child;
        }

        /// <summary>Lets a holding child close its store and exit; returns its exit code.</summary>
        public int Release()
        {
            _process.StandardInput.Close();
            WaitForExit();
            return _process.ExitCode;
        }

        /// <summary>Ends a holding child at once (SIGKILL on Unix): it gets no chance to close its store.</summary>
        public void Kill()
        {
            _process.Kill();
            WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }

        private void WaitForExit()
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(60)))
                throw new TimeoutException("the child store process did not exit");
        }

        private static Process Start(string dbPath, bool hold, bool inOpenChange)
        {
            string assembly = typeof(ChildStore).Assembly.Location;
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(assembly);
            info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
            info.Environment[StartupHook.PathVariable] = dbPath;
            info.Environment[StartupHook.HoldVariable] = hold ? "1" : "0";
            info.Environment[StartupHook.ChangeVariable] = inOpenChange ? "1" : "0";
            return Process.Start(info) ?? throw new InvalidOperationException("cannot start the child store process");
        }
    }
}

/// <summary>
/// Startup hook for <see cref="Sinkball.Engine.Tests.Prefs.ChildStore"/>: in a process started with the variables below, opens the
/// store, writes "written-by-child" = 1, "name" = "child's; value" and "ratio" = 0.25 (and sets then
/// deletes "gone"), all in one change when asked to (ended only when it is released), reports on standard output and exits with <see cref="Sinkball.Engine.Tests.Prefs.ChildStore.Opened"/> or
/// <see cref="Sinkball.Engine.Tests.Prefs.ChildStore.Locked"/>. Does nothing in any other process.
/// </summary>
internal static class StartupHook
{
    public const string PathVariable = "SINKBALL_TEST_CHILD_PREFS";
    public const string HoldVariable = "SINKBALL_TEST_CHILD_HOLD";
    public const string ChangeVariable = "SINKBALL_TEST_CHILD_CHANGE";

    public static void Initialize()
    {
        string? path = Environment.GetEnvironmentVariable(PathVariable);
        if (path == null) return;
        int code;
        try
        {
            using var store = new SqlitePreferences(path);
            using var change = Environment.GetEnvironmentVariable(ChangeVariable) == "1" ? store.BeginChange() : null;
            store.SetInt("gone", 1);
            store.SetInt("written-by-child", 1);
            store.SetString("name", "child's; value");
            store.SetFloat("ratio", 0.25f);
            store.DeleteKey("gone");
            Console.WriteLine("opened");
            Console.Out.Flush();
            if (Environment.GetEnvironmentVariable(HoldVariable) == "1") Console.In.ReadToEnd();
            code = Sinkball.Engine.Tests.Prefs.ChildStore.Opened;
        }
        catch (PrefsLockedException e)
        {
            Console.WriteLine(e.Message);
            code = Sinkball.Engine.Tests.Prefs.ChildStore.Locked;
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            code = 1;
        }
        Console.Out.Flush();
        Environment.Exit(code);
    }
}
