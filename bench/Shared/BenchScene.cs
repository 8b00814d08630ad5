using Sinkball.Engine;

namespace Sinkball.Bench;

/// <summary>The clean start every bench's game scene gets: fresh static state, errors only, in-memory preferences, the shipped content.</summary>
public static class BenchScene
{
    public static Scene CreateGame(GameStartOptions options)
    {
        EngineState.ResetAll();
        Log.DetachAll();
        Log.ConsoleLevel = LogLevel.Error;
        Log.AttachConsole(Console.Error);
        Prefs.Store = new MemoryPreferences();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        return GameApp.CreateScene(options);
    }
}
