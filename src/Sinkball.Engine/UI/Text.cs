/*
 * Holds a canvas widget's string and its styling.
 */
namespace Sinkball.Engine;

/// <summary>Text on a canvas.</summary>
public sealed class Text : Widget, IFadeable
{
    public string Value = "";
    public float FontSize = 36;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public Color? Outline;

    /// <summary>
    /// Stored in Color itself, so assigning Color also replaces a fade's alpha.
    /// </summary>
    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }
}
