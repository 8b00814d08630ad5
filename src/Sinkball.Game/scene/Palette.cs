using Sinkball.Engine;

/// <summary>The colours of the launchers, and the board's look where no chapter gives one (the first chapter's).</summary>
public static class Palette
{
    /// <summary>The sky behind the table: the table's colour as the light shows it, so the two meet without a seam.</summary>
    public static readonly Color Background = Color.FromHex(0xB5D6EC);
    public static readonly Color Table = Color.FromHex(0xB8D9EF);
    public static readonly Color CellLight = Color.FromHex(0xFFFFFF);
    public static readonly Color CellDark = Color.FromHex(0xE9EEF8);
    public static readonly Color Filler = Color.FromHex(0xA9C8E0);
    public static readonly Color HoleWell = Color.FromHex(0x1E2236);
    public static readonly Color HoleRim = Color.FromHex(0xC3CCE4);
    public static readonly Color Button = Color.FromHex(0xFFFFFF);

    /// <summary>
    /// Launcher colours in file order, unless a board names its own. Any two of them differ by at least 22 in
    /// CIEDE2000, and by at least 10 as red-green colour-blind eyes see them (deutan and protan); see
    /// <see cref="Readability"/>.
    /// </summary>
    public static readonly Color[] Launchers =
    {
        Color.FromHex(0xFF7A59), Color.FromHex(0x58AAFF), Color.FromHex(0x5BC98C), Color.FromHex(0x9466DB), Color.FromHex(0xFFC145),
        Color.FromHex(0xE95B92), Color.FromHex(0x1BD2DB), Color.FromHex(0x9B9BA9), Color.FromHex(0x2E3A87), Color.FromHex(0x8A5A2B),
    };

    public static Color Parse(string? hex, Color fallback)
    {
        if (string.IsNullOrEmpty(hex)) return fallback;
        var s = hex.TrimStart('#');
        return s.Length == 6 && uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v) ? Color.FromHex(v) : fallback;
    }
}
