/*
 * Runs ad requests from the game's side through to the editor simulation and back, watching the
 * answers, the drawn GUI and the banner. The constructor starts the publisher objects and lets 2.1
 * s pass, after which the banner is up, so each test begins with a visible banner and a little app
 * time already spent. Tests then ask for ads through the AdsManager and step the host until the
 * simulation's callbacks come back as answers.
 */
using System.Numerics;
using HollamerNS;
using Kestrio.Internal.Ads;
using Sinkball.Engine;

namespace Sinkball.Game.Tests.Services;

/// <summary>The publisher objects in a scene of their own, answering through the editor simulation, as on the desktop.</summary>
[Collection("Static")]
public sealed class FakeAdsInSceneTests
{
    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    private readonly GameObject _banner;

    public FakeAdsInSceneTests()
    {
        Publisher.ResetEngine();
        (_scene, _host) = Publisher.StartedScene();
        _banner = HollamerEditorAdOverlay.instance!.bannerExample!;
        _host.RunSeconds(2.1f);
        Assert.True(_banner.ActiveSelf);
    }

    private List<GuiCommand> Commands() => Publisher.GuiCommands(_scene);

    /// <summary>
    /// Centre of the exit button for the current screen size, taken from the overlay's own layout.
    /// </summary>
    private Vector2 ExitAd()
    {
        var r = HollamerEditorAdOverlay.ButtonRects(_scene.Screen.Width, _scene.Screen.Height).exitAd;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void The_desktop_sdk_is_the_editor_simulation()
    {
        Assert.IsAssignableFrom<HollamerEditor>(HollamerSdk.getInstance());
        Assert.Same(HollamerSdk.getInstance(), HollamerSdk.getInstance());
    }

    [Fact]
    public void A_watched_fake_video_answers_true_once_within_seven_seconds_and_the_banner_comes_back()
    {
        var answers = new List<bool>();
        AdsManager.instance!.ShowVideo(RewardVideoPlacement.SkipLevel, answers.Add);
        _host.Step();
        _host.Step();

        Assert.False(_banner.ActiveSelf);
        var box = Assert.Single(Commands(), c => c.Kind == GuiCommandKind.Box);
        Assert.StartsWith("showing reward", box.Text);
        Assert.DoesNotContain(Commands(), c => c.Text == HollamerEditorBanner.Text);

        Assert.True(_host.RunUntil(() => answers.Count > 0, 7f));
        Assert.Equal([true], answers);
        // The close arrives after the completion that gave the answer. The extra second lets it
        // pass and shows that it neither answers again nor keeps the banner away.
        _host.RunSeconds(1f);
        Assert.Equal([true], answers);
        Assert.True(_banner.ActiveSelf);
        Assert.Contains(Commands(), c => c.Text == HollamerEditorBanner.Text);
    }

    [Fact]
    public void Leaving_a_fake_video_early_answers_false_after_a_short_grace_and_the_banner_stays_hidden()
    {
        var answers = new List<bool>();
        AdsManager.instance!.ShowVideo(RewardVideoPlacement.FreeGetCoin, answers.Add);
        _host.RunSeconds(1f);

        _host.Tap(ExitAd());
        // A close alone is not yet a refusal: the answer is held back for the grace time in case a
        // completion still follows.
        Assert.Empty(answers);
        _host.RunSeconds(RewardedVideoAd.ClosedGraceSeconds);

        Assert.Equal([false], answers);
        // Runs past the video's natural end, so a completion from the abandoned ad would be caught
        // as a second answer.
        _host.RunSeconds(7f);
        Assert.Equal([false], answers);
        Assert.False(_banner.ActiveSelf);
    }

    [Fact]
    public void A_paced_fake_interstitial_hides_the_banner_and_answers_at_its_dismissal()
    {
        for (int i = 0; i < 3; i++) KestrioSauce.OnGameFinished(1, false);
        // First launch ever: the first interstitial waits for 60 s of app time whatever the games.
        int answered = 0;
        // Three finished games would be enough between two interstitials, but not before the first
        // one. The refused request still calls back at once, so the game can go on.
        AdsManager.instance!.ShowInterstitial(InterstitialAdPlacement.None, () => answered++);
        Assert.Equal(1, answered);
        Assert.False(HollamerEditorAdOverlay.shouldShowInterstitial);

        // Together with the 2.1 s spent in the constructor this makes about 60.1 s of app time,
        // just past the 60 s wait.
        _host.RunSeconds(58f);
        AdsManager.instance.ShowInterstitial(InterstitialAdPlacement.None, () => answered++);
        // This time the ad is shown, so the callback is held until the dismissal and the count
        // stays at 1.
        Assert.Equal(1, answered);
        _host.Step();
        Assert.False(_banner.ActiveSelf);
        Assert.Contains(Commands(), c => c.Kind == GuiCommandKind.Box && c.Text.StartsWith("showing interstitial "));

        Assert.True(_host.RunUntil(() => answered == 2, 7f));
        Assert.True(_banner.ActiveSelf);
        Assert.Equal(0, KestrioAds.DisplayConditions!.GamesPlayedSinceLastInterstitial);

        // Paced from the dismissal: the next one needs 60 s or 3 finished games.
        AdsManager.instance.ShowInterstitial(InterstitialAdPlacement.None, () => answered++);
        // Only moments have passed and no game was finished since the dismissal, so the request is
        // refused and answered at once.
        Assert.Equal(3, answered);
        Assert.False(HollamerEditorAdOverlay.shouldShowInterstitial);
    }

    [Fact]
    public void The_fake_ad_box_covers_whatever_size_the_frame_is_rendered_at()
    {
        // Changed before the ad is asked for, so a box or button laid out for the earlier size
        // would fail the checks below.
        _scene.Screen.Width = 1080;
        _scene.Screen.Height = 1920;
        AdsManager.instance!.ShowVideo(RewardVideoPlacement.SkipLevel, _ => { });
        _host.Step();

        var box = Assert.Single(Commands(), c => c.Kind == GuiCommandKind.Box);
        Assert.Equal(new GuiRect(0, 0, 1080, 1920), box.Rect);
        Assert.All(Commands().Where(c => c.Kind == GuiCommandKind.Button), b => Assert.True(b.Rect.X >= 0 && b.Rect.X + b.Rect.Width <= 1080));
    }
}
