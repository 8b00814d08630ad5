/*
 * Tests FrameDigest in two ways: on the real game, stepped frame by frame through HeadlessHost,
 * and on a small hand-built scene in which one property is changed at a time. The game tests start
 * from NewGame, let opening animations run out, then compare digests between steps; the Changes
 * rows each act on a new Fixture without stepping. Both routes go through engine-wide statics such
 * as Scene.Active, Prefs.Store and the managers' Instance, so NewGame, Fixture and Dispose each
 * call EngineState.ResetAll, and the "Static" collection keeps these tests from running beside
 * others in it.
 */
using System.Numerics;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

/// <summary>
/// The window draws a frame only when its digest differs from the one on screen: the digest must stay put on every
/// screen at rest (or the window keeps drawing) and must change with anything that shows (or the screen freezes).
/// </summary>
[Collection("Static")]
public sealed class StillScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-still-").FullName;
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no digest object is carried from one
    /// case to the next.
    /// </summary>
    private readonly FrameDigest _digest = new();

    public void Dispose()
    {
        EngineState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    // The game as the window makes it (publisher layer and all), stepped at fixed frames.
    private HeadlessHost NewGame(int level = 1)
    {
        // The reset comes first because the lines after it fill static settings that the scene is
        // then created with.
        EngineState.ResetAll();
        // Preferences kept in memory start empty for each game, so progress or settings saved by
        // one test can't alter the screen another one measures.
        Prefs.Store = new MemoryPreferences();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var scene = new GameSceneFactory().CreateScene(new SceneStartOptions { Headless = false, Level = level, Directories = new DataDirectories(_dir, _dir) });
        var host = new HeadlessHost(scene);
        host.Step();
        return host;
    }

    /// <summary>
    /// Taps the centre of the first usable button with this handler name, so the press goes through
    /// input instead of calling the handler. Throws when no such button is active and interactable,
    /// which stops a test from going on with the wrong screen.
    /// </summary>
    private static void PressButton(HeadlessHost host, string handler)
    {
        var button = host.Scene.FindObjectsOfType<Button>().FirstOrDefault(b => b.HandlerName == handler && b.IsActiveAndEnabled && b.Interactable)
            ?? throw new InvalidOperationException($"no button {handler}");
        host.Tap(button.ScreenCenter);
    }

    /// <summary>
    /// These names also steer the test: "shop" and "settings" match cases of its switch, and the
    /// level 5 text is compared when the game is made. A name that matches nothing there measures
    /// the level 1 main screen.
    /// </summary>
    public static TheoryData<string> ScreensAtRest => new() { "main screen with the guide", "main screen of level 5", "shop", "settings" };

    // Each screen is reached through the real input path and left to settle; from then on every frame for two
    // seconds has the digest of the one before.
    [Theory]
    [MemberData(nameof(ScreensAtRest))]
    public void A_screen_at_rest_keeps_one_digest(string screen)
    {
        var host = NewGame(screen == "main screen of level 5" ? 5 : 1);
        var scene = host.Scene;
        switch (screen)
        {
            case "shop":
                host.RunSeconds(1f);
                PressButton(host, nameof(UIManager.OnBtnSkin));
                host.Step();
                // Without this check a tap that missed would leave the main screen up, and the
                // test would pass without having looked at the shop.
                Assert.True(PanelManager.Instance.IsOpenPanel(UIManager.SkinPanelName));
                break;
            case "settings":
                host.RunSeconds(1f);
                PressButton(host, nameof(UIManager.OnBtnSettings));
                host.Step();
                Assert.True(UIManager.Instance.settingsUI!.ActiveInHierarchy);
                break;
        }
        // Whatever the screen animates as it opens has ended within this.
        host.RunSeconds(6f);
        // Every later frame is held against this one value, not against its neighbour, so a
        // picture that alternates or drifts fails too.
        ulong first = _digest.Of(scene);
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            Assert.True(first == _digest.Of(scene), $"{screen}: frame {frame} of the rest changed what shows");
        }
    }

    // The won board's columns bounce until the next level is built: that screen moves, and is drawn at full rate.
    [Fact]
    public void The_celebration_on_a_won_board_changes_the_digest_every_frame()
    {
        var host = NewGame();
        // One tap on the first launcher is enough to win level 1; RunUntil gives up after 20
        // seconds of game time and the assertion then fails.
        LevelSolver.TapLauncher(host, LevelManager.Instance.GetCurrentLevelModel()!.Shooters[0]);
        Assert.True(host.RunUntil(() => GameManager.Instance.GetStatus() == GameStatus.LevelPassed, 20f));
        host.RunSeconds(6f);
        ulong before = _digest.Of(host.Scene);
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            ulong now = _digest.Of(host.Scene);
            // Only neighbouring frames must differ: a bounce may come back to an earlier picture,
            // so `before` moves along with each frame.
            Assert.True(now != before, $"frame {frame} of the celebration kept the digest of the frame before");
            before = now;
        }
    }

    // Balls rolling move the picture on every frame until they are in, so each of those frames is drawn.
    [Fact]
    public void Every_frame_of_balls_rolling_has_a_new_digest()
    {
        var host = NewGame();
        host.RunSeconds(6f);
        ulong rest = _digest.Of(host.Scene);
        LevelSolver.TapLauncher(host, LevelManager.Instance.GetCurrentLevelModel()!.Shooters[0]);
        ulong before = _digest.Of(host.Scene);
        // The tap must already show before the loop takes its first step.
        Assert.NotEqual(rest, before);
        var shooter = LevelManager.Instance.GetCurrentLevelModel()!.Shooters[0];
        for (int frame = 0; frame < 30; frame++)
        {
            host.Step();
            // Guards the premise of the sweep: if the balls were in before 30 frames had passed,
            // an unchanged digest would be correct, so the test fails here with a message about
            // its own length.
            Assert.True(shooter.GetBalls().Any(b => b.IsRolling), $"no ball rolls at frame {frame}: the sweep is too long for level 1");
            ulong now = _digest.Of(host.Scene);
            Assert.True(now != before, $"frame {frame} with balls rolling kept the digest of the frame before");
            before = now;
        }
    }

    // A pointer over a button lights it up: the window must draw that although nothing else moved.
    [Fact]
    public void A_pointer_over_a_button_changes_the_digest_and_leaving_it_brings_the_old_one_back()
    {
        var host = NewGame();
        host.RunSeconds(6f);
        var button = host.Scene.FindObjectsOfType<Button>().First(b => b.HandlerName == nameof(UIManager.OnBtnSettings) && b.IsActiveAndEnabled);
        ulong rest = _digest.Of(host.Scene);
        // Feeding the move only supplies the input; the step after it lets the scene react.
        host.Scene.Input.FeedPointerMove(button.ScreenCenter);
        host.Step();
        Assert.NotEqual(rest, _digest.Of(host.Scene));
        host.Scene.Input.FeedPointerMove(new Vector2(1, 1));
        // Leaves time for the highlight to go. The equality that follows also shows that the
        // digest depends on what is visible, not on how many frames have run.
        host.RunSeconds(2f);
        Assert.Equal(rest, _digest.Of(host.Scene));
    }

    /// <summary>
    /// Each row pairs a name for the failure message with one edit to a Fixture. An edit must
    /// really differ from the Fixture's starting value, as "4" does from its "3", or the row fails
    /// through no fault of the digest.
    /// </summary>
    public static TheoryData<string, Action<Fixture>> Changes => new()
    {
        { "mesh moved a hair", f => f.Cube.Transform.LocalPosition += new Vector3(0.0001f, 0, 0) },
        { "mesh recoloured", f => f.Mesh.Color = Color.FromHex(0xFF0000) },
        { "mesh accent", f => f.Mesh.AccentColor = Color.FromHex(0x00FF00) },
        { "mesh pattern", f => f.Mesh.Pattern = MeshPattern.Stripes },
        { "mesh gloss", f => f.Mesh.Gloss = 0.9f },
        { "mesh glow", f => f.Mesh.Glow = 0.5f },
        { "mesh kind", f => f.Mesh.Mesh = MeshKind.Sphere },
        { "mesh hidden", f => f.Mesh.Enabled = false },
        { "parent turned", f => f.Parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0) },
        { "object switched off", f => f.Cube.SetActive(false) },
        { "world text", f => f.Count.Text = "4" },
        { "world text colour", f => f.Count.Color = Color.Black },
        { "camera moved", f => f.Camera.Transform.LocalPosition += new Vector3(0, 0.01f, 0) },
        { "camera field of view", f => f.Camera.FieldOfView = 50f },
        { "background", f => f.Camera.Background = Color.Black },
        { "screen resized", f => f.Scene.Screen.Width = 700 },
        { "widget moved", f => f.Label.Position += new Vector2(1, 0) },
        { "widget pressed smaller", f => f.Label.VisualScale = 0.95f },
        { "label text", f => f.Label.Value = "Level 3" },
        { "label outline", f => f.Label.Outline = Color.Black },
        { "picture", f => f.Picture.Sprite = "coin" },
        { "picture tint", f => f.Picture.Color = Color.FromHex(0x808080) },
        { "button disabled", f => f.Button.Interactable = false },
        { "canvas above another", f => f.Canvas.SortOrder = 5 },
        { "siblings swapped", f => f.Cube.Transform.SetSiblingIndex(0) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_that_shows_changes_the_digest(string change, Action<Fixture> apply)
    {
        var f = new Fixture();
        ulong before = _digest.Of(f.Scene);
        // Two readings of an untouched scene must agree, otherwise the difference found below
        // would prove nothing about the change.
        Assert.Equal(before, _digest.Of(f.Scene));
        apply(f);
        Assert.True(before != _digest.Of(f.Scene), $"{change} left the digest as it was");
    }

    // A scene with one of everything the renderer draws.
    public sealed class Fixture
    {
        public Scene Scene { get; } = new();
        public Camera Camera { get; }
        public GameObject Parent { get; }
        public GameObject Cube { get; }
        public MeshRenderer Mesh { get; }
        public TextMesh Count { get; }
        public Canvas Canvas { get; }
        public Text Label { get; }
        public Image Picture { get; }
        public Button Button { get; }

        /// <summary>
        /// The Scene property's initializer runs before this body, so the reset can't undo the
        /// Scene.Active assignment that follows it. That assignment precedes the first GameObject,
        /// since none of them is handed a scene.
        /// </summary>
        public Fixture()
        {
            EngineState.ResetAll();
            Scene.Active = Scene;
            var eye = new GameObject("Camera");
            Camera = eye.AddComponent<Camera>();
            eye.Transform.LocalPosition = new Vector3(0, 10, -5);
            Parent = new GameObject("Board");
            // A sibling ahead of Cube, which puts Cube at index 1; "siblings swapped" moves it to
            // 0 and would change nothing if Cube were the only child.
            new GameObject("First").Transform.SetParent(Parent.Transform);
            Cube = new GameObject("Cube");
            Cube.Transform.SetParent(Parent.Transform);
            Mesh = Cube.AddComponent<MeshRenderer>();
            Count = new GameObject("Count").AddComponent<TextMesh>();
            Count.Text = "3";
            var ui = new GameObject("Canvas");
            Canvas = ui.AddComponent<Canvas>();
            var label = new GameObject("Label");
            label.Transform.SetParent(ui.Transform);
            Label = label.AddComponent<Text>();
            Label.Value = "Level 2";
            var picture = new GameObject("Picture");
            picture.Transform.SetParent(ui.Transform);
            Picture = picture.AddComponent<Image>();
            // Shares the picture's object, so "button disabled" has an Image beside it on which
            // the state can show.
            Button = picture.AddComponent<Button>();
            Button.HandlerName = "OnPicture";
        }
    }
}
