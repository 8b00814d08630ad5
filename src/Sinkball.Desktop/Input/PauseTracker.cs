namespace Sinkball.Desktop.Input;

/// <summary>
/// Decides when the application counts as in the background: the window is minimised, or it had the
/// focus and lost it. A window that never had the focus (a display with no window manager, a window
/// opened behind another) keeps running, as an app does until it is first sent away.
/// </summary>
public sealed class PauseTracker
{
    private bool _hadFocus;

    public bool Paused { get; private set; }

    /// <summary>Takes this frame's window state; returns the new paused state when it changed, else null.</summary>
    public bool? Update(bool focused, bool minimized)
    {
        if (focused) _hadFocus = true;
        bool paused = minimized || (_hadFocus && !focused);
        if (paused == Paused) return null;
        Paused = paused;
        return paused;
    }
}
