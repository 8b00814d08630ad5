using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The merged meshes that stay put (the table, the cells, the tracks), drawn once into a picture with its depth and
/// laid into each frame while they and the camera stay: the meshes that move are then drawn over it as over the merged
/// meshes themselves, so the frame is the same, and the pixels of the still world are shaded once instead of every
/// frame. Two ways: copied whole, colour and depth, into a framebuffer of <see cref="Framebuffers.Ensure"/> with depth
/// (a plain copy of memory, <see cref="CopyInto"/>); or into any framebuffer, its colour copied and its depth laid in
/// by a pass that reads the kept depth only where something is drawn over it (<see cref="CopyColorInto"/>,
/// <see cref="LayDepthIn"/>), which needs no framebuffer of the frame's size besides the kept one.
/// Needs raylib's graphics context for its whole life.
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
        Framebuffers.Ensure(ref _target, width, height, withDepth: true, "world cache");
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

    /// <summary>Copies the kept picture, colour and depth, into framebuffer <paramref name="fbo"/> of the same size, which stays bound.</summary>
    public void CopyInto(uint fbo) => Framebuffers.Copy(_target.Id, fbo, Width, Height, depth: true);

    /// <summary>Copies the kept picture's colour into framebuffer <paramref name="fbo"/> (0: the window's) of the same size, which stays bound.</summary>
    public void CopyColorInto(uint fbo) => Framebuffers.Copy(_target.Id, fbo, Width, Height, depth: false);

    /// <summary>
    /// Lays the kept picture, colour and depth, into the bound framebuffer of the same size over each of
    /// <paramref name="rects"/> (screen pixels, origin top left, in 2D drawing): where the meshes drawn next land.
    /// </summary>
    public void LayDepthIn(List<Rectangle> rects)
    {
        if (rects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _colorLocation, _target.Texture);
        Raylib.SetShaderValueTexture(_shader, _depthLocation, _target.Depth);
        for (int i = 0; i < rects.Count; i++) Raylib.DrawRectangleRec(rects[i], Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        Framebuffers.Destroy(ref _target);
        _filled = false;
        Raylib.UnloadShader(_shader);
    }
}
