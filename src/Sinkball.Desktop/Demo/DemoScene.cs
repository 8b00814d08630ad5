/*
 * Builds a fixed test scene in code and returns it with typed references to its camera, meshes and
 * label, so a caller can reach them without searching by name. Build makes the new scene active,
 * creates the objects inside the scene's own build callback, and then settles which scene stays
 * active. The Mesh helper sets what the shapes have in common, and Build adds pattern and gloss
 * where a shape needs them. Motion comes only from the optional Spin component on the red cube.
 */
using System.Numerics;
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;

namespace Sinkball.Desktop.Demo;

/// <summary>
/// A small scene of our own for the backend's tests and for running the window before the game is
/// plugged in: a camera at (0, 8, -6) looking at the origin over a checkered floor, a red cube on +x,
/// a blue sphere on -x, a green cylinder up the screen (+z), a striped sphere near the viewer, a
/// translucent box, a world label and a GUI box.
/// </summary>
internal sealed class DemoScene
{
    public static readonly Vector3 CameraPosition = new(0, 8, -6);

    /// <summary>
    /// Private, so instances come from Build, which has to fill the required references in its
    /// initializer.
    /// </summary>
    private DemoScene(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public required Camera Camera { get; init; }
    public required MeshRenderer Floor { get; init; }
    public required MeshRenderer RedCube { get; init; }
    public required MeshRenderer BlueSphere { get; init; }
    public required MeshRenderer GreenCylinder { get; init; }
    public required MeshRenderer StripedBall { get; init; }
    public required MeshRenderer GlassBox { get; init; }
    public required TextMesh Label { get; init; }

    public static DemoScene Build(bool animate = true, bool showFps = false)
    {
        var scene = new Scene("Demo");
        var previous = Scene.Active;
        // Set before anything is created, so code that consults Scene.Active during the build
        // finds the new scene.
        Scene.Active = scene;
        try
        {
            return scene.Build(() =>
            {
                var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
                cameraObject.Transform.Position = CameraPosition;
                // Needs the position set just above, since the direction to the origin depends on
                // where the camera stands.
                cameraObject.Transform.LookAt(Vector3.Zero);
                var camera = cameraObject.AddComponent<Camera>();
                camera.FieldOfView = 50f;

                var floor = Mesh("Floor", MeshKind.Plane, new Vector3(0, 0, 0), new Vector3(8, 1, 8), EngineColor.FromHex(0x9DB8A0));
                floor.Pattern = MeshPattern.Checker;
                floor.AccentColor = EngineColor.FromHex(0x86A48A);
                floor.Gloss = 0.05f;

                // For this and the other solid shapes the centre's height is half the scale (0.5
                // for 1, 0.4 for 0.8, 0.6 for 1.2), so a mesh one unit high and centred on its
                // origin rests on the floor at y = 0.
                var red = Mesh("Red Cube", MeshKind.Cube, new Vector3(1.5f, 0.5f, 0), Vector3.One, EngineColor.FromHex(0xE0342B));
                var blue = Mesh("Blue Sphere", MeshKind.Sphere, new Vector3(-1.5f, 0.5f, 0), Vector3.One, EngineColor.FromHex(0x2F6FE0));
                blue.Gloss = 0.8f;
                var green = Mesh("Green Cylinder", MeshKind.Cylinder, new Vector3(0, 0.5f, 2.5f), Vector3.One, EngineColor.FromHex(0x34B050));
                var striped = Mesh("Striped Ball", MeshKind.Sphere, new Vector3(0, 0.4f, -1.5f), new Vector3(0.8f), EngineColor.FromHex(0xF2C230));
                striped.Pattern = MeshPattern.Stripes;
                striped.AccentColor = EngineColor.White;
                var glass = Mesh("Glass Box", MeshKind.Cube, new Vector3(-1.5f, 0.6f, 2.5f), new Vector3(1.2f), EngineColor.FromHex(0x80D8FF, 0.45f));
                glass.Gloss = 0.9f;

                var labelObject = new GameObject("Label");
                labelObject.Transform.Position = new Vector3(1.5f, 1.9f, 0.5f);
                var label = labelObject.AddComponent<TextMesh>();
                label.Text = "3";
                label.Size = 0.6f;

                // Without animate no Spin is added and the cube keeps its starting rotation, which
                // gives a still picture.
                if (animate) red.GameObject.AddComponent<Spin>();
                new GameObject("Overlay").AddComponent<DemoOverlay>().ShowFps = showFps;

                return new DemoScene(scene)
                {
                    Camera = camera, Floor = floor, RedCube = red, BlueSphere = blue, GreenCylinder = green,
                    StripedBall = striped, GlassBox = glass, Label = label,
                };
            });
        }
        finally
        {
            // Runs even when the build throws. A scene that was active before gets its place back;
            // if there was none, the demo scene stays active.
            Scene.Active = previous ?? scene;
        }
    }

    private static MeshRenderer Mesh(string name, MeshKind kind, Vector3 position, Vector3 scale, EngineColor color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Color = color;
        return r;
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Adds a turn about the y axis of as many radians as seconds have passed, so the speed is
        /// one radian per second at any frame rate and a full turn takes about 6.3 s.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime));
    }
}
