using System.Numerics;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

/// <summary>
/// Every shipped board and the whole interface stay inside the window at the shapes a player gives it:
/// at the start, and after the window is resized (the window host sets the scene's screen size each
/// frame; the scene adapts on its next step). Headless: only the projection matters here.
/// </summary>
[Collection("Static")]
public sealed class WindowShapeTests
{
    /// <summary>A fresh game scene on level 1 at that screen size, headless, after its first frame.</summary>
    internal static (Scene Scene, HeadlessHost Host) NewGame(int width, int height)
    {
        EngineState.ResetAll();
        Prefs.Store = new MemoryPreferences();
        Resources.ContentRoot = Resources.DefaultContentRoot();
        var scene = GameApp.CreateScene(new GameStartOptions { StartLevel = 1, Publisher = true, ScreenWidth = width, ScreenHeight = height });
        var host = new HeadlessHost(scene);
        host.Step();
        return (scene, host);
    }

    private static void Resize(Scene scene, HeadlessHost host, int width, int height)
    {
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        host.Steps(2);
    }

    /// <summary>Points of the board that must be seen: the top corners of every cell and launcher, and the ball waiting on each launcher.</summary>
    private static IEnumerable<(string What, Vector3 World)> BoardPoints(LevelModel model)
    {
        foreach (var part in model.GameObject.GetComponentsInChildren<Part>())
        {
            bool launcher = part.Type == PartType.Shooter;
            float top = launcher ? Templates.LauncherHeight + 2 * Templates.BallRadius : 0f;
            var c = part.Transform.Position;
            foreach (var (dx, dz) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
                yield return ($"{part.Name} corner ({dx}, {dz})", new Vector3(c.X + dx, top, c.Z + dz));
        }
    }

    private static List<string> Outside(Scene scene, LevelModel model)
    {
        int w = scene.Screen.Width, h = scene.Screen.Height;
        var outside = new List<string>();
        foreach (var (what, world) in BoardPoints(model))
        {
            var p = scene.WorldToScreenPoint(world);
            if (p.X < 0 || p.Y < 0 || p.X > w || p.Y > h) outside.Add($"level {GameManager.currentLevel} {what} at ({p.X:0}, {p.Y:0}) in {w}x{h}");
        }
        return outside;
    }

    public static TheoryData<int, int, int, int> Shapes => new()
    {
        // Start size, then the size the window is resized to (the same for none).
        { 720, 1280, 720, 1280 },
        { 540, 960, 540, 960 },
        { 1280, 720, 1280, 720 },
        { 720, 1280, 540, 1280 },
        { 720, 1280, 600, 1500 },
        { 720, 1280, 1280, 720 },
        { 540, 1280, 900, 1280 },
        { 1280, 720, 400, 1000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShippedBoardIsWhollyInTheWindow(int startWidth, int startHeight, int width, int height)
    {
        var (scene, host) = NewGame(startWidth, startHeight);
        Resize(scene, host, width, height);
        var outside = new List<string>();
        var levels = LevelManager.Instance.levelDict.Keys.Order().ToList();
        Assert.Equal(150, levels.Count);
        foreach (int level in levels)
        {
            DataManager.Level = level;
            GameManager.Instance.Restart();
            host.Step();
            outside.AddRange(Outside(scene, LevelManager.Instance.GetCurrentLevelModel()!));
        }
        Assert.Empty(outside);
    }

    [Fact]
    public void GoingBackToTheFirstShapeGivesTheFirstView()
    {
        var (scene, host) = NewGame(720, 1280);
        // A board the camera frames by the window's shape alone (small boards are framed larger: see CameraFit).
        DataManager.Level = 21;
        GameManager.Instance.Restart();
        host.Step();
        var camera = scene.MainCamera!;
        float first = camera.FieldOfView;
        Resize(scene, host, 500, 1280);
        Assert.True(camera.FieldOfView > first + 5, $"a narrower window should widen the view, not leave it at {camera.FieldOfView}");
        Resize(scene, host, 1600, 900);
        Assert.Equal(first, camera.FieldOfView, 3);
        Resize(scene, host, 720, 1280);
        Assert.Equal(first, camera.FieldOfView, 3);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(400, 1000)]
    public void EveryWidgetOfEveryScreenIsInTheWindow(int width, int height)
    {
        var (scene, host) = NewGame(720, 1280);
        Resize(scene, host, width, height);
        var ui = UIManager.Instance;
        var outside = new List<string>();
        void Check(string screen)
        {
            host.Steps(2);
            foreach (var widget in scene.FindObjectsOfType<Widget>())
            {
                if (widget is Canvas || !widget.IsActiveAndEnabled || widget.Name.StartsWith("Coin_", StringComparison.Ordinal)) continue;
                var clip = RectMask.ClipOf(widget);
                // What a mask clips away (the shop's other pages) is not on screen to begin with.
                var r = clip is { } c ? RectMask.Intersect(widget.DrawRect, c) : widget.DrawRect;
                if (clip != null && (r.Width <= 0 || r.Height <= 0)) continue;
                if (r.Width <= 0 && r.Height <= 0) continue;
                if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > width + 0.5f || r.Y + r.Height > height + 0.5f)
                    outside.Add($"{screen}: {widget.Name} at ({r.X:0}, {r.Y:0}, {r.Width:0} x {r.Height:0}) in {width}x{height}");
            }
        }
        ui.OnBtnSettings();
        Check("main with settings");
        ui.OnBtnSettings();
        ui.OnBtnSkin();
        Check("skin panel");
        PanelManager.Instance.DestroyPanel(UIManager.SkinPanelName);
        ui.StartGame();
        Check("playing");
        ui.LevelPassed();
        Check("passed");
        ui.LevelFailed();
        Check("failed");
        DebugManager.Instance.ShowDebugPanel(true);
        Check("debug panel");
        Assert.Empty(outside);
    }
}
