/// <summary>How the board's edges are smoothed, as the player sets it: chosen by the window (auto), never, or always.</summary>
public enum QualitySetting
{
    Auto,
    Low,
    High,
}
