using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;
using Image = Raylib_cs.Image;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The interface's pictures by resource path ("Textures/UI/Coin"), made once at start-up: the icons
/// drawn by <see cref="PictureArt"/>, the skin shop's titles and item backgrounds drawn by <see cref="ShopArt"/>, and for each ball skin of the looks file a picture of its ball
/// ("Textures/Skin/Items/{name}") rendered with the board's own lighting shader, so the shop shows the
/// ball the board shows. A path with no picture gets a soft placeholder and one line in the log.
/// Needs raylib's graphics context for its whole life.
/// </summary>
public sealed unsafe class Pictures : IDisposable
{
    public const string SkinItemPrefix = "Textures/Skin/Items/";

    /// <summary>Pixels of a skin picture (twice the size the shop shows it at).</summary>
    public const int SkinPictureSize = 192;

    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Texture2D _placeholder;
    private readonly Texture2D _disc;
    private bool _disposed;

    internal Pictures(LitShader shader, UnitMeshes meshes, Lighting lighting)
    {
        try
        {
            foreach (var (path, width, height, draw) in PictureArt.All.Concat(ShopArt.All)) _textures[path] = Upload(Sketch(width, height, draw));
            _placeholder = Upload(Sketch(128, 128, PictureArt.Placeholder));
            _disc = Upload(Sketch(256, 256, PictureArt.Disc));
            AddSkinPictures(shader, meshes, lighting);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The paths that have a picture.</summary>
    public IEnumerable<string> Paths => _textures.Keys;

    /// <summary>A white disc with smooth edges (the corners of rounded rectangles).</summary>
    public Texture2D Disc => _disc;

    public Texture2D Placeholder => _placeholder;

    /// <summary>The picture at <paramref name="path"/>; false (and one log line per path) when there is none.</summary>
    public bool TryGet(string path, out Texture2D texture)
    {
        if (_textures.TryGetValue(path, out texture)) return true;
        texture = _placeholder;
        if (_reported.Add(path)) Log.Warning($"no picture for '{path}'; drawing a placeholder");
        return false;
    }

    public bool Contains(string path) => _textures.ContainsKey(path);

    /// <summary>A copy of one picture's pixels (tests look at them).</summary>
    public FrameImage Read(string path)
    {
        var texture = _textures.TryGetValue(path, out var t) ? t : _placeholder;
        var image = Raylib.LoadImageFromTexture(texture);
        try { return FrameImage.FromImage(image); }
        finally { Raylib.UnloadImage(image); }
    }

    private static Image Sketch(int width, int height, Action<SketchImage> draw)
    {
        using var sketch = new SketchImage(width, height);
        draw(sketch);
        return sketch.ToImage();
    }

    private static Texture2D Upload(Image image, bool mipmaps = true)
    {
        try
        {
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) throw new InvalidOperationException("could not upload a picture");
            if (mipmaps) Raylib.GenTextureMipmaps(&texture);
            Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }

    // ------------------------------------------------------------------ skin pictures

    private void AddSkinPictures(LitShader shader, UnitMeshes meshes, Lighting lighting)
    {
        var errors = new List<string>();
        var looks = SkinLooks.Load(errors);
        // The game reports a bad looks file itself when it loads the skins; the pictures just go without.
        if (looks.Count == 0) return;

        const int supersample = 2;
        int size = SkinPictureSize * supersample;
        var target = Raylib.LoadRenderTexture(size, size);
        if (!Raylib.IsRenderTextureValid(target)) throw new InvalidOperationException("could not create the render target for the skin pictures");
        var material = Raylib.LoadMaterialDefault();
        var defaultShader = material.Shader;
        material.Shader = shader.Shader;
        try
        {
            foreach (var look in looks.Values)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                DrawBall(look, shader, meshes, lighting, material);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    Raylib.ImageFlipVertical(&image);
                    if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                    _textures[SkinItemPrefix + look.Name] = Upload(SketchImage.Average(image, supersample));
                }
                finally { Raylib.UnloadImage(image); }
            }
        }
        finally
        {
            material.Shader = defaultShader;
            Raylib.UnloadMaterial(material);
            Raylib.UnloadRenderTexture(target);
        }
    }

    // The ball seen the way the board's camera sees it (from above and in front), filling the picture.
    private static void DrawBall(SkinLook look, LitShader shader, UnitMeshes meshes, Lighting lighting, Material material)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var eye = Vector3.Normalize(new Vector3(0, 0.78f, -0.63f)) * 10f;
        // The board's world is left-handed (x right, z away from the viewer): a right-handed look-at
        // mirrored on x shows it the way the game's camera does, with the faces' winding turned round.
        var view = Matrix4x4.CreateLookAt(eye, Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreateScale(-1, 1, 1);
        var projection = Matrix4x4.CreateOrthographic(1.08f, 1.08f, 1f, 20f);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        shader.SetFrame(eye, lighting);
        shader.SetObject(Palette.Parse(look.Accent, Sinkball.Engine.Color.White), look.Pattern, look.Gloss, look.Glow);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(Palette.Parse(look.Color, Sinkball.Engine.Color.White));
        // The same turn as a ball resting on its launcher (none), so stripes and dots sit as on the board.
        Raylib.DrawMesh(meshes.Get(MeshKind.Sphere), material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_placeholder.Id != 0) Raylib.UnloadTexture(_placeholder);
        if (_disc.Id != 0) Raylib.UnloadTexture(_disc);
    }
}
