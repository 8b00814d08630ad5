using System.Numerics;
using System.Runtime.CompilerServices;
using Sinkball.Engine;
using Transform = Sinkball.Engine.Transform;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of everything a frame of the scene shows: the screen, the main camera, every mesh and world
/// text the renderer draws (place, mesh, colours, finish), every widget of the interface (layout, visual scale,
/// picture, text, colours, the state a button shows) in hierarchy order, and the immediate-mode GUI's commands.
/// Two frames with the same digest look the same, so the window skips drawing the second: a still screen costs
/// no drawing. It reads only the scene (no graphics), so it works headless too.
/// Whatever <see cref="SceneRenderer"/> or an overlay draws from must be folded in here, or a change to it
/// would not reach the screen until something else moves. A steady frame allocates nothing.
/// </summary>
public sealed class FrameDigest
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    private readonly SceneWalk _walk = new();
    private ulong _hash;

    /// <summary>The digest of the scene as it is now.</summary>
    public ulong Of(Scene scene)
    {
        _hash = Offset;
        var screen = scene.Screen;
        Add(screen.Width);
        Add(screen.Height);
        Add(screen.Dpi);
        var camera = scene.MainCamera;
        if (camera != null && camera.IsActiveAndEnabled)
        {
            Add(1);
            Add(camera.ViewMatrix);
            Add(camera.ProjectionMatrix(screen.Height > 0 ? screen.Width / (float)screen.Height : 1f));
            Add(camera.Background);
        }
        _walk.Start(scene);
        while (_walk.Next(out var t))
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case MeshRenderer r:
                        Add(2);
                        Add((int)r.Mesh);
                        Add(r.Color);
                        Add(r.AccentColor);
                        Add((int)r.Pattern);
                        Add(r.Gloss);
                        Add(r.Glow);
                        Add(t.LocalToWorld);
                        break;
                    case TextMesh text:
                        Add(3);
                        Add(text.Text);
                        Add(text.Color);
                        Add(text.Size);
                        Add(t.LocalToWorld);
                        break;
                    case Widget w:
                        AddWidget(w);
                        break;
                }
            }
            // Children come after their parent, in child order: the order things are drawn (and hit) in.
            Add(5);
        }
        var commands = scene.Gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var g = commands[i];
            Add(6);
            Add((int)g.Kind);
            Add(g.Rect.X);
            Add(g.Rect.Y);
            Add(g.Rect.Width);
            Add(g.Rect.Height);
            Add(g.Text);
            Add(g.FontSize);
            Add(g.Color);
            Add(g.Background);
            Add(g.Hovered);
        }
        return _hash;
    }

    private void AddWidget(Widget w)
    {
        Add(7);
        Add(w.AnchorMin);
        Add(w.AnchorMax);
        Add(w.Pivot);
        Add(w.Position);
        Add(w.Size);
        Add(w.VisualScale);
        switch (w)
        {
            case Canvas canvas:
                Add(canvas.SortOrder);
                Add(canvas.Scale);
                var reference = canvas.ReferenceRect;
                Add(reference.X);
                Add(reference.Y);
                Add(reference.Width);
                Add(reference.Height);
                break;
            case Image image:
                Add(image.Sprite);
                Add(image.Color);
                Add(image.CornerRadius);
                break;
            case Text label:
                Add(label.Value);
                Add(label.FontSize);
                Add(label.Color);
                Add((int)label.Align);
                Add(label.Bold);
                Add(label.Outline.HasValue);
                if (label.Outline is Color outline) Add(outline);
                break;
            case Button b:
                // What the canvas renderer tints a button's widgets by.
                Add(b.Interactable);
                Add(b.Pressed);
                Add(b.Hovered);
                Add(b.HandlerName.Length > 0);
                break;
            case RectMask:
                Add(8);
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(ulong value) => _hash = (_hash ^ value) * Prime;

    private void Add(int value) => Add((ulong)(uint)value);

    private void Add(bool value) => Add(value ? 1UL : 2UL);

    private void Add(float value) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(value));

    private void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    private void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    private void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    private void Add(string? s)
    {
        if (s == null)
        {
            Add(0);
            return;
        }
        Add(s.Length + 1);
        for (int i = 0; i < s.Length; i++) Add((ulong)s[i]);
    }
}
