using Sinkball.Engine;

/// <summary>How a button looks: a rounded face over a darker lip, with an icon, a label or both.</summary>
public sealed record ButtonStyle
{
    public Color Face { get; init; } = HudColors.White;
    public Color Lip { get; init; } = HudColors.WhiteLip;
    public string? Icon { get; init; }
    public float IconSize { get; init; } = 64;
    public string? Label { get; init; }
    public float FontSize { get; init; } = 48;
    public Color LabelColor { get; init; } = HudColors.White;
    public float CornerRadius { get; init; } = 28;
}
