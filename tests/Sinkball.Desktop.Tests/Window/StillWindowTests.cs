using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>The window loop draws a frame when what it shows changed and skips it otherwise, keeping the picture right.</summary>
[Collection("Static")]
public sealed class StillWindowTests(WindowFixture window)
{
    [WindowFact]
    public void A_still_board_is_drawn_once_and_balls_rolling_are_drawn_on_every_frame_they_move()
    {
        var (first, still, rolling, moved) = window.Run(host =>
        {
            host.Scene = GameLookTests.NewGame(5);
            // Past the main screen's opening beats, at fixed steps.
            new HeadlessHost(host.Scene).RunSeconds(6f);
            // The new scene's first frames are drawn (it differs from the last one shown, and takes the window's layout).
            int start = host.DrawnFrames;
            for (int i = 0; i < 3; i++) Assert.True(host.RunFrame());
            int first = host.DrawnFrames - start;
            start = host.DrawnFrames;
            for (int i = 0; i < 30; i++) Assert.True(host.RunFrame());
            int still = host.DrawnFrames - start;

            var digest = new FrameDigest();
            var shooter = LevelManager.Instance.GetCurrentLevelModel()!.Shooters[0];
            // The tap through the real input path, at fixed steps; the balls then roll in the window's frames.
            LevelSolver.TapLauncher(new HeadlessHost(host.Scene), shooter);
            start = host.DrawnFrames;
            int moved = 0;
            ulong last = digest.Of(host.Scene);
            for (int i = 0; i < 30; i++)
            {
                Assert.True(host.RunFrame());
                ulong now = digest.Of(host.Scene);
                if (now != last) moved++;
                last = now;
            }
            int rolling = host.DrawnFrames - start;

            return (first, still, rolling, moved);
        });
        Assert.InRange(first, 1, 2);
        // Then the board shows the same frame after frame, and none is drawn.
        Assert.Equal(0, still);
        Assert.True(moved >= 25, $"only {moved} of 30 frames moved after the tap");
        Assert.True(rolling >= moved, $"{rolling} frames drawn while {moved} moved");
    }
}
