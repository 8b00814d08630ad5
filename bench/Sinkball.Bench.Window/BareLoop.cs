using System.Numerics;
using Raylib_cs;
using Sinkball.Desktop.Rendering;

namespace Sinkball.Bench.Window;

/// <summary>
/// The yardstick: the picture of a <see cref="DrawList"/> drawn the cheapest way raylib allows. Every
/// opaque mesh of one look is merged once into one mesh (colours in the vertices), so the board is one
/// draw per look; translucent meshes are drawn one by one, far to near; the launchers' counts are raylib
/// texts; the interface is one picture drawn over everything. The lighting shader is the game's own, so
/// each pixel costs the same. Nothing is collected, sorted or laid out per frame.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly DrawList _list;
    private readonly UnitMeshes _meshes = new();
    private readonly LitShader _shader = new();
    private readonly Lighting _lighting = new();
    private readonly List<(DrawList.Item Look, Mesh Mesh)> _merged = new();
    private readonly List<DrawList.Item> _translucent = new();
    private Material _material;
    private readonly Texture2D _interface;
    private readonly Matrix4x4 _projection, _view;

    public BareLoop(DrawList list)
    {
        _list = list;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _projection = Matrix4x4.Transpose(list.Projection);
        _view = Matrix4x4.Transpose(list.View);
        foreach (var group in list.Items.Where(i => !i.Translucent).GroupBy(i => (i.Pattern, i.Accent, i.Gloss, i.Glow)))
        {
            var items = group.ToList();
            // 16-bit indices: a look with very many meshes is cut into meshes of at most 65,535 vertices.
            for (int start = 0; start < items.Count;)
            {
                int end = start, vertices = 0;
                while (end < items.Count && vertices + UnitMeshes.ShapeOf(items[end].Kind).Positions.Count <= ushort.MaxValue)
                    vertices += UnitMeshes.ShapeOf(items[end++].Kind).Positions.Count;
                _merged.Add((items[start], Merge(items, start, end)));
                start = end;
            }
        }
        _translucent.AddRange(list.Items.Where(i => i.Translucent));
        var image = Raylib.GenImageColor(list.Width, list.Height, new Raylib_cs.Color(0, 0, 0, 0));
        list.Interface.AsSpan().CopyTo(new Span<byte>(image.Data, list.Width * list.Height * 4));
        _interface = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Draw calls of the world a frame makes (merged meshes, translucent ones, the counts).</summary>
    public int WorldDraws => _merged.Count + _translucent.Count + _list.Labels.Count;

    public int MeshCount => _list.MeshCount;

    /// <summary>One frame into the window.</summary>
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ColorConvert.ToRaylib(_list.Background));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        // The engine's view matrix mirrors z, which turns the faces' winding round (as in the game's renderer).
        Rlgl.SetCullFace(0);
        _shader.SetFrame(_list.Eye, _lighting);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        foreach (var (look, mesh) in _merged)
        {
            _shader.SetObject(look.Accent, look.Pattern, look.Gloss, look.Glow);
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        }
        Rlgl.DisableDepthMask();
        foreach (var t in _translucent)
        {
            _shader.SetObject(t.Accent, t.Pattern, t.Gloss, t.Glow);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(t.Color);
            Raylib.DrawMesh(_meshes.Get(t.Kind), _material, Matrix4x4.Transpose(t.World));
        }
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        PixelSpace.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var font = Raylib.GetFontDefault();
        foreach (var l in _list.Labels)
        {
            var extent = Raylib.MeasureTextEx(font, l.Text, l.Size, l.Size / 10f);
            Raylib.DrawTextEx(font, l.Text, l.Centre - extent / 2f, l.Size, l.Size / 10f, ColorConvert.ToRaylib(l.Color));
        }
        Raylib.DrawTexture(_interface, 0, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    private static Mesh Merge(List<DrawList.Item> items, int from, int to)
    {
        int vertexCount = 0, indexCount = 0;
        for (int i = from; i < to; i++)
        {
            vertexCount += UnitMeshes.ShapeOf(items[i].Kind).Positions.Count;
            indexCount += UnitMeshes.ShapeOf(items[i].Kind).Triangles.Count;
        }
        var writer = new MeshWriter(vertexCount, indexCount);
        for (int i = from; i < to; i++) writer.Add(UnitMeshes.ShapeOf(items[i].Kind), items[i].World, ColorConvert.ToRaylib(items[i].Color));
        return writer.Upload();
    }

    public void Dispose()
    {
        foreach (var (_, mesh) in _merged) Raylib.UnloadMesh(mesh);
        Raylib.UnloadTexture(_interface);
        // The material owns nothing of ours but its map array: the shader is unloaded on its own below.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
        _meshes.Dispose();
    }
}
