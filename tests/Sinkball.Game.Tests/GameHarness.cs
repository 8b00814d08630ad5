using System.Numerics;
using Sinkball.Engine;

/// <summary>A fresh game scene on the shipped content, run headless at fixed steps, with helpers to play it.</summary>
public sealed class GameHarness
{
    public GameHarness(int? startLevel = null, IPreferences? prefs = null, string? contentRoot = null,
        bool debug = false, bool showFps = false, bool publisher = true, int screenWidth = 720, int screenHeight = 1280, int? seed = null)
    {
        EngineState.ResetAll();
        Log.StartCapture();
        Prefs.Store = prefs ?? new MemoryPreferences();
        Resources.ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        Scene = GameApp.CreateScene(new GameStartOptions
        {
            StartLevel = startLevel, Debug = debug, ShowFps = showFps, Publisher = publisher,
            ScreenWidth = screenWidth, ScreenHeight = screenHeight, Seed = seed,
        });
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

    public UIManager Ui => UIManager.Instance;

    /// <summary>The visible, usable button with that handler, as a script's press finds it.</summary>
    public Button? FindButton(string handler) =>
        Scene.FindObjectsOfType<Button>().FirstOrDefault(b => b.HandlerName == handler && b.Interactable && b.IsActiveAndEnabled && !RectMask.Hides(b, b.ScreenCenter)
                                                          && !Scene.EventSystem.IsPressHeldBack(b.ScreenCenter));

    /// <summary>Taps the middle of the visible button with that handler through the real input path.</summary>
    /// <summary>A harness whose restarts offer no interstitial (one would cover the board for seconds at a time).</summary>
    public static GameHarness WithoutInterstitials(int level)
    {
        var h = new GameHarness(startLevel: level);
        KestrioSauce.SetInterstitialAdsDisplayConditions(int.MaxValue, int.MaxValue, int.MaxValue);
        return h;
    }

    /// <summary>A fresh board of that level, as the debug panel sets one up (a win has stored the next level).</summary>
    public void Fresh(int level)
    {
        DataManager.Level = level;
        Game.Restart();
        Host.Step();
    }

    public void Press(string handler)
    {
        var button = FindButton(handler) ?? throw new InvalidOperationException($"no visible button has the handler {handler}");
        Host.Tap(button.ScreenCenter);
    }

    public void PressKey(Key key) => Host.PressKey(key);

    private sealed class NoWindow : IScriptHost
    {
        public bool SaveShot(string file) => false;
    }

    /// <summary>Runs a script to its end, a frame at a time: exit code 0 and no error, or the failing line's code and message.</summary>
    public (int code, string? error) RunScript(string script)
    {
        try
        {
            var runner = new ScriptRunner(Scene, new NoWindow(), TextWriter.Null, script);
            while (runner.BeforeFrame()) Host.Step();
            return (0, null);
        }
        catch (ScriptException e)
        {
            return (e.ExitCode, e.Message);
        }
    }

    /// <summary>Button clicks heard so far, with the volume each played at.</summary>
    public List<float> Clicks() => Audio.Recorder!.PlaysOf(GameSounds.Click).Select(p => p.Volume).ToList();
}
