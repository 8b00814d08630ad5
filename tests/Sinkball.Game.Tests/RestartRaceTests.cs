using Sinkball.Engine;
using Sinkball.Game.Services;

/// <summary>
/// Restart, retry and skip pressed at every frame of a level's play: whatever the old board's balls were doing at
/// that moment, the board after it starts clean and the game reports each game once.
/// </summary>
[Collection("Static")]
public sealed class RestartRaceTests
{
    private static int ProgressionReports(string status) =>
        LocalServices.RecordedLines.Count(l => l.Contains("\"kind\":\"progression\"") && l.Contains($"\"status\":\"{status}\""));

    // Each level with its winning order (as `sinkball levels` prints it), every launcher fired as soon as the one
    // before has sent its last ball, so that balls of several launchers roll at once; and on levels 12 and 16 an order
    // that loses, so that the failed screen comes up while balls still roll and the sweep presses RETRY there. (Before
    // the holes were settled at the taps, the winning orders of 12 and 16 lost when tapped this quickly.)
    public static TheoryData<int, int[]> Plays => new()
    {
        { 1, [0] },
        { 12, [1, 2, 0, 3] },
        { 12, [0, 1, 2, 3] },
        { 13, [1, 2, 3, 0] },
        { 16, [1, 0, 2, 3, 4] },
        { 16, [0, 1, 2, 3, 4] },
        { 20, [0, 1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Restart_or_retry_at_any_frame_of_a_play_leaves_the_new_board_untouched(int level, int[] order)
    {
        var h = GameHarness.WithoutInterstitials(level);
        var play = new PlayDriver(h, order, waitForRest: false);
        int frames = play.PlayToEnd();
        h.Fresh(level);

        for (int pressAt = 0; pressAt <= frames; pressAt++)
        {
            play.Begin();
            while (play.Frame < pressAt) play.Step();
            var shown = h.Status;
            var status = shown;
            if (status == GameStatus.Idle) continue; // before the first tap: no restart button yet
            if (status == GameStatus.LevelPassed)
            {
                // No restart on the passed screen: go on with the next sweep frame from a fresh board.
                h.Fresh(level);
                continue;
            }
            var oldBoard = h.Model;
            int starts = 0, fails = 0, completes = 0;
            play.Press("OnBtnRestart", beforeUp: () =>
            {
                // The old game's own reports end here; the frame of the click starts the new one.
                status = h.Status;
                (starts, fails, completes) = (ProgressionReports("Start"), ProgressionReports("Fail"), ProgressionReports("Complete"));
            });
            string at = $"level {level}, order {string.Join(" ", order)}, restart at frame {pressAt} ({status})";
            if (oldBoard.IsAlive())
            {
                // The level ended in the frame the pointer went down on the restart button of the playing screen:
                // the button went with its screen, and a release over nothing restarts nothing.
                Assert.True(shown == GameStatus.Playing && status != GameStatus.Playing, at);
                h.Fresh(level);
                continue;
            }
            h.Run(0.25f);

            Assert.True(h.Status == GameStatus.Idle, $"{at}: {h.Status}");
            Assert.True(h.Game.fullInBallCount == 0, $"{at}: {h.Game.fullInBallCount} balls counted");
            Assert.True(h.Model.FilledHoleCount == 0, $"{at}: {h.Model.FilledHoleCount} holes filled");
            Assert.True(h.Model.GetBallColumDict().Count == 0, at);
            Assert.True(h.Model.Shooters.All(s => !s.IsShooted), at);
            Assert.True(h.Model.GetCurrentLevelBalls().All(b => !b.IsRolling && !b.IsFailed), at);
            Assert.Equal(HudScreen.Main, h.Ui.Screen);
            Assert.Equal(level, GameManager.currentLevel);
            // A game abandoned in play counts as one lost game; after a loss the restart reports nothing more.
            Assert.True(ProgressionReports("Start") == starts, at);
            Assert.True(ProgressionReports("Fail") == fails + (status == GameStatus.Playing ? 1 : 0), at);
            Assert.True(ProgressionReports("Complete") == completes, at);
        }
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(13, new[] { 1, 2, 3, 0 })]
    public void Skip_at_any_frame_of_a_play_passes_the_level_once(int level, int[] order)
    {
        var h = GameHarness.WithoutInterstitials(level);
        var play = new PlayDriver(h, order, waitForRest: false);
        int frames = play.PlayToEnd();
        Assert.Equal(GameStatus.LevelPassed, h.Status);
        h.Fresh(level);

        for (int pressAt = 0; pressAt <= frames; pressAt++)
        {
            play.Begin();
            while (play.Frame < pressAt) play.Step();
            if (h.Status != GameStatus.Playing)
            {
                h.Fresh(level);
                continue;
            }
            int coins = CoinManager.Instance.GetCoin(), completes = ProgressionReports("Complete");

            // The balls go on rolling behind the video and may win the level before it ends.
            play.Press("OnBtnSkipLevel");
            h.Run(7f);

            string at = $"level {level}, skip at frame {pressAt}";
            Assert.True(h.Status == GameStatus.LevelPassed, $"{at}: {h.Status}");
            Assert.True(DataManager.Level == level + 1, $"{at}: stored level {DataManager.Level}");
            Assert.True(CoinManager.Instance.GetCoin() == coins + 10, $"{at}: {CoinManager.Instance.GetCoin() - coins} coins");
            Assert.True(ProgressionReports("Complete") == completes + 1, at);
            h.Fresh(level);
        }
    }
}
