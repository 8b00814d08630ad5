using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;
using Transform = Sinkball.Engine.Transform;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Draws a scene into a render target: the meshes through our lighting shader with the main camera's
/// own matrices (supersampled, see <see cref="Supersample"/>), then world text, then the overlays, then
/// the immediate-mode GUI.
/// Needs raylib's graphics context (an open window) for its whole life.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // GL blend constants for the separate-alpha blend below.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int CullFront = 0, CullBack = 1;
    private const float OpaqueAlpha = 0.999f;
    private const float WorldTextEdgeAlpha = 0.22f;

    /// <summary>Where the haze into the background begins and where it is whole, in camera heights from the camera.</summary>
    public const float HazeStart = 5f, HazeEnd = 12f;

    private readonly UnitMeshes _meshes;
    private readonly LitShader _shader;
    private readonly TextPainter _text;
    private readonly Pictures _pictures;
    private readonly CanvasRenderer _canvas;
    private readonly GuiPainter _gui;
    private Material _material;
    private readonly List<MeshRenderer> _opaque = new();
    private readonly List<(float depth, MeshRenderer renderer)> _transparent = new();
    private readonly List<TextMesh> _texts = new();
    private readonly SceneWalk _walk = new();
    // What the supersampled world is drawn into (a framebuffer of ours, so the kept still world's depth copies into it).
    private RenderTexture2D _world;
    private bool _worldInTarget;
    // Where the meshes drawn over the kept still world land on screen this frame, and the meshes' own bounds.
    private readonly List<Rectangle> _movingRects = new();
    private readonly BoundingBox?[] _meshBounds = new BoundingBox?[Enum.GetValues<MeshKind>().Length];
    private readonly MeshBatcher _batcher = new();
    private WorldCache? _cache;
    private LayerCache? _layer;
    // The layer over the world at the last frame prepared, and whether this frame lays in its kept picture.
    private ulong _seenLayerKey;
    private bool _layerKept;
    // The still world's key at the last frame prepared: its picture is kept once a frame shows it again.
    private ulong _seenKey;
    private bool _overKept;
    private bool _disposed;

    /// <param name="cache">Where pictures and font atlases are kept between runs (none: made at every start).</param>
    public SceneRenderer(AssetCache? cache = null) : this(cache ?? AssetCache.None, null) { }

    /// <param name="cache">Where pictures and font atlases are kept between runs.</param>
    /// <param name="fonts">The fonts, prepared on another thread while the window opened (null: prepared here).</param>
    /// <param name="picturesAhead">The icons' pictures being made into <paramref name="cache"/> meanwhile (see <see cref="Pictures.MakeAhead"/>).</param>
    internal SceneRenderer(AssetCache cache, FontSources? fonts, Task? picturesAhead = null)
    {
        _meshes = new UnitMeshes();
        try
        {
            _shader = new LitShader();
            _text = TextPainter.Load(fonts ?? FontSources.Prepare(cache));
            _pictures = new Pictures(_shader, _meshes, Lighting, cache, picturesAhead);
        }
        catch
        {
            _text?.Dispose();
            _shader?.Dispose();
            _meshes.Dispose();
            throw;
        }
        _canvas = new CanvasRenderer(_pictures);
        Overlays.Add(_canvas);
        _gui = new GuiPainter(_text);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _cache = new WorldCache();
        _layer = new LayerCache();
    }

    /// <summary>
    /// Whether the merged meshes are drawn once and laid back into every frame while they and the camera stay (see
    /// <see cref="WorldCache"/>); off draws them every frame. The frame is the same either way.
    /// </summary>
    public bool KeepStillWorld { get; set; } = true;

    /// <summary>Times the still world was drawn afresh since the start (tests look at it).</summary>
    internal int StillWorldFills => _cache?.Fills ?? 0;

    /// <summary>
    /// Whether what is drawn over the world (the counts, the interface, the GUI) is drawn once and laid over every
    /// frame while it stays the same (see <see cref="LayerCache"/>); off draws it every frame. The frame is the same
    /// either way, to within a level of rounding where translucent parts of it overlap.
    /// </summary>
    public bool KeepStillLayer { get; set; } = true;

    /// <summary>Times the layer over the world was drawn afresh since the start (tests look at it).</summary>
    internal int StillLayerFills => _layer?.Fills ?? 0;

    /// <summary>Whether the last frame laid in the kept picture of the layer over the world (tests look at it).</summary>
    internal bool LastLayerKept => _layerKept;

    public Lighting Lighting { get; } = new();

    /// <summary>Drawn after the world and before the immediate-mode GUI, in list order; the interface's canvases are the first.</summary>
    public List<IOverlayRenderer> Overlays { get; } = new();

    public TextPainter Text => _text;
    public Pictures Pictures => _pictures;
    public CanvasRenderer Canvas => _canvas;
    public UnitMeshes Meshes => _meshes;

    /// <summary>What merges the meshes that stay put (tests look at it).</summary>
    internal MeshBatcher Batcher => _batcher;

    /// <summary>Objects drawn by the last <see cref="Render"/> (meshes and world texts).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draw calls of the world in the last <see cref="Render"/>: merged meshes, meshes drawn alone, world texts.</summary>
    public int LastWorldDraws { get; private set; }

    /// <summary>Whether meshes that stay put are merged into one mesh per look (see <see cref="MeshBatcher"/>); off draws each on its own.</summary>
    public bool Batching { get; set; } = true;

    /// <summary>
    /// 2 draws the world at twice the target's size on each axis and filters it down, which smooths the
    /// edges of the meshes (render targets have no multisampling); 1 draws it at the target's size.
    /// </summary>
    public int Supersample { get; set; } = 2;

    /// <summary>Targets larger than this many pixels draw the world at their own size.</summary>
    public int SupersampleMaxPixels { get; set; } = 1920 * 1080;

    /// <summary>The factor the last <see cref="Render"/> drew the world at.</summary>
    public int LastSupersample { get; private set; } = 1;

    /// <summary>Draws <paramref name="scene"/> into <paramref name="target"/> (outside any other texture or drawing mode).</summary>
    public void Render(Scene scene, RenderTarget target)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!target.IsLoaded) throw new InvalidOperationException("the render target has no size yet");
        int width = target.Width, height = target.Height;
        var background = Prepare(scene, width, height);
        Raylib.BeginTextureMode(target.Texture);
        DrawFrame(scene, width, height, background, target.Texture.Id);
        Raylib.EndTextureMode();
        Finish();
    }

    /// <summary>
    /// Draws <paramref name="scene"/> straight into the window's framebuffer of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels (between BeginDrawing and EndDrawing), for a frame the size of the
    /// window: it saves drawing into a render target and copying that into the window.
    /// </summary>
    public void RenderToScreen(Scene scene, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the framebuffer has no size");
        var background = Prepare(scene, width, height);
        PixelSpace.Begin(width, height);
        DrawFrame(scene, width, height, background, 0);
        Finish();
    }

    // Collects what to draw and, when supersampling, draws the world into the large target first.
    private Raylib_cs.Color Prepare(Scene scene, int width, int height)
    {
        var camera = scene.MainCamera;
        var background = camera != null ? ColorConvert.ToRaylib(camera.Background.WithAlpha(1f)) : new Raylib_cs.Color(24, 24, 28, 255);
        Collect(scene);
        _canvas.Prepare(scene);
        LastDrawCount = 0;
        LastWorldDraws = 0;
        if (Batching) _batcher.Prepare(_opaque);

        int factor = Math.Clamp(Supersample, 1, 2);
        if ((long)width * height > SupersampleMaxPixels) factor = 1;
        LastSupersample = factor;
        _overKept = false;
        if (KeepStillWorld && Batching && camera != null && _batcher.BatchDraws > 0 && _cache != null)
        {
            // The still world at the size the world is drawn at, drawn afresh only when it or the camera changed.
            int ww = width * factor, wh = height * factor;
            ulong key = WorldKey(camera, ww, wh, background);
            if (_cache.Holds(key, ww, wh))
            {
                _overKept = true;
            }
            else if (key == _seenKey)
            {
                _cache.BeginFill(key, ww, wh);
                Raylib.ClearBackground(background);
                BeginOpaqueBlend();
                DrawWorld(camera, ww, wh, WorldPart.Kept);
                Raylib.EndBlendMode();
                _cache.EndFill();
                _overKept = true;
            }
            // A still world seen for the first time is drawn whole: filling the picture and laying it back costs
            // more than drawing it once, and is only worth it when the next frame shows it again (the first frame,
            // and a frame in which a mesh joined the merged meshes, are often followed by another change).
            _seenKey = key;
        }
        // Supersampled, the world is drawn into the large target (the kept still world copied in first) and filtered
        // down into the frame.
        _worldInTarget = factor > 1;
        if (_worldInTarget)
        {
            int ww = width * factor, wh = height * factor;
            // Each target pixel centre falls on the corner of a 2 × 2 block: bilinear sampling averages the block.
            if (Framebuffers.Ensure(ref _world, ww, wh, withDepth: true, "world")) Raylib.SetTextureFilter(_world.Texture, TextureFilter.Bilinear);
            Raylib.BeginTextureMode(_world);
            if (_overKept) _cache!.CopyInto(_world.Id);
            else Raylib.ClearBackground(background);
            BeginOpaqueBlend();
            if (camera != null) DrawWorld(camera, ww, wh, _overKept ? WorldPart.OverKept : WorldPart.Whole);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        PrepareLayer(scene, camera, width, height);
        return background;
    }

    // Whether this frame lays in the kept picture of the layer over the world, filled first when the frame before
    // showed the same layer (a layer seen once is drawn straight into the frame, like a new still world).
    private void PrepareLayer(Scene scene, Camera? camera, int width, int height)
    {
        _layerKept = false;
        if (!KeepStillLayer || _layer == null) return;
        ulong key = LayerKey(scene, camera, width, height);
        if (_layer.Holds(key, width, height))
        {
            _layerKept = true;
        }
        else if (key == _seenLayerKey)
        {
            _layer.BeginFill(key, width, height);
            BeginOpaqueBlend();
            DrawLayer(scene, camera, width, height);
            Raylib.EndBlendMode();
            _layer.EndFill();
            _layerKept = true;
        }
        _seenLayerKey = key;
    }

    // Everything the layer over the world is drawn from: the counts' texts and where they land, the widgets, the GUI.
    private ulong LayerKey(Scene scene, Camera? camera, int width, int height)
    {
        var h = new Fnv64();
        h.Add(width);
        h.Add(height);
        if (camera != null && _texts.Count > 0)
        {
            h.Add(camera.ViewMatrix);
            h.Add(camera.ProjectionMatrix(width / (float)height));
            h.Add(camera.FieldOfView);
            h.Add(camera.NearClip);
            for (int i = 0; i < _texts.Count; i++)
            {
                var t = _texts[i];
                h.Add(9);
                h.Add(t.Text);
                h.Add(t.Color);
                h.Add(t.Size);
                h.Add(t.Transform.LocalToWorld);
            }
        }
        _canvas.AddTo(ref h);
        h.Add(scene.Gui.Commands);
        return h.Value;
    }

    // The world's texts, the overlays and the GUI, in that order, into the bound framebuffer in pixel space.
    private void DrawLayer(Scene scene, Camera? camera, int width, int height)
    {
        DrawWorldText(camera, width, height);
        var context = new OverlayContext(scene, width, height, _text);
        for (int i = 0; i < Overlays.Count; i++) Overlays[i].Draw(context);
        _gui.Draw(scene.Gui.Commands, width);
    }

    // The frame into the bound framebuffer (<paramref name="fbo"/>, 0: the window's): the world (or its picture),
    // world text, overlays, GUI.
    private void DrawFrame(Scene scene, int width, int height, Raylib_cs.Color background, uint fbo)
    {
        var camera = scene.MainCamera;
        Raylib.ClearBackground(background);
        if (_overKept && !_worldInTarget)
        {
            // The kept still world's colour, copied in; its depth is laid in where the meshes that move are drawn.
            _cache!.CopyColorInto(fbo);
        }
        BeginOpaqueBlend();
        if (LastSupersample > 1)
        {
            var source = new Rectangle(0, 0, _world.Texture.Width, -_world.Texture.Height);
            Raylib.DrawTexturePro(_world.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        else if (camera != null)
        {
            DrawWorld(camera, width, height, _overKept ? WorldPart.OverKeptColor : WorldPart.Whole);
        }
        if (_layerKept)
        {
            _layer!.Draw();
            BeginOpaqueBlend();
            CountWorldText(camera, width, height);
        }
        else
        {
            DrawLayer(scene, camera, width, height);
        }
        Raylib.EndBlendMode();
    }

    private void Finish()
    {
        _opaque.Clear();
        _transparent.Clear();
        _texts.Clear();
    }

    // Keeps the target's alpha at 1 where translucent things blend over it, so copying or saving it shows what was drawn.
    private static void BeginOpaqueBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // Whole: every mesh. Kept: only the merged meshes (into the cache). OverKept: the rest, over the cache copied in
    // whole. OverKeptColor: the rest, over the cache's colour copied in, its depth laid in under them first.
    private enum WorldPart { Whole, Kept, OverKept, OverKeptColor }

    // Everything the still world's pixels depend on besides the merged meshes themselves.
    private ulong WorldKey(Camera camera, int width, int height, Raylib_cs.Color background)
    {
        var h = new Fnv64();
        h.Add(_batcher.BatchesKey);
        h.Add((float)width);
        h.Add((float)height);
        h.Add(camera.ViewMatrix);
        h.Add(camera.ProjectionMatrix(width / (float)height));
        h.Add(camera.Transform.Position);
        h.Add((int)background.R);
        h.Add((int)background.G);
        h.Add((int)background.B);
        h.Add(Lighting.Direction);
        h.Add(Lighting.LightColor);
        h.Add(Lighting.SkyAmbient);
        h.Add(Lighting.GroundAmbient);
        return h.Value;
    }

    private void DrawWorld(Camera camera, int width, int height, WorldPart part = WorldPart.Whole)
    {
        if (part == WorldPart.OverKeptColor)
        {
            FindMovingRects(camera, width, height);
            _cache!.LayDepthIn(_movingRects);
            part = WorldPart.OverKept;
        }
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // The engine's matrices are row-vector (v' = v·M); rlgl's are column-vector, so each is transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(width / (float)height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        // The view matrix mirrors z (our world is left-handed), which turns every triangle's winding
        // round on screen: what OpenGL calls a front face is the far side of a solid, so cull those.
        Rlgl.SetCullFace(CullFront);
        // The haze starts well past anything a phone-shaped window shows of the table (its top edge sees about
        // four camera heights away) and is whole a little above the horizon.
        float above = MathF.Max(1f, camera.Transform.Position.Y);
        _shader.SetFrame(camera.Transform.Position, Lighting, camera.Background.WithAlpha(1f), HazeStart * above, HazeEnd * above);

        if (part == WorldPart.Kept)
        {
            _batcher.DrawBatches(_shader, _material);
        }
        else if (Batching)
        {
            if (part == WorldPart.OverKept)
            {
                LastWorldDraws++;
            }
            else
            {
                _batcher.DrawBatches(_shader, _material);
                LastWorldDraws += _batcher.BatchDraws;
            }
            var loose = _batcher.Loose;
            for (int i = 0; i < loose.Count; i++) DrawMesh(loose[i]);
            // The merged meshes are drawn as well, so the count stays that of the meshes on screen.
            LastDrawCount += _opaque.Count - loose.Count;
        }
        else
        {
            for (int i = 0; i < _opaque.Count; i++) DrawMesh(_opaque[i]);
        }

        if (_transparent.Count > 0 && part != WorldPart.Kept)
        {
            var view = camera.ViewMatrix;
            for (int i = 0; i < _transparent.Count; i++)
            {
                var r = _transparent[i].renderer;
                // View space looks down -z: the more negative, the farther.
                float z = Vector3.Transform(r.Transform.Position, view).Z;
                _transparent[i] = (z, r);
            }
            _transparent.Sort(FarthestFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawMesh(_transparent[i].renderer);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    // The screen rectangles the meshes drawn over the kept still world can reach: each mesh's bounds projected, two
    // pixels wider all round; a mesh reaching behind the camera may land anywhere, so it takes the whole screen.
    private void FindMovingRects(Camera camera, int width, int height)
    {
        _movingRects.Clear();
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(width / (float)height);
        var loose = _batcher.Loose;
        for (int i = 0; i < loose.Count; i++) AddMovingRect(loose[i], viewProjection, width, height);
        for (int i = 0; i < _transparent.Count; i++) AddMovingRect(_transparent[i].renderer, viewProjection, width, height);
    }

    private void AddMovingRect(MeshRenderer r, in Matrix4x4 viewProjection, int width, int height)
    {
        int kind = (int)r.Mesh;
        var bounds = _meshBounds[kind] ??= Raylib.GetMeshBoundingBox(_meshes.Get(r.Mesh));
        var toClip = r.Transform.LocalToWorld * viewProjection;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? bounds.Min.X : bounds.Max.X, (c & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (c & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (!(clip.W > 1e-5f))
            {
                x0 = y0 = 0;
                x1 = width;
                y1 = height;
                break;
            }
            float sx = (clip.X / clip.W * 0.5f + 0.5f) * width, sy = (0.5f - clip.Y / clip.W * 0.5f) * height;
            x0 = MathF.Min(x0, sx);
            x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy);
            y1 = MathF.Max(y1, sy);
        }
        x0 = MathF.Max(0, MathF.Floor(x0) - 2);
        y0 = MathF.Max(0, MathF.Floor(y0) - 2);
        x1 = MathF.Min(width, MathF.Ceiling(x1) + 2);
        y1 = MathF.Min(height, MathF.Ceiling(y1) + 2);
        if (x1 > x0 && y1 > y0) _movingRects.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
    }

    private void DrawMesh(MeshRenderer r)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(r.Color);
        _shader.SetObject(r);
        Raylib.DrawMesh(_meshes.Get(r.Mesh), _material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        LastDrawCount++;
        LastWorldDraws++;
    }

    private void DrawWorldText(Camera? camera, int width, int height) => WorldText(camera, width, height, draw: true);

    // A frame that lays in the kept layer counts the texts it shows as drawn.
    private void CountWorldText(Camera? camera, int width, int height) => WorldText(camera, width, height, draw: false);

    private void WorldText(Camera? camera, int width, int height, bool draw)
    {
        if (camera == null || _texts.Count == 0 || width <= 0 || height <= 0) return;
        float pixelsPerUnitAtOne = height / (2f * MathF.Tan(float.DegreesToRadians(camera.FieldOfView) / 2f));
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            var p = camera.WorldToScreenPoint(t.Transform.Position, width, height);
            if (!(p.Z > camera.NearClip) || float.IsNaN(p.X)) continue;
            float size = t.Size * t.Transform.LossyScale.Y * pixelsPerUnitAtOne / p.Z;
            if (size < 1f) continue;
            LastDrawCount++;
            LastWorldDraws++;
            if (!draw) continue;
            // A faint dark edge keeps a light count legible on any colour under it.
            var edge = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(WorldTextEdgeAlpha * t.Color.A * 255f));
            _text.DrawCenteredOutlined(t.Text, new Vector2(p.X, p.Y), size, ColorConvert.ToRaylib(t.Color), edge, MathF.Max(1f, size * 0.05f));
        }
    }

    // Walks the active objects depth first, in child order, so draw order follows the scene.
    private void Collect(Scene scene)
    {
        _walk.Start(scene);
        while (_walk.Next(out var t))
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is MeshRenderer r)
                {
                    if (r.Color.A >= OpaqueAlpha) _opaque.Add(r);
                    else if (r.Color.A > 0f) _transparent.Add((0f, r));
                }
                else if (c is TextMesh text && text.Color.A > 0f && !string.IsNullOrEmpty(text.Text))
                {
                    _texts.Add(text);
                }
            }
        }
    }

    // A cached delegate: sorting with an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<(float depth, MeshRenderer renderer)> FarthestFirst = static (a, b) => a.depth.CompareTo(b.depth);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The material owns nothing of ours but its map array: the shader is unloaded on its own below.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _pictures.Dispose();
        _cache?.Dispose();
        _layer?.Dispose();
        _batcher.Dispose();
        _shader.Dispose();
        Framebuffers.Destroy(ref _world);
        _text.Dispose();
        _meshes.Dispose();
    }
}
