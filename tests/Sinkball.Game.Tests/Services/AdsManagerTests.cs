/*
 * Checks the component through which the game asks for ads: its single registered instance, its
 * behaviour without settings, and how its requests reach the SDK and the interstitial pacing. Most
 * tests run on the editor simulation, while the location test puts a recording Java bridge under
 * the device SDK to compare the native calls themselves. The constructor resets the engine,
 * because the instance, the SDK and the pacing are static.
 */
using HollamerNS;
using Sinkball.Engine;
using Sinkball.Game.Services;

namespace Sinkball.Game.Tests.Services;

[Collection("Static")]
public sealed class AdsManagerTests
{
    public AdsManagerTests() => Publisher.ResetEngine();

    [Fact]
    public void A_second_AdsManager_does_not_replace_the_first()
    {
        var (scene, host) = Publisher.StartedScene();
        var first = AdsManager.instance;

        new GameObject("AdsManager 2", scene).AddComponent<AdsManager>();
        host.Step();

        Assert.Same(first, AdsManager.instance);
        Assert.True(AdsManager.isInitialized);
    }

    [Fact]
    public void Without_settings_the_AdsManager_logs_the_error_and_stays_registered()
    {
        // Content without settings stays in force until the test ends, so the component meets it
        // when it is added below.
        using var content = new TempContent(settings: null);
        var (scene, _) = Publisher.NewScene();

        var ads = new GameObject("AdsManager", scene).AddComponent<AdsManager>();

        Assert.Contains("[AdsManager] Couldn't find KestrioSettings.", Publisher.Lines(LogLevel.Error));
        Assert.Same(ads, AdsManager.instance);
    }

    [Theory]
    [InlineData("")]
    [InlineData(AdsConstants.REWARDVIDEO_LOCATION_GETDIAMOND)]
    [InlineData("any text at all")]
    public void ShowVideo_and_ShowUserRequestedAd_make_the_same_request_for_any_location(string location)
    {
        var bridge = new RecordingJavaBridge { Returns = { ["hasRewardedVideo"] = true } };
        JavaBridge.Current = bridge;
        var (scene, host) = Publisher.NewScene();
        // Chosen before the publisher objects are added, so they start on the device SDK and their
        // calls reach the recording bridge.
        HollamerSdk.instance = new HollamerAndroid();
        PublisherSetup.AddTo(scene);
        host.Step();
        var ads = AdsManager.instance!;
        var answers = new List<string>();

        bridge.Calls.Clear();
        ads.ShowVideo(RewardVideoPlacement.SkipLevel, r => answers.Add("video " + r));
        var viaVideo = bridge.Calls.ToList();
        // Cleared between the two requests, so each recording holds one request only and the lists
        // can be compared call by call.
        bridge.Calls.Clear();
        ads.ShowUserRequestedAd(RewardVideoPlacement.SkipLevel, r => answers.Add("user " + r), location);

        Assert.Equal(viaVideo, bridge.Calls);
        Assert.Contains("static com.hollamer.HollamerSDK.showVideoAd(\"skin\")", viaVideo);
        // Both requests are still waiting, so one finish message answers both, in the order they
        // were made.
        Publisher.Native(host, "rewardedVideoDidFinishPlay", "skin");
        Assert.Equal(["video True", "user True"], answers);

        bridge.Returns["hasRewardedVideo"] = false;
        Assert.False(ads.IsVideoReady());
        Assert.False(ads.IsRewardedVideoAvailable());
        // With no video ready the callback gets False before the call returns, so no step is
        // needed.
        ads.ShowUserRequestedAd(RewardVideoPlacement.FreeGetCoin, r => answers.Add("not ready " + r), location);
        Assert.Equal("not ready False", answers[^1]);
    }

    [Fact]
    public void ShowInterstitial_without_a_callback_and_ResetInterstitialAd_reach_the_pacing()
    {
        var (_, host) = Publisher.StartedScene();
        var ads = AdsManager.instance!;
        KestrioSauce.OnGameFinished(1, true);
        Assert.Equal(1, Kestrio.Internal.Ads.KestrioAds.DisplayConditions!.GamesPlayedSinceLastInterstitial);

        // Sets the count of games back to 0 although no interstitial was shown.
        ads.ResetInterstitialAd();
        Assert.Equal(0, Kestrio.Internal.Ads.KestrioAds.DisplayConditions!.GamesPlayedSinceLastInterstitial);

        ads.ShowInterstitial(InterstitialAdPlacement.None); // first launch, 0 s of app time: not shown, nothing to call
        Assert.True(Publisher.Logged("KestrioAds", "Interstitial ad display conditions not met."));
        host.Step();
        Assert.False(HollamerEditorAdOverlay.shouldShowInterstitial);
    }
}
