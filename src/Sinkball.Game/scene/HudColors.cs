/*
 * Holds the fixed colours the display's builders share; a button takes a face colour and its Lip
 * partner, the darker shade HudKit draws 8 pixels lower as the button's edge.
 */
using Sinkball.Engine;

/// <summary>The display's colours: bright, soft pastels with a dark slate for text on light ground.</summary>
public static class HudColors
{
    public static readonly Color Ink = Color.FromHex(0x3A3F55);
    public static readonly Color White = Color.FromHex(0xFFFFFF);
    public static readonly Color WhiteLip = Color.FromHex(0xC9D3E6);
    public static readonly Color Mint = Color.FromHex(0x5BC98C);
    public static readonly Color MintLip = Color.FromHex(0x3E9E6B);
    public static readonly Color MintText = Color.FromHex(0x3FB079);
    public static readonly Color Sky = Color.FromHex(0x4FA3F7);
    public static readonly Color SkyLip = Color.FromHex(0x2F7FD0);
    public static readonly Color Sun = Color.FromHex(0xFFB547);
    public static readonly Color SunLip = Color.FromHex(0xD98C1F);
    public static readonly Color Coral = Color.FromHex(0xFF7A59);
    public static readonly Color CoralLip = Color.FromHex(0xD4553A);
    public static readonly Color Lilac = Color.FromHex(0xB07CF2);
    public static readonly Color LilacLip = Color.FromHex(0x8756C9);
    public static readonly Color Mist = Color.FromHex(0xEEF1F8);
    /// <summary>
    /// Its channels add up to about 2.64, just under the 2.7 at which HudKit.IsLight picks dark
    /// icons, so an icon on this face would come out white; the debug panel's CLOSE button sets a
    /// dark label itself.
    /// </summary>
    public static readonly Color Cloud = Color.FromHex(0xD9DEEA);
    public static readonly Color Backdrop = Color.FromHex(0x2B2F45, 0.55f);
    public static readonly Color Pill = Color.FromHex(0xFFFFFF, 0.92f);
}
