using System.Numerics;
using Sinkball.Engine;

/// <summary>Builds the single game scene in a fixed order: configuration, levels, managers, then the display.</summary>
public static class GameApp
{
    public static readonly Vector3 CameraStart = new(0, 8, -6.5f);
    public const float CameraFieldOfView = 74f;

    /// <summary>How far the table reaches out from each edge of the board, in world units.</summary>
    public const float TableReach = 240f;

    public static Scene CreateScene(GameStartOptions options)
    {
        if (options.StartLevel is int level) DataManager.Level = Math.Max(1, level);
        Templates.RegisterAll();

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

            Hud.Build(options);
            if (options.Publisher) Sinkball.Game.Services.PublisherSetup.AddTo(scene);
            return 0;
        });
        return scene;
    }

    private static void BuildEdgePlanes()
    {
        var planes = new GameObject("Planes");
        var manager = planes.AddComponent<PlaneManager>();
        // Far wider than any window shows: on a window taller or wider than the phone's the table still reaches
        // the distance where the renderer's haze has turned it into the background colour, so no edge shows.
        const float Reach = TableReach;
        manager.leftPlane = EdgePlane(planes.Transform, "LeftPlane", new Vector3(-Reach / 2, 0, 0), new Vector3(Reach, 1, 2 * Reach));
        manager.rightPlane = EdgePlane(planes.Transform, "RightPlane", new Vector3(Reach / 2, 0, 0), new Vector3(Reach, 1, 2 * Reach));
        manager.upPlane = EdgePlane(planes.Transform, "UpPlane", new Vector3(0, 0, Reach / 2), new Vector3(2 * Reach, 1, Reach));
        manager.downPlane = EdgePlane(planes.Transform, "DownPlane", new Vector3(0, 0, -Reach / 2), new Vector3(2 * Reach, 1, Reach));
    }

    /// <summary>A wide table surface whose inner edge lies on the plane object's position.</summary>
    private static Transform EdgePlane(Transform parent, string name, Vector3 offset, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        Templates.AddMesh(go.Transform, "Surface", MeshKind.Plane, offset + new Vector3(0, -0.31f, 0), size, Palette.Table, gloss: 0.05f);
        return go.Transform;
    }
}
