using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;
using Image = Raylib_cs.Image;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Renders the shop's picture of a ball skin: the ball of the looks file drawn with the board's
/// lighting shader, seen the way the board's camera sees it, at twice the size and averaged down. The
/// looks file is read the first time a skin is asked about. Needs raylib's graphics context; call it
/// outside the drawing of a frame.
/// </summary>
internal sealed unsafe class SkinPictureMaker : IDisposable
{
    private const int Supersample = 2;

    private readonly LitShader _shader;
    private readonly UnitMeshes _meshes;
    private readonly Lighting _lighting;
    private Dictionary<string, SkinLook>? _looks;
    private RenderTexture2D _target;

    public SkinPictureMaker(LitShader shader, UnitMeshes meshes, Lighting lighting)
    {
        _shader = shader;
        _meshes = meshes;
        _lighting = lighting;
    }

    // The game reports a bad looks file itself when it loads the skins; the pictures just go without.
    private Dictionary<string, SkinLook> Looks => _looks ??= SkinLooks.Load(new List<string>());

    public IEnumerable<string> Names => Looks.Keys;

    public bool Has(string? name) => name != null && Looks.ContainsKey(name);

    public SkinLook Look(string name) => Looks[name];

    /// <summary>The picture of <paramref name="look"/>'s ball, <paramref name="size"/> pixels square, RGBA on a clear ground.</summary>
    public Image Render(SkinLook look, int size)
    {
        int full = size * Supersample;
        if (_target.Id == 0 || _target.Texture.Width != full)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(full, full);
            if (!Raylib.IsRenderTextureValid(_target)) throw new InvalidOperationException("could not create the render target for the skin pictures");
        }
        var material = Raylib.LoadMaterialDefault();
        var defaultShader = material.Shader;
        material.Shader = _shader.Shader;
        try
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            DrawBall(look, material);
            Raylib.EndTextureMode();
        }
        finally
        {
            material.Shader = defaultShader;
            Raylib.UnloadMaterial(material);
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(&image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            return SketchImage.Average(image, Supersample);
        }
        finally { Raylib.UnloadImage(image); }
    }

    // The ball seen the way the board's camera sees it (from above and in front), filling the picture.
    private void DrawBall(SkinLook look, Material material)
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
        _shader.SetFrame(eye, _lighting);
        _shader.SetObject(Palette.Parse(look.Accent, Sinkball.Engine.Color.White), look.Pattern, look.Gloss, look.Glow);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(Palette.Parse(look.Color, Sinkball.Engine.Color.White));
        // The same turn as a ball resting on its launcher (none), so stripes and dots sit as on the board.
        Raylib.DrawMesh(_meshes.Get(MeshKind.Sphere), material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
