using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>One face of a family, rasterised at each of <see cref="TextPainter.AtlasSizes"/>; each atlas is uploaded the first time text is drawn with it.</summary>
internal sealed class FontFace : IDisposable
{
    private readonly FontSources.Face? _source;
    private readonly FontAtlas?[] _atlases;
    private readonly FontAtlas?[] _tops;

    public FontFace(FontSources.Face source)
    {
        _source = source;
        File = source.Path;
        _atlases = new FontAtlas?[source.Count];
        _tops = new FontAtlas?[source.Count];
    }

    private FontFace(FontAtlas atlas)
    {
        File = "";
        _atlases = new FontAtlas?[] { atlas };
        _tops = new FontAtlas?[1];
    }

    public string File { get; }

    public static FontFace BuiltIn() => new(new FontAtlas(Raylib.GetFontDefault(), owned: false));

    /// <summary>The atlas to draw <paramref name="text"/> with at <paramref name="size"/>: the whole one once uploaded, until then its top rows where they hold the text.</summary>
    public FontAtlas AtlasFor(float size, ReadOnlySpan<char> text)
    {
        int i = IndexFor(size);
        if (_atlases[i] is { } atlas) return atlas;
        if (_tops[i] is { } top && top.Holds(text)) return top;
        if (_tops[i] == null && _source?.TakeTop(i) is { } rows)
        {
            using (rows) _tops[i] = new FontAtlas(rows.Upload(), owned: true);
            if (_tops[i]!.Holds(text)) return _tops[i]!;
        }
        return AtlasFor(size);
    }

    public FontAtlas AtlasFor(float size)
    {
        var atlases = _atlases;
        int i = IndexFor(size);
        if (atlases[i] is { } atlas) return atlas;
        // Read when first drawn with and uploaded once; the picture in main memory is not needed after that.
        using var image = _source!.Take(i);
        atlases[i] = new FontAtlas(image.Upload(), owned: true);
        return atlases[i]!;
    }

    private int IndexFor(float size)
    {
        int i = 0;
        while (i < _atlases.Length - 1 && TextPainter.AtlasSizes[i] < size) i++;
        return i;
    }

    public void Dispose()
    {
        foreach (var a in _atlases) a?.Dispose();
        foreach (var a in _tops) a?.Dispose();
    }
}
