namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, whether the window draws: only when what the frame shows (its digest, with whatever
/// else changes the picture: the supersampling factor, where the frame sits in the window) differs from the frame
/// on screen, or the window asked for a fresh picture (resized, back from the background or from being minimised);
/// in the background at most <see cref="BackgroundFramesPerSecond"/> a second, so the last change still shows;
/// minimised never. Times are in seconds on any clock that only goes forward.
/// </summary>
public sealed class DrawPacing
{
    public const int BackgroundFramesPerSecond = 4;

    private (ulong Digest, long Extra)? _shown;
    private double _lastDrawn = double.NegativeInfinity;
    private bool _redraw = true;

    /// <summary>The window's picture may be lost (resized, uncovered, restored): the next frame that can be drawn is.</summary>
    public void Invalidate() => _redraw = true;

    /// <summary>Whether the frame at <paramref name="now"/> is drawn; when it is, it becomes the frame on screen.</summary>
    /// <param name="digest">What the frame shows (see <see cref="FrameDigest"/>).</param>
    /// <param name="extra">Anything else that changes the picture, folded into one number.</param>
    public bool ShouldDraw(double now, ulong digest, long extra, bool focused, bool minimised)
    {
        if (minimised)
        {
            _redraw = true;
            return false;
        }
        bool changed = _redraw || _shown != (digest, extra);
        if (!changed) return false;
        if (!focused && !_redraw && now - _lastDrawn < 1.0 / BackgroundFramesPerSecond) return false;
        _redraw = false;
        _shown = (digest, extra);
        _lastDrawn = now;
        return true;
    }
}
