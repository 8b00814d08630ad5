using System.Numerics;
using Raylib_cs;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;

namespace Sinkball.Bench.Window;

/// <summary>
/// The yardstick: a plain raylib frame that draws a fixed list of meshes the fastest way raylib offers.
/// The four unit meshes are uploaded once and drawn as models with one lighting shader (the game's own,
/// so the pixels cost the same), straight into the window, with the camera's matrices; per draw only
/// the model's transform and tint change, and the shader's look uniforms only when they differ from
/// the draw before. Nothing else: no scene, no interface, no text.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly UnitMeshes _meshes = new();
    private readonly LitShader _shader = new();
    private readonly Model[] _models = new Model[4];
    private readonly List<Draw> _opaque = new();
    private readonly List<Draw> _transparent = new();
    private Matrix4x4 _projection, _view;
    private Vector3 _eye;
    private Raylib_cs.Color _background;
    private readonly Lighting _lighting = new();

    private readonly record struct Draw(MeshKind Kind, Matrix4x4 Transform, Raylib_cs.Color Tint, EngineColor Accent, MeshPattern Pattern, float Gloss, float Glow);

    public BareLoop()
    {
        for (int i = 0; i < _models.Length; i++)
        {
            _models[i] = Raylib.LoadModelFromMesh(_meshes.Get((MeshKind)i));
            _models[i].Materials[0].Shader = _shader.Shader;
        }
    }

    public int MeshCount => _opaque.Count + _transparent.Count;

    /// <summary>Takes the meshes the scene shows now (active and enabled, translucent ones far to near) and its camera.</summary>
    public void Capture(Scene scene, int width, int height)
    {
        _opaque.Clear();
        _transparent.Clear();
        var camera = scene.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        _projection = Matrix4x4.Transpose(camera.ProjectionMatrix(width / (float)height));
        _view = Matrix4x4.Transpose(camera.ViewMatrix);
        _eye = camera.Transform.Position;
        _background = ColorConvert.ToRaylib(camera.Background.WithAlpha(1f));
        var depths = new List<(float depth, Draw draw)>();
        foreach (var root in scene.Roots) Walk(root.Transform, camera.ViewMatrix, depths);
        depths.Sort((a, b) => a.depth.CompareTo(b.depth));
        foreach (var (_, d) in depths) _transparent.Add(d);
    }

    private void Walk(Sinkball.Engine.Transform t, Matrix4x4 view, List<(float, Draw)> depths)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var c in t.GameObject.Components)
        {
            if (c is not MeshRenderer { IsActiveAndEnabled: true } r || r.Color.A <= 0f) continue;
            var draw = new Draw(r.Mesh, Matrix4x4.Transpose(r.Transform.LocalToWorld), ColorConvert.ToRaylib(r.Color), r.AccentColor, r.Pattern, r.Gloss, r.Glow);
            if (r.Color.A >= 0.999f) _opaque.Add(draw);
            else depths.Add((Vector3.Transform(r.Transform.Position, view).Z, draw));
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), view, depths);
    }

    /// <summary>One frame into the window.</summary>
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        // The engine's view matrix mirrors z, which turns the faces' winding round (as in the game's renderer).
        Rlgl.SetCullFace(0);
        _shader.SetFrame(_eye, _lighting);
        Draw? last = null;
        for (int i = 0; i < _opaque.Count; i++) DrawOne(_opaque[i], ref last);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++) DrawOne(_transparent[i], ref last);
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    private void DrawOne(in Draw d, ref Draw? last)
    {
        if (last is not { } l || l.Accent != d.Accent || l.Pattern != d.Pattern || l.Gloss != d.Gloss || l.Glow != d.Glow)
            _shader.SetObject(d.Accent, d.Pattern, d.Gloss, d.Glow);
        last = d;
        ref var model = ref _models[(int)d.Kind];
        model.Transform = d.Transform;
        Raylib.DrawModel(model, Vector3.Zero, 1f, d.Tint);
    }

    public void Dispose()
    {
        // Unloading a model unloads its mesh; the unit meshes are not unloaded a second time.
        foreach (var m in _models)
        {
            m.Materials[0].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadModel(m);
        }
        _shader.Dispose();
    }
}
