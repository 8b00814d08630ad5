using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The merged meshes that stay put (the table, the cells, the tracks), drawn once into a picture with its depth and
/// copied, colour and depth, into the framebuffer each frame is drawn in while they and the camera stay: the meshes
/// that move are then drawn over it as over the merged meshes themselves, so the frame is the same, and the pixels of
/// the still world are shaded once instead of every frame. The copy is a plain copy of memory (see
/// <see cref="Framebuffers.Copy"/>), so the framebuffer it goes into must be one of <see cref="Framebuffers.CreateWithDepth"/>.
/// Needs raylib's graphics context for its whole life.
/// </summary>
internal sealed class WorldCache : IDisposable
{
    private RenderTexture2D _target;
    private ulong _key;
    private bool _filled;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Times the kept picture was drawn afresh (tests and benches look at it).</summary>
    public int Fills { get; private set; }

    /// <summary>Whether the kept picture is that of <paramref name="key"/> at this size.</summary>
    public bool Holds(ulong key, int width, int height) => _filled && _key == key && Width == width && Height == height;

    /// <summary>Starts drawing the picture of <paramref name="key"/> (outside any other texture mode); <see cref="EndFill"/> ends it.</summary>
    public void BeginFill(ulong key, int width, int height)
    {
        if (_target.Id == 0 || Width != width || Height != height)
        {
            Framebuffers.Destroy(ref _target);
            _filled = false;
            _target = Framebuffers.CreateWithDepth(width, height, "world cache");
        }
        _filled = false;
        _key = key;
        Raylib.BeginTextureMode(_target);
    }

    public void EndFill()
    {
        Raylib.EndTextureMode();
        _filled = true;
        Fills++;
    }

    /// <summary>Forgets the kept picture (the next frame draws it afresh).</summary>
    public void Forget() => _filled = false;

    /// <summary>Copies the kept picture, colour and depth, into framebuffer <paramref name="fbo"/> of the same size, which stays bound.</summary>
    public void CopyInto(uint fbo) => Framebuffers.Copy(_target.Id, fbo, Width, Height, depth: true, rebind: fbo);

    public void Dispose()
    {
        Framebuffers.Destroy(ref _target);
        _filled = false;
    }
}
