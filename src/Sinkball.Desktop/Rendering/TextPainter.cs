using System.Numerics;
using System.Text;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Draws and measures text with one font, glyph by glyph from the managed string, so no text is
/// copied to native memory per frame. '\n' starts a new line.
/// The font is content/fonts/ui.ttf when the game ships one, else a system sans-serif when the machine
/// has one, else raylib's built-in bitmap font.
/// </summary>
public sealed unsafe class TextPainter : IDisposable
{
    private const int AtlasSize = 64;
    private const float LineSpacing = 1.15f;

    private static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    private readonly Font _font;
    private readonly bool _owned;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly float[] _advance;
    private readonly float _spacing;

    private TextPainter(Font font, bool owned, string source)
    {
        _font = font;
        _owned = owned;
        Source = source;
        _advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _glyphIndex[g.Value] = i;
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        // raylib's bitmap font is drawn with a gap of a tenth of the size between glyphs; outline fonts carry their own.
        _spacing = owned ? 0f : 0.1f;
    }

    /// <summary>Where the font came from (a file path, or "built-in").</summary>
    public string Source { get; }

    public Font Font => _font;

    /// <summary>Loads the game's font (see the class remarks). Needs the window's graphics context.</summary>
    public static TextPainter Load()
    {
        var candidates = new List<string> { Path.Combine(Resources.ContentRoot, "fonts", "ui.ttf") };
        candidates.AddRange(SystemFonts);
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new TextPainter(font, owned: true, path);
        }
        return new TextPainter(Raylib.GetFontDefault(), owned: false, "built-in");
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7, 0x2190, 0x2192, 0x2605, 0x2713 });
        return list.ToArray();
    }

    public float LineHeight(float size) => size * LineSpacing;

    /// <summary>The width of the widest line and the height of all lines at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / _font.BaseSize;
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
            line += Advance(rune.Value) * scale + _spacing * size;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, size + (lines - 1) * LineHeight(size));
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; each line is aligned within the block's width.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color, TextAlign align = TextAlign.Left)
    {
        if (color.A == 0 || text.IsEmpty || size <= 0) return;
        float blockWidth = align == TextAlign.Left ? 0 : Measure(text, size).X;
        float y = position.Y;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            float x = position.X;
            if (align != TextAlign.Left)
            {
                float lineWidth = Measure(line, size).X;
                x += align == TextAlign.Center ? (blockWidth - lineWidth) / 2f : blockWidth - lineWidth;
            }
            DrawLine(line, new Vector2(x, y), size, color);
            if (nl < 0) break;
            text = text[(nl + 1)..];
            y += LineHeight(size);
        }
    }

    /// <summary>Draws text centred on a point.</summary>
    public void DrawCentered(ReadOnlySpan<char> text, Vector2 centre, float size, Raylib_cs.Color color)
    {
        var extent = Measure(text, size);
        Draw(text, centre - extent / 2f, size, color, TextAlign.Center);
    }

    /// <summary>
    /// Draws text inside a rectangle, vertically centred and aligned as asked; text too wide for the
    /// rectangle is drawn smaller until it fits (down to half its size).
    /// </summary>
    public void DrawInRect(ReadOnlySpan<char> text, GuiRect rect, float size, Raylib_cs.Color color, TextAlign align, float padding = 0f)
    {
        if (text.IsEmpty) return;
        float room = MathF.Max(rect.Width - 2 * padding, 1f);
        var extent = Measure(text, size);
        if (extent.X > room)
        {
            size = MathF.Max(size * room / extent.X, size * 0.5f);
            extent = Measure(text, size);
        }
        float x = align switch
        {
            TextAlign.Center => rect.X + (rect.Width - extent.X) / 2f,
            TextAlign.Right => rect.X + rect.Width - padding - extent.X,
            _ => rect.X + padding,
        };
        float y = rect.Y + (rect.Height - extent.Y) / 2f;
        Draw(text, new Vector2(MathF.Round(x), MathF.Round(y)), size, color, align);
    }

    private void DrawLine(ReadOnlySpan<char> line, Vector2 position, float size, Raylib_cs.Color color)
    {
        float scale = size / _font.BaseSize;
        float x = position.X;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(_font, cp, new Vector2(x, position.Y), size, color);
            x += Advance(cp) * scale + _spacing * size;
        }
    }

    private float Advance(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out int i)) return _advance[i];
        // raylib draws '?' for a missing glyph.
        return _glyphIndex.TryGetValue('?', out i) ? _advance[i] : _font.BaseSize * 0.5f;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
