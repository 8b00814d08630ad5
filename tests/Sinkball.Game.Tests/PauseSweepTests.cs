using Sinkball.Engine;
using Sinkball.Game.Services;

/// <summary>
/// Pausing at every few frames of a play: however long the pause, the play goes on from where it stood and ends as
/// the play without a pause does, at the same game time, with every ball in the same hole.
/// </summary>
[Collection("Static")]
public sealed class PauseSweepTests
{
    // Game time in whole frames of 1/60 s (the clock is a float: its sums differ in the last digits).
    private static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    private static (GameStatus, float, string) Outcome(GameHarness h) =>
        (h.Status, h.Scene.Time.Now,
         string.Join(' ', h.Model.Shooters.SelectMany(s => s.GetBalls()).Select(b => $"{b.HoleIndex.X},{b.HoleIndex.Y}").Order(StringComparer.Ordinal)));

    // Launchers fired as soon as the one before has sent its last ball, so balls of several launchers roll at once.
    [Theory]
    [InlineData(12, new[] { 1, 2, 0, 3 })]
    [InlineData(13, new[] { 1, 2, 3, 0 })]
    public void A_pause_at_any_moment_of_a_play_changes_nothing_of_how_it_ends(int level, int[] order)
    {
        var h = GameHarness.WithoutInterstitials(level);
        var play = new PlayDriver(h, order, waitForRest: false);
        float start = h.Scene.Time.Now;
        int frames = play.PlayToEnd();
        var (status, end, holes) = Outcome(h);
        Assert.Equal(GameStatus.LevelPassed, status);
        int length = Frames(end - start);

        for (int pauseAt = 1; pauseAt < frames; pauseAt += 5)
        {
            h.Fresh(level);
            start = h.Scene.Time.Now;
            play.Begin();
            while (play.Frame < pauseAt) play.Step();
            // P goes down in a frame of the play (game time still moves in it), and the play's own step of that frame
            // runs too, so the pause takes no frame from the play.
            h.Scene.Input.FeedKeyDown(Key.P);
            play.Step();
            h.Scene.Input.FeedKeyUp(Key.P);
            h.Run(0.75f);
            Assert.True(PauseManager.Instance.IsPaused, $"frame {pauseAt}: not paused");
            // The frame that resumes moves no game time yet.
            h.PressKey(Key.P);
            while (!play.Settled)
            {
                Assert.True(play.Frame < frames * 2, $"frame {pauseAt}: the play did not settle");
                play.Step();
            }
            var (s, e, hs) = Outcome(h);
            Assert.Equal((status, length, holes), (s, Frames(e - start), hs));
        }
    }
}
