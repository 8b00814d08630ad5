using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>One face of a family, rasterised at each of <see cref="TextPainter.AtlasSizes"/>; each atlas is uploaded the first time text is drawn with it.</summary>
internal sealed class FontFace : IDisposable
{
    private readonly FontSources.Face? _source;
    private readonly FontAtlas?[] _atlases;

    public FontFace(FontSources.Face source)
    {
        _source = source;
        File = source.Path;
        _atlases = new FontAtlas?[source.Count];
    }

    private FontFace(FontAtlas atlas)
    {
        File = "";
        _atlases = new FontAtlas?[] { atlas };
    }

    public string File { get; }

    public static FontFace BuiltIn() => new(new FontAtlas(Raylib.GetFontDefault(), owned: false));

    public FontAtlas AtlasFor(float size)
    {
        var atlases = _atlases;
        int i = 0;
        while (i < atlases.Length - 1 && TextPainter.AtlasSizes[i] < size) i++;
        if (atlases[i] is { } atlas) return atlas;
        // Read when first drawn with and uploaded once; the picture in main memory is not needed after that.
        using var image = _source!.Take(i);
        atlases[i] = new FontAtlas(image.Upload(), owned: true);
        return atlases[i]!;
    }

    public void Dispose()
    {
        foreach (var a in _atlases) a?.Dispose();
    }
}
