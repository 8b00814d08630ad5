using System.Numerics;
using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// What a frame draws over the world in screen pixels (the launchers' counts, the interface, the immediate-mode
/// GUI), drawn once into a picture while it stays the same and laid over each frame with one quad: the many small
/// draws of its texts, outlines and rounded boxes are made once instead of every frame.
/// The picture holds premultiplied colour. It is cleared to nothing and drawn into with the frame's own blend
/// (colour weighted by its alpha, alpha gathered as coverage), so each pixel holds the layer's colour times its
/// coverage, and its coverage; laid over the frame with (one, one minus alpha) it gives what drawing the layer
/// straight over the frame gives, to within a level or two of rounding where translucent parts overlap.
/// Only the tiles of the picture that hold something are laid over (a pixel of nothing leaves the frame's pixel as it
/// is): the layer costs what it covers, not the whole window. Needs raylib's graphics context for its whole life.
/// </summary>
internal sealed unsafe class LayerCache : IDisposable
{
    // GL blend constants.
    private const int GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>The side of the square tiles the picture is laid over in, in pixels.</summary>
    public const int Tile = 16;

    private RenderTexture2D _target;
    // The screen rectangles (top left origin) of the tiles that hold something, runs of a row joined and rows of the
    // same runs stacked: what Draw lays over.
    private readonly List<(int X, int Y, int Width, int Height)> _covered = new();
    private readonly List<(int X0, int X1, int Index)> _runs = new(), _previousRuns = new();
    private ulong _key;
    private bool _filled;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Times the picture was drawn afresh (tests and benches look at it).</summary>
    public int Fills { get; private set; }

    /// <summary>Whether the kept picture is that of <paramref name="key"/> at this size.</summary>
    public bool Holds(ulong key, int width, int height) => _filled && _key == key && Width == width && Height == height;

    /// <summary>
    /// Starts drawing the picture of <paramref name="key"/>, cleared to nothing, in pixels of the picture, origin top
    /// left (outside any other texture mode); <see cref="EndFill"/> ends it.
    /// </summary>
    public void BeginFill(ulong key, int width, int height)
    {
        // Colour only: nothing over the world is depth-tested. Copied pixel for pixel: nearest sampling at pixel centres.
        if (Framebuffers.Ensure(ref _target, width, height, withDepth: false, "layer cache")) Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        _filled = false;
        _key = key;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
    }

    public void EndFill()
    {
        Raylib.EndTextureMode();
        FindCovered();
        _filled = true;
        Fills++;
    }

    // Which tiles hold something, found by the graphics: a picture of one pixel a tile, each set where any pixel of its
    // tile is not wholly empty, read back (a few kilobytes, where reading the layer itself back would hold a copy of
    // the window's size for a moment).
    private const string TileFragmentSource = """
        #version 330
        uniform sampler2D layer;
        out vec4 finalColor;
        void main()
        {
            ivec2 size = textureSize(layer, 0);
            ivec2 first = ivec2(gl_FragCoord.xy) * TILE;
            float holds = 0.0;
            for (int y = 0; y < TILE; y++)
                for (int x = 0; x < TILE; x++)
                {
                    ivec2 p = first + ivec2(x, y);
                    if (p.x < size.x && p.y < size.y && texelFetch(layer, p, 0) != vec4(0.0)) holds = 1.0;
                }
            finalColor = vec4(holds, holds, holds, 1.0);
        }
        """;

    private Shader _tileShader;
    private int _layerLocation;
    private RenderTexture2D _tiles;

    // Notes the tiles with any pixel not wholly empty, as rectangles in screen pixels (origin top left).
    private void FindCovered()
    {
        _covered.Clear();
        _previousRuns.Clear();
        int width = Width, height = Height;
        int tilesX = (width + Tile - 1) / Tile, tilesY = (height + Tile - 1) / Tile;
        if (_tileShader.Id == 0)
        {
            _tileShader = Raylib.LoadShaderFromMemory(null, TileFragmentSource.Replace("TILE", Tile.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            _layerLocation = Raylib.GetShaderLocation(_tileShader, "layer");
        }
        if (!Raylib.IsShaderValid(_tileShader) || _tileShader.Id == Rlgl.GetShaderIdDefault())
        {
            // No way to tell: lay the whole picture over, which is always right.
            _covered.Add((0, 0, width, height));
            return;
        }
        Framebuffers.Ensure(ref _tiles, tilesX, tilesY, withDepth: false, "layer cache's tiles");
        Raylib.BeginTextureMode(_tiles);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.BeginShaderMode(_tileShader);
        Raylib.SetShaderValueTexture(_tileShader, _layerLocation, _target.Texture);
        Raylib.DrawRectangle(0, 0, tilesX, tilesY, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(_tiles.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != tilesX || image.Height != tilesY)
            {
                _covered.Add((0, 0, width, height));
                return;
            }
            var marks = (byte*)image.Data;
            // The tiles are counted from the picture's bottom row, as its rows are kept: tile row r holds the rows
            // r * Tile up to (r + 1) * Tile from the bottom, the screen's rows height - (r + 1) * Tile up to height - r * Tile.
            for (int r = tilesY - 1; r >= 0; r--)
            {
                int y0 = Math.Max(0, height - (r + 1) * Tile), y1 = height - r * Tile;
                _runs.Clear();
                int runStart = -1;
                // One step past the last tile closes a run that reaches the right edge.
                for (int tx = 0; tx <= tilesX; tx++)
                {
                    bool holds = tx < tilesX && marks[((long)r * tilesX + tx) * 4] != 0;
                    if (holds && runStart < 0) runStart = tx * Tile;
                    if (!holds && runStart >= 0)
                    {
                        AddRun(runStart, Math.Min(width, tx * Tile), y0, y1);
                        runStart = -1;
                    }
                }
                _previousRuns.Clear();
                _previousRuns.AddRange(_runs);
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    // A run of a tile row: the rectangle of the row above grows down when it had the same run, else a new one starts.
    private void AddRun(int x0, int x1, int y0, int y1)
    {
        foreach (var above in _previousRuns)
        {
            if (above.X0 != x0 || above.X1 != x1) continue;
            var r = _covered[above.Index];
            if (r.Y + r.Height != y0) continue;
            _covered[above.Index] = r with { Height = y1 - r.Y };
            _runs.Add((x0, x1, above.Index));
            return;
        }
        _covered.Add((x0, y0, x1 - x0, y1 - y0));
        _runs.Add((x0, x1, _covered.Count - 1));
    }

    /// <summary>
    /// Lays the kept picture over the bound framebuffer of the same size (in pixel space, origin top left). Leaves its
    /// own blend set: the caller sets the one it draws on with.
    /// </summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (int i = 0; i < _covered.Count; i++)
        {
            var (x, y, w, h) = _covered[i];
            // Render textures are stored bottom row first: a negative source height turns the rows upright.
            var source = new Rectangle(x, Height - y - h, w, -h);
            Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        Framebuffers.Destroy(ref _target);
        _filled = false;
        Framebuffers.Destroy(ref _tiles);
        if (_tileShader.Id != 0) Raylib.UnloadShader(_tileShader);
        _tileShader = default;
    }
}
