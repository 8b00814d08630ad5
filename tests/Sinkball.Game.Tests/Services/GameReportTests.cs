/*
 * Plays real games through the harness and checks what they leave in the analytics events and in
 * the interstitial pacing. Tests drive the launchers and the UI buttons, wait for the game status
 * to settle, then read the static publisher state through Progression and GamesCounted. One test
 * covers the ways a game can end, the other the moment the third finished game brings up an
 * interstitial.
 */
using HollamerNS;
using Kestrio.Internal.Ads;
using Sinkball.Engine;

namespace Sinkball.Game.Tests.Services;

/// <summary>What the publisher layer hears of a game the player plays: its reports and the interstitials they pace.</summary>
[Collection("Static")]
public sealed class GameReportTests
{
    /// <summary>
    /// Turns each progression event into "status level", such as "Fail level_004", in the order the
    /// events were recorded.
    /// </summary>
    private static List<string> Progression() =>
        Publisher.Events("analytics", "progression")
            .Select(e => $"{e.GetProperty("status").GetString()} {e.GetProperty("progression02").GetString()}")
            .ToList();

    /// <summary>
    /// Valid only once a harness exists, since the pacing is null before the ads are initialised.
    /// </summary>
    private static int GamesCounted() => KestrioAds.DisplayConditions!.GamesPlayedSinceLastInterstitial;

    [Theory]
    // how the game on level 4 ends, what analytics hears of it
    [InlineData("restart in play", new[] { "Start level_004", "Fail level_004" })]
    [InlineData("loss", new[] { "Start level_004", "Fail level_004" })]
    [InlineData("loss, then retry", new[] { "Start level_004", "Fail level_004" })]
    [InlineData("win, then next level", new[] { "Start level_004", "Complete level_005" })]
    public void Each_game_is_reported_finished_once_and_counted_once_for_the_interstitials(string ending, string[] reports)
    {
        var h = new GameHarness(startLevel: 4);
        // Limits that cannot be reached keep interstitials out of the way, so none interrupts the
        // game or resets the count.
        KestrioSauce.SetInterstitialAdsDisplayConditions(int.MaxValue, int.MaxValue, int.MaxValue);
        switch (ending)
        {
            case "restart in play":
                h.TapLauncher(1);
                h.Press(nameof(UIManager.OnBtnRestart));
                break;
            case "loss":
            case "loss, then retry":
                Assert.True(h.TapLauncher0Fails());
                h.Run(1f);
                // The loss has already been reported, so this press must not report or count the
                // same game again.
                if (ending == "loss, then retry") h.Press(nameof(UIManager.OnBtnRestart));
                break;
            default:
                h.TapLauncher(1);
                h.Run(1.5f);
                h.TapLauncher(0);
                Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
                h.Press(nameof(UIManager.OnBtnNextLevel));
                Assert.True(h.RunUntil(() => GameManager.currentLevel == 5 && h.Status == GameStatus.Idle && !h.Ui.IsNextLevelAnimationPlaying));
                break;
        }
        // Leaves time for a late duplicate report, which would lengthen the list or raise the
        // count to 2.
        h.Run(1f);

        Assert.Equal(reports, Progression());
        Assert.Equal(1, GamesCounted());
    }

    [Theory]
    [InlineData(nameof(UIManager.OnBtnRestart))]
    [InlineData(nameof(UIManager.OnBtnNextLevel))]
    public void The_third_finished_game_lets_the_button_after_it_show_an_interstitial(string button)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(InterstitialAdDisplayConditions.PrefsFirstAppLaunch, 0); // not the first launch: 3 games will do
        var h = new GameHarness(startLevel: 1, prefs: prefs);

        for (int game = 1; game <= 3; game++)
        {
            h.TapLauncher(0);
            // Restart needs no result, because pressing it in play ends the game as a failed one
            // that counts too. The next-level button needs the level passed first.
            if (button == nameof(UIManager.OnBtnNextLevel))
            {
                Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
                DataManager.Level = 1; // the next level is level 1 again, whose launcher the loop taps
            }
            h.Press(button);
            // The next round's tap needs an idle game with the level change finished.
            Assert.True(h.RunUntil(() => h.Status == GameStatus.Idle && !h.Ui.IsNextLevelAnimationPlaying, 5f));
            h.Host.Step();
            // Games 1 and 2 stay below the limit of 3, so the fake ad may be up only after the
            // third press.
            Assert.Equal(game == 3, HollamerEditorAdOverlay.shouldShowInterstitial);
        }
        Assert.Contains(Publisher.GuiCommands(h.Scene), c => c.Kind == GuiCommandKind.Box && c.Text.StartsWith("showing interstitial "));

        // Paced from its dismissal: the count of games starts again.
        Assert.True(h.RunUntil(() => !HollamerEditorAdOverlay.shouldShowInterstitial, 7f));
        Assert.Equal(0, GamesCounted());
    }
}
