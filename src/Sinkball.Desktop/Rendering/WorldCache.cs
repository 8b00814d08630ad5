using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The merged meshes that stay put (the table, the cells, the tracks), drawn once into a picture with its depth and
/// laid back into the frame, colour and depth, pixel for pixel, while they and the camera stay: the meshes that move
/// are then drawn over it as over the merged meshes themselves, so the frame is the same, and the pixels of the
/// still world are shaded once instead of every frame. Needs raylib's graphics context for its whole life.
/// </summary>
internal sealed unsafe class WorldCache : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Each pixel takes the kept pixel at the same place, colour and depth alike (no filtering, no blending).
    private const string FragmentSource = """
        #version 330
        uniform sampler2D keptColor;
        uniform sampler2D keptDepth;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            finalColor = texelFetch(keptColor, p, 0);
            gl_FragDepth = texelFetch(keptDepth, p, 0).r;
        }
        """;

    private readonly Shader _shader;
    private readonly int _colorLocation, _depthLocation;
    private RenderTexture2D _target;
    private ulong _key;
    private bool _filled;

    public WorldCache()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the world cache's shader did not compile (see the raylib lines above in the log)");
        _colorLocation = Raylib.GetShaderLocation(_shader, "keptColor");
        _depthLocation = Raylib.GetShaderLocation(_shader, "keptDepth");
    }

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Times the kept picture was drawn afresh (tests and benches look at it).</summary>
    public int Fills { get; private set; }

    /// <summary>Whether the kept picture is that of <paramref name="key"/> at this size.</summary>
    public bool Holds(ulong key, int width, int height) => _filled && _key == key && Width == width && Height == height;

    /// <summary>Starts drawing the picture of <paramref name="key"/> (outside any other texture mode); <see cref="EndFill"/> ends it.</summary>
    public void BeginFill(ulong key, int width, int height)
    {
        if (_target.Id == 0 || Width != width || Height != height) Load(width, height);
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

    /// <summary>Lays the kept picture into the bound framebuffer of the same size, colour and depth, over whatever is there.</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _colorLocation, _target.Texture);
        Raylib.SetShaderValueTexture(_shader, _depthLocation, _target.Depth);
        Raylib.DrawRectangle(0, 0, Width, Height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    private void Load(int width, int height)
    {
        Unload();
        // A depth texture rather than raylib's depth renderbuffer, so that the depth can be read back.
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException("could not create the world cache's framebuffer");
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (!complete)
        {
            Unload();
            throw new InvalidOperationException($"the world cache's {width}x{height} framebuffer is incomplete");
        }
    }

    private void Unload()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
        _filled = false;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(_shader);
    }
}
