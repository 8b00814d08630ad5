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
    private readonly SceneWalk _walk = new();
    private Fnv64 _h;

    /// <summary>The digest of the scene as it is now.</summary>
    public ulong Of(Scene scene)
    {
        _h = default;
        var screen = scene.Screen;
        _h.Add(screen.Width);
        _h.Add(screen.Height);
        _h.Add(screen.Dpi);
        var camera = scene.MainCamera;
        if (camera != null && camera.IsActiveAndEnabled)
        {
            _h.Add(1);
            _h.Add(camera.ViewMatrix);
            _h.Add(camera.ProjectionMatrix(screen.Height > 0 ? screen.Width / (float)screen.Height : 1f));
            _h.Add(camera.Background);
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
                        _h.Add(2);
                        _h.Add((int)r.Mesh);
                        _h.Add(r.Color);
                        _h.Add(r.AccentColor);
                        _h.Add((int)r.Pattern);
                        _h.Add(r.Gloss);
                        _h.Add(r.Glow);
                        _h.Add(t.LocalToWorld);
                        break;
                    case TextMesh text:
                        _h.Add(3);
                        _h.Add(text.Text);
                        _h.Add(text.Color);
                        _h.Add(text.Size);
                        _h.Add(t.LocalToWorld);
                        break;
                    case Widget w:
                        AddWidget(w);
                        break;
                }
            }
            // Children come after their parent, in child order: the order things are drawn (and hit) in.
            _h.Add(5);
        }
        _h.Add(scene.Gui.Commands);
        return _h.Value;
    }

    private void AddWidget(Widget w)
    {
        _h.Add(7);
        _h.Add(w.AnchorMin);
        _h.Add(w.AnchorMax);
        _h.Add(w.Pivot);
        _h.Add(w.Position);
        _h.Add(w.Size);
        _h.Add(w.VisualScale);
        switch (w)
        {
            case Canvas canvas:
                _h.Add(canvas.SortOrder);
                _h.Add(canvas.Scale);
                _h.Add(canvas.ReferenceRect);
                break;
            case Image or Text:
                _h.AddShown(w);
                break;
            case Button b:
                // What the canvas renderer tints a button's widgets by.
                _h.Add(b.Interactable);
                _h.Add(b.Pressed);
                _h.Add(b.Hovered);
                _h.Add(b.HandlerName.Length > 0);
                break;
            case RectMask:
                _h.Add(8);
                break;
        }
    }
}
