using System.Numerics;
using Sinkball.Engine;

/// <summary>A fresh game scene on the shipped content, run headless at fixed steps, with helpers to play it.</summary>
public sealed class GameHarness
{
    public GameHarness(int? startLevel = null, IPreferences? prefs = null, string? contentRoot = null)
    {
        EngineState.ResetAll();
        Log.StartCapture();
        Prefs.Store = prefs ?? new MemoryPreferences();
        Resources.ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        Scene = GameApp.CreateScene(new GameStartOptions { StartLevel = startLevel });
        Host = new HeadlessHost(Scene);
        Host.Step();
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }

    public GameManager Game => GameManager.Instance;
    public LevelModel Model => LevelManager.Instance.GetCurrentLevelModel() ?? throw new InvalidOperationException("no board");
    public GameStatus Status => Game.GetStatus();

    public void TapLauncher(int index) => LevelSolver.TapLauncher(Host, Model.Shooters[index]);

    public void Tap(Vector2 screenPoint) => Host.Tap(screenPoint);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 20f) => Host.RunUntil(condition, maxSeconds);

    public void Run(float seconds) => Host.RunSeconds(seconds);

    public List<string> LogLines() => Log.Captured().Select(l => l.Text).ToList();
}
