using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop;

public sealed class WindowOptions
{
    public int Width { get; init; } = 720;
    public int Height { get; init; } = 1280;

    /// <summary>Shrink the window (aspect kept) when it does not fit the monitor: for the default size, not for one the player asked for.</summary>
    public bool FitToMonitor { get; init; } = true;

    /// <summary>A fixed rendering resolution; null follows the window's framebuffer size.</summary>
    public (int Width, int Height)? RenderSize { get; init; }

    public string Title { get; init; } = "Sinkball";

    /// <summary>
    /// Where the window's placement is kept (see <see cref="WindowPlacement"/>): written when the window closes,
    /// and read when it opens if <see cref="RestorePlacement"/>. Null keeps none.
    /// </summary>
    public string? PlacementFile { get; init; }

    /// <summary>Open the window where the placement file says (clamped to the monitors), rather than at <see cref="Width"/> × <see cref="Height"/>.</summary>
    public bool RestorePlacement { get; init; } = true;

    /// <summary>Also log raylib's information lines (debug mode).</summary>
    public bool VerboseLog { get; init; }

    /// <summary>Where made pictures and font atlases are kept between runs; null makes them at every start.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>How the board's edges are smoothed (<c>--quality</c>).</summary>
    public RenderQuality Quality { get; init; } = RenderQuality.Auto;

    /// <summary>Log the median and 95th percentile of the frame times when the window closes (<c>--fps</c>).</summary>
    public bool LogFrameTimes { get; init; }
}
