/*
 * Checks that a tap on something lying over the board goes no further. Both tests build a game
 * through GameHarness, tap where a launcher, a HUD button or the sky would otherwise react, run
 * some frames, and read back the game's status and log. Both then tap again with the cover gone or
 * just outside it, which proves that the board does react to such a tap.
 */
using System.Numerics;
using HollamerNS;

/// <summary>What lies over the board takes its own taps: a full-screen fake ad, and the banner strip.</summary>
[Collection("Static")]
public sealed class CoveredBoardTests
{
    [Theory]
    [InlineData("interstitial", GameStatus.Idle)]
    [InlineData("rewarded", GameStatus.Idle)]
    [InlineData("rewarded", GameStatus.Playing)]
    public void Taps_on_a_full_screen_fake_ad_reach_neither_the_board_nor_the_hud(string ad, GameStatus status)
    {
        var h = new GameHarness(startLevel: 2);
        // A tap in the corner starts the level without firing, so the check further down that no
        // shooter has fired holds in both states.
        if (status == GameStatus.Playing) h.Tap(new Vector2(5, 5));
        Assert.Equal(status, h.Status);
        var hudButton = h.FindButton(status == GameStatus.Idle ? nameof(UIManager.OnBtnSettings) : nameof(UIManager.OnBtnRestart))!;
        var board = h.Model;
        // Counted before the ad opens, so that the later comparison covers only the taps made on
        // the ad.
        int clicks = h.Clicks().Count;

        if (ad == "interstitial") HollamerSdk.getInstance().showInterstitialAd("normal");
        else HollamerSdk.getInstance().showRewardVideoAd("skin");
        h.Host.Step();

        h.TapLauncher(1);
        h.Tap(hudButton.ScreenCenter);
        h.Run(0.5f);

        Assert.Equal(status, h.Status);
        Assert.Same(board, h.Model);
        Assert.All(h.Model.Shooters, s => Assert.False(s.IsShooted));
        Assert.False(h.Ui.settingsUI!.ActiveSelf);
        Assert.Equal(clicks, h.Clicks().Count);

        // Once the ad has ended, the same tap fires the launcher.
        h.Run(7f);
        h.TapLauncher(1);
        Assert.True(h.Model.Shooters[1].IsShooted);
    }

    [Fact]
    public void A_tap_on_the_banner_is_the_banners_own_and_does_not_start_the_level()
    {
        var h = new GameHarness(startLevel: 1);
        h.Run(2.5f);
        var banner = Assert.Single(h.Scene.FindObjectsOfType<HollamerEditorBanner>());
        Assert.True(banner.IsActiveAndEnabled);
        var strip = HollamerEditorBanner.Rect(h.Scene.Screen.Width, h.Scene.Screen.Height);
        float middle = strip.X + strip.Width / 2;

        h.Tap(new Vector2(middle, strip.Y + strip.Height / 2));
        h.Run(0.5f);

        Assert.Equal(GameStatus.Idle, h.Status);
        Assert.Equal(HudScreen.Main, h.Ui.Screen);
        // Exactly one click line means the banner took the tap, and took it once.
        Assert.Single(h.LogLines(), l => l == HollamerEditorBanner.ClickLine);

        // Just above the strip the board's sky takes the tap and starts the level.
        h.Tap(new Vector2(middle, strip.Y - 4));
        Assert.Equal(GameStatus.Playing, h.Status);
    }
}
