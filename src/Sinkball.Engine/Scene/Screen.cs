namespace Sinkball.Engine;

/// <summary>The size of the frame the game renders, in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public float Dpi { get; set; } = 96f;

    /// <summary>How the mouse pointer looks now; the game sets it each frame, a window shows it.</summary>
    public CursorShape Cursor { get; set; }

    /// <summary>Whether the window fills its monitor, as its host last reported (always false headless).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Full screen on or off as the game asked for it, until its host carries the request out (null: none).</summary>
    public bool? FullScreenRequest { get; private set; }

    /// <summary>Asks the host to put the window in full screen or back; the latest request is the one carried out.</summary>
    public void RequestFullScreen(bool on) => FullScreenRequest = on;

    /// <summary>The host's side: the pending full-screen request, which is cleared.</summary>
    public bool? TakeFullScreenRequest()
    {
        var request = FullScreenRequest;
        FullScreenRequest = null;
        return request;
    }

    /// <summary>Full screen as the player will see it: the request not carried out yet, else the window's state.</summary>
    public bool FullScreenWanted => FullScreenRequest ?? FullScreen;

    /// <summary>
    /// The rendering resolution the game asked for last (null: none). It sets <see cref="Width"/> and
    /// <see cref="Height"/> at once; a desktop window then lays the screen out at its own size again from its next
    /// frame, since its size is the player's to change.
    /// </summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>Asks for a rendering resolution: the screen takes it until its host lays it out again.</summary>
    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a resolution must be positive");
        Width = width;
        Height = height;
        RequestedResolution = (width, height);
    }
}
