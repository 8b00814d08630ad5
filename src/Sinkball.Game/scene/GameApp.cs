using System.Numerics;
using Sinkball.Engine;

/// <summary>How the host starts the game.</summary>
public sealed record GameStartOptions
{
    /// <summary>The level to store as the next one before the scene starts (the command line's --level); below 1 stores 1.</summary>
    public int? StartLevel { get; init; }
    public bool Debug { get; init; }
    public bool ShowFps { get; init; }
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;

    /// <summary>Whether the publisher layer (ads, analytics) is part of the scene; the level solver plays without it.</summary>
    public bool Publisher { get; init; } = true;

    /// <summary>The seed of the random draws (the shop's); the same seed gives the same draws. Null: a new seed each run.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Whether boards and balls are built with their looks (see <see cref="Templates.RegisterAll"/>) and the scene has
    /// its head-up display; the level solver plays without either.
    /// </summary>
    public bool Looks { get; init; } = true;

    /// <summary>Whether the hint works out its answers (with a solver of its own); the level solver's scenes do without.</summary>
    public bool Hints { get; init; } = true;
}

/// <summary>Builds the single game scene in a fixed order: configuration, levels, managers, then the display.</summary>
public static class GameApp
{
    public static readonly Vector3 CameraStart = new(0, 8, -6.5f);
    public const float CameraFieldOfView = 74f;

    public static Scene CreateScene(GameStartOptions options)
    {
        if (options.StartLevel is int level) DataManager.Level = Math.Max(1, level);
        Templates.RegisterAll(options.Looks);

        var scene = new Scene("Game");
        Scene.Active = scene;
        scene.Screen.Width = options.ScreenWidth;
        scene.Screen.Height = options.ScreenHeight;
        if (options.Seed is int seed) scene.Random = new Random(seed);
        scene.Build(() =>
        {
            var cameraObj = new GameObject("Main Camera") { Tag = "MainCamera" };
            cameraObj.Transform.Position = CameraStart;
            var camera = cameraObj.AddComponent<Camera>();
            camera.FieldOfView = CameraFieldOfView;
            camera.Background = Palette.Background;
            cameraObj.Transform.LookAt(Vector3.Zero);
            cameraObj.AddComponent<CameraController>();
            cameraObj.AddComponent<CameraFit>();

            BuildEdgePlanes();

            new GameObject("ConfigManager").AddComponent<ConfigManager>();
            var levels = new GameObject("LevelManager");
            var levelParent = new GameObject("Levels");
            levels.AddComponent<LevelManager>().levelParent = levelParent.Transform;

            new GameObject("GameManager").AddComponent<GameManager>();
            new GameObject("InputManager").AddComponent<InputManager>();
            new GameObject("CoinManager").AddComponent<CoinManager>();
            new GameObject("SkinManager").AddComponent<SkinManager>();
            new GameObject("AudioManager").AddComponent<AudioManager>();

            // Without looks there is nothing to see: the display's manager is the bare one the game flow makes itself.
            if (options.Looks) Hud.Build(options);
            if (options.Publisher) Sinkball.Game.Services.PublisherSetup.AddTo(scene);
            return 0;
        });
        return scene;
    }

    private static void BuildEdgePlanes()
    {
        var planes = new GameObject("Planes");
        var manager = planes.AddComponent<PlaneManager>();
        manager.leftPlane = EdgePlane(planes.Transform, "LeftPlane", new Vector3(-20, 0, 0), new Vector3(40, 1, 80));
        manager.rightPlane = EdgePlane(planes.Transform, "RightPlane", new Vector3(20, 0, 0), new Vector3(40, 1, 80));
        manager.upPlane = EdgePlane(planes.Transform, "UpPlane", new Vector3(0, 0, 20), new Vector3(80, 1, 40));
        manager.downPlane = EdgePlane(planes.Transform, "DownPlane", new Vector3(0, 0, -20), new Vector3(80, 1, 40));
    }

    /// <summary>A wide table surface whose inner edge lies on the plane object's position.</summary>
    private static Transform EdgePlane(Transform parent, string name, Vector3 offset, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var mesh = Templates.AddMesh(go.Transform, "Surface", MeshKind.Plane, offset + new Vector3(0, -0.31f, 0), size, Palette.Table, gloss: 0.05f);
        _ = mesh;
        return go.Transform;
    }
}
