using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>Runs a --script file headless at fixed steps, or in the window between its frames.</summary>
internal static class ScriptDriver
{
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

    public static int RunHeadless(Scene scene, string scriptPath)
    {
        var runner = Load(scene, new HeadlessShots(), scriptPath, out int loadCode);
        if (runner == null) return loadCode;
        var host = new HeadlessHost(scene);
        try
        {
            // The first frame builds the board; the script starts on the scene as a player first sees it.
            host.Step();
            while (runner.BeforeFrame()) host.Step();
            return 0;
        }
        catch (ScriptException e)
        {
            return Fail(scriptPath, e);
        }
    }

    public static int RunInWindow(WindowHost window, string scriptPath)
    {
        var runner = Load(window.Scene, new WindowShots(window), scriptPath, out int loadCode);
        if (runner == null) return loadCode;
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

    private static ScriptRunner? Load(Scene scene, IScriptHost host, string path, out int code)
    {
        code = 0;
        try
        {
            return new ScriptRunner(scene, host, Console.Out, File.ReadAllText(path));
        }
        catch (ScriptException e)
        {
            code = Fail(path, e);
            return null;
        }
        catch (IOException e)
        {
            Log.Error($"{path}: {e.Message}");
            code = 2;
            return null;
        }
    }

    private static int Fail(string path, ScriptException e)
    {
        Log.Error($"{path}:{e.Line}: {e.Reason}");
        return e.ExitCode;
    }
}
