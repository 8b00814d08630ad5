using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Draws and measures text glyph by glyph from the managed string, so no text is copied to native
/// memory per frame. '\n' starts a new line.
/// <para>
/// Two faces, regular and bold, from one family: DejaVu Sans where it is installed (the
/// fonts-dejavu-core package), else the sans-serif fontconfig names, else a list of well-known paths,
/// else raylib's built-in bitmap font (with one warning). Each face is rasterised at a few sizes with
/// mipmaps, and text is drawn from the smallest atlas at least as large as the text, so large titles
/// stay sharp and small labels do not shimmer.
/// </para>
/// </summary>
public sealed unsafe class TextPainter : IDisposable
{
    private const float LineSpacing = 1.15f;

    /// <summary>The sizes, in pixels, each face is rasterised at.</summary>
    public static readonly int[] AtlasSizes = { 32, 64, 128 };

    private FontSources? _sources;
    private readonly FontFace _regular;
    private readonly FontFace _bold;

    private TextPainter(FontFace regular, FontFace bold, string source, bool builtIn)
    {
        _regular = regular;
        _bold = bold;
        Source = source;
        IsBuiltIn = builtIn;
    }

    /// <summary>Where the fonts came from (the bold face's file, or "built-in").</summary>
    public string Source { get; }

    /// <summary>True when no outline font was found and raylib's bitmap font draws every text.</summary>
    public bool IsBuiltIn { get; }

    /// <summary>The files of the regular and the bold face (equal when one file serves both; empty for the built-in font).</summary>
    public (string Regular, string Bold) Files => (_regular.File, _bold.File);

    /// <summary>The font a face draws text of <paramref name="size"/> pixels with.</summary>
    public Font FontFor(float size, bool bold = true) => (bold ? _bold : _regular).AtlasFor(size).Font;

    /// <summary>The codepoints every face holds: printable ASCII and Latin-1, typographic punctuation, arrows, a few symbols.</summary>
    public static int[] Codepoints(IEnumerable<string>? extraTexts = null)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B6 })
            set.Add(c);
        foreach (var text in extraTexts ?? Array.Empty<string>())
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32) set.Add(rune.Value);
        return set.ToArray();
    }

    /// <summary>Loads the fonts (see the class remarks). Needs the window's graphics context.</summary>
    /// <param name="extraTexts">Texts whose characters must be in the atlases besides the usual set (names from the content tables).</param>
    /// <param name="cache">Where the rasterised atlases are kept between runs (none: made every time).</param>
    public static TextPainter Load(IEnumerable<string>? extraTexts = null, AssetCache? cache = null) =>
        Load(FontSources.Prepare(cache ?? AssetCache.None, extraTexts));

    /// <summary>The fonts of <paramref name="sources"/> (perhaps still being prepared on another thread); each atlas is uploaded when first drawn with.</summary>
    internal static TextPainter Load(FontSources sources)
    {
        if (sources.Faces() is var (regular, bold))
        {
            var boldFace = new FontFace(bold);
            var regularFace = ReferenceEquals(regular, bold) ? boldFace : new FontFace(regular);
            return new TextPainter(regularFace, boldFace, bold.Path, builtIn: false) { _sources = sources };
        }
        Log.Warning("no TrueType font found (install fonts-dejavu-core); texts use raylib's built-in bitmap font");
        var builtIn = FontFace.BuiltIn();
        return new TextPainter(builtIn, builtIn, "built-in", builtIn: true);
    }

    public float LineHeight(float size) => size * LineSpacing;

    /// <summary>The width of the widest line and the height of all lines at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = true)
    {
        var atlas = (bold ? _bold : _regular).AtlasFor(size);
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
                continue;
            }
            line += atlas.Advance(rune.Value, size);
        }
        width = MathF.Max(width, line);
        return new Vector2(width, size + (lines - 1) * LineHeight(size));
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; each line is aligned within the block's width.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color, TextAlign align = TextAlign.Left, bool bold = true)
    {
        if (color.A == 0 || text.IsEmpty || size <= 0) return;
        var atlas = (bold ? _bold : _regular).AtlasFor(size);
        float blockWidth = align == TextAlign.Left ? 0 : Measure(text, size, bold).X;
        float y = position.Y;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            float x = position.X;
            if (align != TextAlign.Left)
            {
                float lineWidth = Measure(line, size, bold).X;
                x += align == TextAlign.Center ? (blockWidth - lineWidth) / 2f : blockWidth - lineWidth;
            }
            atlas.DrawLine(line, new Vector2(x, y), size, color);
            if (nl < 0) break;
            text = text[(nl + 1)..];
            y += LineHeight(size);
        }
    }

    /// <summary>
    /// Draws text with an outline <paramref name="width"/> pixels wide around every glyph: the text in
    /// the outline colour at offsets around a circle, then the text itself on top.
    /// </summary>
    public void DrawOutlined(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color, Raylib_cs.Color outline, float width,
        TextAlign align = TextAlign.Left, bool bold = true)
    {
        if (outline.A > 0 && width > 0)
        {
            // Eight copies round the glyphs: each costs a full pass of the text's pixels, and more do not show at these widths.
            const int steps = 8;
            for (int i = 0; i < steps; i++)
            {
                float a = i * MathF.Tau / steps;
                Draw(text, position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, size, outline, align, bold);
            }
        }
        Draw(text, position, size, color, align, bold);
    }

    /// <summary>Draws text centred on a point.</summary>
    public void DrawCentered(ReadOnlySpan<char> text, Vector2 centre, float size, Raylib_cs.Color color, bool bold = true)
    {
        var extent = Measure(text, size, bold);
        Draw(text, centre - extent / 2f, size, color, TextAlign.Center, bold);
    }

    /// <summary>Draws text centred on a point with an outline (see <see cref="DrawOutlined"/>).</summary>
    public void DrawCenteredOutlined(ReadOnlySpan<char> text, Vector2 centre, float size, Raylib_cs.Color color, Raylib_cs.Color outline, float width, bool bold = true)
    {
        var extent = Measure(text, size, bold);
        DrawOutlined(text, centre - extent / 2f, size, color, outline, width, TextAlign.Center, bold);
    }

    /// <summary>
    /// The size and top-left corner at which text fits a rectangle, vertically centred and aligned as
    /// asked; text too wide for the rectangle is made smaller until it fits, down to
    /// <paramref name="minShare"/> of its size.
    /// </summary>
    public (float Size, Vector2 Position) FitInRect(ReadOnlySpan<char> text, GuiRect rect, float size, TextAlign align, float padding = 0f,
        bool bold = true, float minShare = 0.5f)
    {
        float room = MathF.Max(rect.Width - 2 * padding, 1f);
        var extent = Measure(text, size, bold);
        if (extent.X > room)
        {
            size = MathF.Max(size * room / extent.X, size * minShare);
            extent = Measure(text, size, bold);
        }
        float x = align switch
        {
            TextAlign.Center => rect.X + (rect.Width - extent.X) / 2f,
            TextAlign.Right => rect.X + rect.Width - padding - extent.X,
            _ => rect.X + padding,
        };
        float y = rect.Y + (rect.Height - extent.Y) / 2f;
        return (size, new Vector2(MathF.Round(x), MathF.Round(y)));
    }

    /// <summary>Draws text inside a rectangle (see <see cref="FitInRect"/>).</summary>
    public void DrawInRect(ReadOnlySpan<char> text, GuiRect rect, float size, Raylib_cs.Color color, TextAlign align, float padding = 0f, bool bold = true)
    {
        if (text.IsEmpty) return;
        var (fitted, position) = FitInRect(text, rect, size, align, padding, bold);
        Draw(text, position, fitted, color, align, bold);
    }

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
        _sources?.Dispose();
    }

    /// <summary>One face of a family, rasterised at each of <see cref="AtlasSizes"/>; each atlas is uploaded the first time text is drawn with it.</summary>
    private sealed class FontFace : IDisposable
    {
        private readonly FontSources.Face? _source;
        private readonly Atlas?[] _atlases;

        public FontFace(FontSources.Face source)
        {
            _source = source;
            File = source.Path;
            _atlases = new Atlas?[source.Count];
        }

        private FontFace(Atlas atlas)
        {
            File = "";
            _atlases = new Atlas?[] { atlas };
        }

        public string File { get; }

        public static FontFace BuiltIn() => new(new Atlas(Raylib.GetFontDefault(), owned: false));

        public Atlas AtlasFor(float size)
        {
            var atlases = _atlases;
            int i = 0;
            while (i < atlases.Length - 1 && AtlasSizes[i] < size) i++;
            if (atlases[i] is { } atlas) return atlas;
            // Read when first drawn with and uploaded once; the picture in main memory is not needed after that.
            using var image = _source!.Take(i);
            atlases[i] = new Atlas(image.Upload(), owned: true);
            return atlases[i]!;
        }

        public void Dispose()
        {
            foreach (var a in _atlases) a?.Dispose();
        }
    }

    /// <summary>One rasterised font: glyph rectangles and advances, looked up by codepoint without raylib's linear search.</summary>
    private sealed class Atlas : IDisposable
    {
        private readonly Font _font;
        private readonly bool _owned;
        private readonly int[] _latin = new int[256];
        private readonly Dictionary<int, int> _others = new();
        private readonly float[] _advance;
        private readonly Rectangle[] _source;
        private readonly Vector2[] _offset;
        private readonly float _spacing;
        private readonly int _fallback;

        public Atlas(Font font, bool owned)
        {
            _font = font;
            _owned = owned;
            Array.Fill(_latin, -1);
            int count = font.GlyphCount;
            _advance = new float[count];
            _source = new Rectangle[count];
            _offset = new Vector2[count];
            float pad = font.GlyphPadding;
            for (int i = 0; i < count; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                if (g.Value is >= 0 and < 256) { if (_latin[g.Value] < 0) _latin[g.Value] = i; }
                else _others.TryAdd(g.Value, i);
                _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
                _source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                _offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            }
            // raylib's bitmap font is drawn with a gap of a tenth of the size between glyphs; outline fonts carry their own.
            _spacing = owned ? 0f : 0.1f;
            _fallback = Index('?');
            if (_fallback < 0) _fallback = 0;
        }

        public Font Font => _font;
        public int BaseSize => _font.BaseSize;

        private int Index(int codepoint)
        {
            if (codepoint is >= 0 and < 256) return _latin[codepoint];
            return _others.TryGetValue(codepoint, out int i) ? i : -1;
        }

        public float Advance(int codepoint, float size)
        {
            int i = Index(codepoint);
            if (i < 0) i = _fallback;
            return _advance[i] * size / _font.BaseSize + _spacing * size;
        }

        public void DrawLine(ReadOnlySpan<char> line, Vector2 position, float size, Raylib_cs.Color color)
        {
            float scale = size / _font.BaseSize;
            float x = position.X;
            var texture = _font.Texture;
            foreach (var rune in line.EnumerateRunes())
            {
                int cp = rune.Value;
                int i = Index(cp);
                if (i < 0) i = _fallback;
                if (cp != ' ' && cp != '\t' && cp != 0xA0)
                {
                    var src = _source[i];
                    var off = _offset[i];
                    var dst = new Rectangle(x + off.X * scale, position.Y + off.Y * scale, src.Width * scale, src.Height * scale);
                    Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
                }
                x += _advance[i] * scale + _spacing * size;
            }
        }

        public void Dispose()
        {
            if (_owned) Raylib.UnloadFont(_font);
        }
    }
}
