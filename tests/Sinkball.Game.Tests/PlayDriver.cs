using System.Numerics;

/// <summary>
/// Plays a level frame by frame through the real input path: fires the launchers in the order given, each as soon
/// as the ones before have sent all their balls and these have come to rest, and can press a button at a chosen frame of
/// that play (its pointer goes down on that frame and up, clicking, on the next). The same order always gives the
/// same frames, so a sweep can replay a play and press at each of its frames in turn.
/// </summary>
internal sealed class PlayDriver(GameHarness h, IReadOnlyList<int> order, bool waitForRest = true)
{
    private int _next;
    private Vector2? _pendingUp;

    /// <summary>Frames played since <see cref="Begin"/>.</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// Every launcher fired (or the level over before its turn) and every ball at rest: in a hole, rolling off the
    /// board or at a path end.
    /// </summary>
    public bool Settled => (_next == order.Count || h.Status is GameStatus.LevelPassed or GameStatus.LevelFailed) &&
                           _pendingUp == null && AtRest();

    public void Begin()
    {
        _next = 0;
        _pendingUp = null;
        Frame = 0;
    }

    /// <summary>One frame of the play.</summary>
    public void Step()
    {
        var input = h.Scene.Input;
        if (_pendingUp is { } up)
        {
            input.FeedPointerUp(up);
            _pendingUp = null;
        }
        else if (_next < order.Count && h.Status is GameStatus.Idle or GameStatus.Playing && (waitForRest ? AtRest() : AllSent()))
        {
            var point = LevelSolver.LauncherScreenPoint(h.Scene, h.Model.Shooters[order[_next]]);
            input.FeedPointerDown(point);
            _pendingUp = point;
            _next++;
        }
        h.Host.Step();
        Frame++;
    }

    /// <summary>
    /// Presses the visible button with that handler: the pointer goes down on it this frame (in place of whatever the
    /// play would have done) and comes up on it the next, which is when the button acts. <paramref name="beforeUp"/>
    /// runs between the two frames.
    /// </summary>
    public void Press(string handler, Action? beforeUp = null)
    {
        var button = h.FindButton(handler) ?? throw new InvalidOperationException($"no visible button has the handler {handler}");
        var point = button.ScreenCenter;
        _pendingUp = null;
        h.Scene.Input.FeedPointerDown(point);
        h.Host.Step();
        beforeUp?.Invoke();
        h.Scene.Input.FeedPointerUp(point);
        h.Host.Step();
        Frame += 2;
    }

    /// <summary>Plays from the start until everything has settled; the number of frames that took.</summary>
    public int PlayToEnd(int maxFrames = 60 * 60)
    {
        Begin();
        while (!Settled)
        {
            if (Frame >= maxFrames) throw new InvalidOperationException($"the play did not settle within {maxFrames} frames");
            Step();
        }
        return Frame;
    }

    private bool AtRest() =>
        h.Model.Shooters.All(s => !s.IsShooted || (s.NotShootBallCount == 0 && s.GetBalls().All(b => !b.IsRolling)));

    private bool AllSent() => h.Model.Shooters.All(s => !s.IsShooted || s.NotShootBallCount == 0);
}
