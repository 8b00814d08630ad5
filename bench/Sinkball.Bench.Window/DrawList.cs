/*
 * Turns a live scene into a flat record of one frame, and moves that record to and from a binary
 * file. Capture walks the active objects from each root, gathers meshes and labels, then renders
 * the interface off screen, so it needs the window's graphics context to be open. Read and Write
 * touch only the file, which is why BareProgram can load a list before it opens a window.
 * FrameBench skips the file and hands a captured list straight to BareLoop.
 */
using System.Numerics;
using Raylib_cs;
using Sinkball.Desktop;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;

namespace Sinkball.Bench.Window;

/// <summary>
/// What a frame of the game shows, as plain data the bare programs draw from: the camera's matrices and
/// background, every mesh on screen (kind, world matrix, colour, look; translucent ones far to near), the
/// launchers' counts (text, screen point, size), and the interface as one picture with a clear ground.
/// Written to a file so a bare program in a process of its own can draw the same picture without the game.
/// </summary>
internal sealed class DrawList
{
    /// <summary>
    /// World keeps the engine's matrix layout; BareLoop transposes it before giving it to raylib.
    /// Pattern, Accent, Gloss and Glow together form the look by which BareLoop merges opaque
    /// items, while Color goes into the vertices and may differ within one merged mesh.
    /// </summary>
    public readonly record struct Item(MeshKind Kind, Matrix4x4 World, EngineColor Color, EngineColor Accent, MeshPattern Pattern, float Gloss, float Glow, bool Translucent);

    /// <summary>
    /// Centre is the middle of the text, so the drawer subtracts half the measured extent. Size is
    /// in pixels, with distance already applied.
    /// </summary>
    public readonly record struct Label(string Text, Vector2 Centre, float Size, EngineColor Color);

    /// <summary>
    /// These also fix the length of Interface: BareLoop copies it into an image of Width * Height *
    /// 4 bytes, for example 3,686,400 bytes at 720x1280.
    /// </summary>
    public int Width, Height;
    public Matrix4x4 Projection, View;
    public Vector3 Eye;
    public EngineColor Background;
    public readonly List<Item> Items = new();
    public readonly List<Label> Labels = new();

    /// <summary>The interface over the world, RGBA top row first, Width × Height.</summary>
    public byte[] Interface = [];

    /// <summary>
    /// Counts opaque and translucent meshes before merging, so it can be far higher than the draw
    /// calls BareLoop makes.
    /// </summary>
    public int MeshCount => Items.Count;

    /// <summary>The scene's frame as the window of <paramref name="window"/> draws it (its interface drawn once into a picture).</summary>
    public static DrawList Capture(WindowHost window)
    {
        var scene = window.Scene;
        var camera = scene.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        int width = scene.Screen.Width, height = scene.Screen.Height;
        var list = new DrawList
        {
            Width = width,
            Height = height,
            Projection = camera.ProjectionMatrix(width / (float)height),
            View = camera.ViewMatrix,
            Eye = camera.Transform.Position,
            Background = camera.Background.WithAlpha(1f),
        };
        // Held apart during the walk, because their order is only known once the whole scene has
        // been visited; opaque items go straight into Items.
        var translucent = new List<(float Depth, Item Item)>();
        foreach (var root in scene.Roots) list.Walk(root.Transform, camera, width, height, translucent);
        // Depth is the z in view space, negative in front of the camera, so ascending order puts
        // -20 before -5 and blending works from back to front.
        translucent.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var (_, item) in translucent) list.Items.Add(item);
        list.Interface = InterfacePicture(window, width, height);
        return list;
    }

    private void Walk(Sinkball.Engine.Transform t, Camera camera, int width, int height, List<(float, Item)> translucent)
    {
        // Returning here drops the whole subtree, not just this object.
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var c in t.GameObject.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is MeshRenderer r && r.Color.A > 0f)
            {
                // An alpha above 0 and below 0.999 is blended; 0.9995 counts as opaque and gets
                // merged with the others.
                bool clear = r.Color.A < 0.999f;
                var item = new Item(r.Mesh, r.Transform.LocalToWorld, r.Color, r.AccentColor, r.Pattern, r.Gloss, r.Glow, clear);
                // Sorted by the object's origin, not by its nearest vertex.
                if (clear) translucent.Add((Vector3.Transform(r.Transform.Position, camera.ViewMatrix).Z, item));
                else Items.Add(item);
            }
            else if (c is TextMesh text && text.Color.A > 0f && text.Text.Length > 0)
            {
                var p = camera.WorldToScreenPoint(text.Transform.Position, width, height);
                // Pixels covered by one world unit at distance 1. With a height of 1280 and a 60
                // degree field of view this is about 1108.5, so text of size 1 and scale 1 at
                // depth 10 comes out about 111 pixels high.
                float pixelsPerUnitAtOne = height / (2f * MathF.Tan(float.DegreesToRadians(camera.FieldOfView) / 2f));
                // The near-plane test keeps out text behind the camera, whose depth would make the
                // division below give a meaningless size.
                if (p.Z > camera.NearClip) Labels.Add(new Label(text.Text, new Vector2(p.X, p.Y), text.Size * text.Transform.LossyScale.Y * pixelsPerUnitAtOne / p.Z, text.Color));
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), camera, width, height, translucent);
    }

    // The game's own interface drawing, once, into a picture with a clear ground.
    private static byte[] InterfacePicture(WindowHost window, int width, int height)
    {
        var target = new RenderTarget();
        try
        {
            target.EnsureSize(width, height);
            Raylib.BeginTextureMode(target.Texture);
            // Alpha 0 lets the world show through wherever the interface paints nothing.
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            var renderer = window.Renderer;
            var context = new OverlayContext(window.Scene, width, height, renderer.Text);
            // Overlays go first so that the GUI commands land on top of them.
            foreach (var overlay in renderer.Overlays) overlay.Draw(context);
            new GuiPainter(renderer.Text).Draw(window.Scene.Gui.Commands, width);
            Raylib.EndTextureMode();
            return target.Capture().Rgba;
        }
        finally { target.Dispose(); }
    }

    // ------------------------------------------------------------------ file

    public void Write(string path)
    {
        // The format has no header or field names: Read must take the same fields in the same
        // order and types, so change both together.
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Width);
        w.Write(Height);
        WriteMatrix(w, Projection);
        WriteMatrix(w, View);
        w.Write(Eye.X); w.Write(Eye.Y); w.Write(Eye.Z);
        WriteColor(w, Background);
        w.Write(Items.Count);
        foreach (var i in Items)
        {
            w.Write((int)i.Kind);
            WriteMatrix(w, i.World);
            WriteColor(w, i.Color);
            WriteColor(w, i.Accent);
            w.Write((int)i.Pattern);
            w.Write(i.Gloss);
            w.Write(i.Glow);
            w.Write(i.Translucent);
        }
        w.Write(Labels.Count);
        foreach (var l in Labels)
        {
            w.Write(l.Text);
            w.Write(l.Centre.X); w.Write(l.Centre.Y);
            w.Write(l.Size);
            WriteColor(w, l.Color);
        }
        w.Write(Interface.Length);
        w.Write(Interface);
    }

    public static DrawList Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // Initialisers and arguments are evaluated left to right in C#, so the order written here
        // and in the calls below is the order in the file.
        var list = new DrawList { Width = r.ReadInt32(), Height = r.ReadInt32(), Projection = ReadMatrix(r), View = ReadMatrix(r) };
        list.Eye = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        list.Background = ReadColor(r);
        int items = r.ReadInt32();
        for (int i = 0; i < items; i++)
            list.Items.Add(new Item((MeshKind)r.ReadInt32(), ReadMatrix(r), ReadColor(r), ReadColor(r), (MeshPattern)r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadBoolean()));
        int labels = r.ReadInt32();
        for (int i = 0; i < labels; i++)
            list.Labels.Add(new Label(r.ReadString(), new Vector2(r.ReadSingle(), r.ReadSingle()), r.ReadSingle(), ReadColor(r)));
        list.Interface = r.ReadBytes(r.ReadInt32());
        return list;
    }

    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) w.Write(m[row, col]);
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) m[row, col] = r.ReadSingle();
        return m;
    }

    private static void WriteColor(BinaryWriter w, EngineColor c)
    {
        w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A);
    }

    private static EngineColor ReadColor(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
