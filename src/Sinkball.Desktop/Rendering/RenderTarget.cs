using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>The off-screen picture the scene is drawn into at the rendering resolution, then scaled into the window.</summary>
public sealed unsafe class RenderTarget : IDisposable
{
    private RenderTexture2D _texture;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public RenderTexture2D Texture => _texture;
    public bool IsLoaded => _texture.Id != 0;

    /// <summary>(Re)creates the texture when the size changed; false for an empty size (nothing to draw into).</summary>
    public bool EnsureSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (IsLoaded && width == Width && height == Height) return true;
        Unload();
        _texture = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(_texture))
            throw new InvalidOperationException($"could not create a {width}x{height} render target");
        // Scaled into the window smoothly; at one to one, sampling at pixel centres copies exactly.
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        Width = width;
        Height = height;
        return true;
    }

    /// <summary>The target's pixels as drawn, top row first.</summary>
    public FrameImage Capture()
    {
        if (!IsLoaded) throw new InvalidOperationException("nothing has been drawn yet");
        var image = Raylib.LoadImageFromTexture(_texture.Texture);
        try
        {
            // OpenGL keeps the bottom row first.
            Raylib.ImageFlipVertical(&image);
            return FrameImage.FromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void Unload()
    {
        if (!IsLoaded) return;
        Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        Width = Height = 0;
    }

    public void Dispose() => Unload();
}
