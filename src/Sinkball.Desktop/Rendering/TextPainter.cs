using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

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
public sealed class TextPainter : IDisposable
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
        var atlas = (bold ? _bold : _regular).AtlasFor(size, text);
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
        var atlas = (bold ? _bold : _regular).AtlasFor(size, text);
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
}
