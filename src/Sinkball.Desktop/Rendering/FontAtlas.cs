/*
 * Measures and draws lines of text from one font texture. The constructor copies raylib's glyph
 * tables into arrays that share one glyph index, and Index maps a codepoint to it. Advance and
 * DrawLine use the same advances, fallback glyph and spacing, so a measured width matches the
 * drawn one.
 */
using System.Numerics;
using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>One rasterised font: glyph rectangles and advances, looked up by codepoint without raylib's linear search.</summary>
internal sealed unsafe class FontAtlas : IDisposable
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

    public FontAtlas(Font font, bool owned)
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
            // The first glyph listed for a codepoint wins, here as in the dictionary.
            if (g.Value is >= 0 and < 256) { if (_latin[g.Value] < 0) _latin[g.Value] = i; }
            else _others.TryAdd(g.Value, i);
            // A glyph with no advance moves the pen by its rectangle's width instead.
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            // The source grows by the padding on each side and the offset moves back as much, so
            // the glyph stays in place: with padding 4, 10 by 12 becomes 18 by 20.
            _source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            _offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
        }
        // raylib's bitmap font is drawn with a gap of a tenth of the size between glyphs; outline fonts carry their own.
        _spacing = owned ? 0f : 0.1f;
        // Must follow the loop that fills the tables; a font without a question mark falls back to
        // glyph 0.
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

    /// <summary>Whether every character of <paramref name="text"/> has a glyph here (a line break needs none).</summary>
    public bool Holds(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c != '\n' && Index(c) < 0) return false;
        return true;
    }

    public float Advance(int codepoint, float size)
    {
        int i = Index(codepoint);
        if (i < 0) i = _fallback;
        // An advance of 20 at base size 40, drawn at 30, gives 15, plus 3 when the spacing is 0.1.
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
            // Blanks draw no quad but still move the pen below.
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
        // A font that is not owned stays loaded.
        if (_owned) Raylib.UnloadFont(_font);
    }
}
