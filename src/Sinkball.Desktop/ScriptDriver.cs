using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>Runs a --script file headless at fixed steps, or in the window between its frames.</summary>
internal static class ScriptDriver
{
    /// <summary>The largest script read: far beyond any script a person writes.</summary>
    public const long MaxScriptChars = 4 * 1024 * 1024;

    private sealed class HeadlessShots : IScriptHost
    {
        public bool SaveShot(string file) => false;
    }

    private sealed class WindowShots(WindowHost window) : IScriptHost
    {
        public bool SaveShot(string file)
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            window.CaptureWindow().SavePng(full);
            Log.Info($"shot saved to {full}");
            return true;
        }
    }

    /// <summary>
    /// Reads the script and checks every line before anything else starts; null when it cannot run (one error is
    /// logged: the file cannot be read, or a line is bad), which is a usage error.
    /// </summary>
    public static string? Read(string path)
    {
        string? text;
        try
        {
            text = Resources.ReadTextFile(path, MaxScriptChars);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: cannot read the script ({(e is SpecialFileException special ? special.Reason : e.Message)})");
            return null;
        }
        if (text == null)
        {
            Log.Error($"{path}: the script is larger than {MaxScriptChars} characters");
            return null;
        }
        try
        {
            ScriptRunner.Parse(text);
            return text;
        }
        catch (ScriptException e)
        {
            Fail(path, e);
            return null;
        }
    }

    /// <summary>Runs a checked script headless until it ends, fails or <paramref name="stop"/> is cancelled (exit 0).</summary>
    public static int RunHeadless(Scene scene, string scriptPath, string script, CancellationToken stop)
    {
        var runner = new ScriptRunner(scene, new HeadlessShots(), Console.Out, script);
        var host = new HeadlessHost(scene);
        try
        {
            // The first frame builds the board; the script starts on the scene as a player first sees it.
            host.Step();
            while (!stop.IsCancellationRequested && runner.BeforeFrame()) host.Step();
            return 0;
        }
        catch (ScriptException e)
        {
            return Fail(scriptPath, e);
        }
    }

    public static int RunInWindow(WindowHost window, string scriptPath, string script)
    {
        var runner = new ScriptRunner(window.Scene, new WindowShots(window), Console.Out, script);
        int code = 0;
        window.BeforeStep += w =>
        {
            // Like headless runs, the script starts after the first frame has built the board.
            if (w.FrameCount == 0) return;
            try
            {
                if (!runner.BeforeFrame()) w.RequestClose(0);
            }
            catch (ScriptException e)
            {
                code = Fail(scriptPath, e);
                w.RequestClose(code);
            }
        };
        int exit = window.Run();
        return code != 0 ? code : exit;
    }

    private static int Fail(string path, ScriptException e)
    {
        Log.Error($"{path}:{e.Line}: {e.Reason}");
        return e.ExitCode;
    }
}
