namespace Sinkball.Engine;

/// <summary>The size of the frame the game renders, in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// A rendering resolution the game asked for: the window then renders its frame at this size and scales it
    /// into the window, whatever the window's own size. Null: render at the window's size.
    /// </summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>Renders the game's frame at this resolution from now on (the window scales it to fit).</summary>
    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a resolution must be positive");
        Width = width;
        Height = height;
        RequestedResolution = (width, height);
    }
}
