using Sinkball.Engine;

/// <summary>
/// A run of levels with a look of its own: its name, shown under the level's number, and the colours of the sky, the
/// table round the board, the board's two tiles, the filler where the board has no cell, and a hole's rim and well.
/// It starts at the board (the level table's key) <see cref="From"/> and runs to the next chapter's first board.
/// </summary>
public sealed record Chapter(string Name, int From, Color Sky, Color Table, Color TileLight, Color TileDark, Color Filler, Color Rim, Color Well)
{
    /// <summary>The look of <see cref="Palette"/>, unnamed: what a board wears when the chapters file cannot be read.</summary>
    public static readonly Chapter Plain = new("", 1, Palette.Background, Palette.Table, Palette.CellLight, Palette.CellDark,
        Palette.Filler, Palette.HoleRim, Palette.HoleWell);

    /// <summary>The colours a path's dots lie on: both tiles, the filler and a hole's rim.</summary>
    public IReadOnlyList<Color> DotGrounds => new[] { TileLight, TileDark, Filler, Rim };
}
