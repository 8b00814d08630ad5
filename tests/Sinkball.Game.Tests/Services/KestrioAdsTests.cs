/*
 * Follows ad requests from the static ads layer down to the recorded native calls, and the SDK's
 * messages back up to the waiting callbacks. The constructor resets the engine, installs the
 * recording bridge and the device SDK, then starts the clients with both kinds of ad reported as
 * ready. SetUpAds registers the ad units and initialises the ads, in that order; tests of
 * uninitialised use leave it out. After a request, a test plays the SDK's part with Native and
 * checks answers, banner calls, events and pacing.
 */
using HollamerNS;
using Kestrio.Internal.Ads;
using Sinkball.Engine;

namespace Sinkball.Game.Tests.Services;

/// <summary>
/// Ads orchestration over the device implementation of the bridge: requests go out as native calls through a
/// recording Java bridge, and the SDK's answers come back as messages to "HollamerManager".
/// </summary>
[Collection("Static")]
public sealed class KestrioAdsTests
{
    /// <summary>
    /// Class name as it appears in a recorded call, for example static
    /// com.hollamer.HollamerSDK.dismissBanner().
    /// </summary>
    private const string S = "com.hollamer.HollamerSDK";
    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Records the calls in order and answers queries from Returns, which a test changes to make an
    /// ad unavailable.
    /// </summary>
    private readonly RecordingJavaBridge _bridge = new();

    public KestrioAdsTests()
    {
        Publisher.ResetEngine();
        (_scene, _host) = Publisher.NewScene();
        // Bridge and SDK are in place before the clients start, so nothing falls back to the
        // desktop simulation.
        JavaBridge.Current = _bridge;
        HollamerSdk.instance = new HollamerAndroid();
        Publisher.StartLocalClients(_scene);
        _bridge.Returns["hasRewardedVideo"] = true;
        _bridge.Returns["hasInterstitial"] = true;
        _host.Step();
    }

    /// <summary>
    /// By default a later launch, so the 60 s wait for the first interstitial does not apply and 3
    /// finished games are enough.
    /// </summary>
    private void SetUpAds(bool laterLaunch = true)
    {
        // Written before Init, which builds the pacing: the key is read only at construction.
        if (laterLaunch) Prefs.SetInt(InterstitialAdDisplayConditions.PrefsFirstAppLaunch, 0);
        KestrioAds.SetAdUnit(AdUnitType.Banner, "banner-1");
        KestrioAds.SetAdUnit(AdUnitType.Interstitial, "inter-1");
        KestrioAds.SetAdUnit(AdUnitType.RewardedVideo, "rv-1");
        // Registers the wrappers that exist at this moment as the SDK's listeners, so the units
        // are set first.
        KestrioAds.Init(null);
        // Drops the calls made during set-up, so a test sees only what its own requests send.
        _bridge.Calls.Clear();
    }

    /// <summary>
    /// Delivers one SDK message before it returns, so its effects can be checked on the next line.
    /// </summary>
    private void Native(string method, string args = "") => Publisher.Native(_host, method, args);

    private List<string> SdkCalls() => _bridge.Calls.Where(c => c.StartsWith("static ")).ToList();

    [Fact]
    public void Init_logs_the_pacing_and_registers_the_wrappers_as_the_sdk_listeners()
    {
        SetUpAds();

        Assert.IsType<RewardedVideoAd>(HollamerCallbackManager.rewardedVideoListener);
        Assert.IsType<InterstitialAd>(HollamerCallbackManager.interstitialAdListener);
        Assert.True(Publisher.Logged("KestrioAds", "Initializing Ads ..."));
        Assert.True(Publisher.Logged("KestrioAds", "Interstitial ads display conditions set to : Interstitial display conditions = 60s before the first interstitial, 60s OR 3 max games between two interstitial ads."));
        Assert.True(Publisher.Logged("KestrioAds", "SetAdUnit : RewardedVideo; adUnit : rv-1"));
        Assert.True(Publisher.Logged("RewardedVideoAd", "Creating an rewarded video for ad unit rv-1"));
    }

    [Fact]
    public void A_rewarded_request_with_no_video_ready_gets_false_before_returning_and_sends_nothing()
    {
        SetUpAds();
        _bridge.Returns["hasRewardedVideo"] = false;
        var results = new List<bool>();

        // No message from the SDK follows, so the answer has to come from inside the call.
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, results.Add, "");

        Assert.Equal([false], results);
        // The readiness query is the only call sent. Nothing asks for a video, and no event counts
        // one as shown.
        Assert.Equal([$"static {S}.hasRewardedVideo(\"skin\")"], SdkCalls());
        Assert.True(Publisher.Logged("RewardedVideoAd", "Kestrio hasRewardedVideo : False"));
        Assert.True(Publisher.Logged("KestrioAds", "Rewarded video ad is not loaded yet."));
        Assert.Empty(Publisher.DesignNames());
        Assert.Empty(Publisher.SocialNames());
    }

    [Theory]
    // the message that ends the video, the answer every waiting request gets, whether the banner comes back
    [InlineData("rewardedVideoDidFinishPlay", true, true)]
    [InlineData("rewardedVideoDidFailToPlay", false, false)]
    public void Waiting_rewarded_requests_are_each_answered_once_in_order_when_the_video_ends(string endMessage, bool answer, bool bannerBack)
    {
        SetUpAds();
        var calls = new List<string>();

        // Both callbacks wait together. Each request still sends its own show call, and the
        // location text changes nothing.
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, r => calls.Add("A " + r), "");
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.FreeGetCoin, r => calls.Add("B " + r), "ignored location");
        Assert.Empty(calls);
        Assert.Equal(2, SdkCalls().Count(c => c == $"static {S}.showVideoAd(\"skin\")"));
        // counted as shown when asked for, before anything plays
        Assert.Equal(["Ads:RewardedVideo:Success", "Ads:RewardedVideo:Success"], Publisher.DesignNames());
        Assert.Equal(["SkipLevel", "FreeGetCoin"], Publisher.Events("social", "app_event").Select(e => e.GetProperty("parameters").GetProperty("Placement").GetString()));

        _bridge.Calls.Clear();
        Native("rewardedVideoDidAppear", "skin");
        // The banner goes when the video appears, not when it is asked for.
        Assert.Equal([$"static {S}.dismissBanner()"], SdkCalls());

        Native(endMessage, "skin");
        Assert.Equal([$"A {answer}", $"B {answer}"], calls);
        // Only a finished video brings the banner back; after a failure it stays dismissed.
        Assert.Equal(bannerBack, SdkCalls().Contains($"static {S}.showBanner(0)"));

        // the rest of that video's messages, and the next video's, answer nobody twice
        Native("rewardedVideoDidDisappear", "skin");
        Native("rewardedVideoDidFinishPlay", "skin");
        Native("rewardedVideoDidFailToPlay", "skin");
        Assert.Equal(2, calls.Count);
    }

    [Theory]
    // frames from the close to the finish message (-1: none comes), the one answer each waiting request gets
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(25, true)]
    [InlineData(-1, false)]
    public void A_video_closed_before_its_finish_message_waits_a_short_grace_for_it(int framesToFinish, bool answer)
    {
        SetUpAds();
        var calls = new List<string>();
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, r => calls.Add("A " + r), "");
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.FreeGetCoin, r => calls.Add("B " + r), "");
        Native("rewardedVideoDidAppear", "skin");

        // The close and, in the same frame or later, the finish message.
        Messages.Post(HollamerCallbackManager.ObjectName, "rewardedVideoDidDisappear", "skin");
        // Posted without a step in between, so both messages are delivered in the same frame, the
        // close first. The finish must still decide the answer.
        if (framesToFinish == 0) Messages.Post(HollamerCallbackManager.ObjectName, "rewardedVideoDidFinishPlay", "skin");
        _host.Step();
        if (framesToFinish > 0)
        {
            // The close has had its own frame above. For 25, another 24 frames pass without an
            // answer before the finish arrives; for 1, it comes in the very next frame.
            _host.Steps(framesToFinish - 1);
            Assert.Empty(calls);
            Native("rewardedVideoDidFinishPlay", "skin");
        }
        else if (framesToFinish < 0)
        {
            // Ends two steps short of the grace, where nobody may have been answered yet. The
            // three steps below go just past it, and the waiting requests get False.
            _host.RunSeconds(RewardedVideoAd.ClosedGraceSeconds - 2 * GameTime.FixedStep);
            Assert.Empty(calls);
            _host.Steps(3);
        }
        Assert.Equal([$"A {answer}", $"B {answer}"], calls);

        // A finish message after the grace answers nobody twice.
        _host.RunSeconds(1f);
        Native("rewardedVideoDidFinishPlay", "skin");
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_request_after_an_unwatched_close_gets_only_its_own_videos_result()
    {
        SetUpAds();
        var calls = new List<string>();
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, r => calls.Add("first " + r), "");
        Native("rewardedVideoDidAppear");
        Native("rewardedVideoDidDisappear");

        // Comes while the first request is still in its grace. The first must be settled as False
        // now, for if it stayed in the queue, the second video's finish would answer it True.
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, r => calls.Add("second " + r), "");
        Native("rewardedVideoDidAppear");
        Native("rewardedVideoDidFinishPlay");
        Native("rewardedVideoDidDisappear");

        Assert.Equal(["first False", "second True"], calls);
    }

    [Fact]
    public void A_callback_that_throws_does_not_cost_the_others_their_answer()
    {
        SetUpAds();
        var calls = new List<bool>();
        // Placed first in the queue, so an exception that escaped would stop the loop before the
        // second callback. It is logged as an error instead.
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, _ => throw new InvalidOperationException("game bug"), "");
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, calls.Add, "");

        Native("rewardedVideoDidFinishPlay");

        Assert.Equal([true], calls);
        Assert.Contains(Publisher.Lines(LogLevel.Error), l => l.Contains("game bug"));
    }

    [Fact]
    public void An_interstitial_not_allowed_by_the_pacing_is_answered_at_once_and_not_shown()
    {
        SetUpAds(laterLaunch: false); // first launch: nothing before 60 s
        int answered = 0;

        // The refused caller is answered inside the call, since no ad will come whose dismissal
        // could answer it.
        KestrioAds.ShowInterstitial(InterstitialAdPlacement.None, () => answered++);
        Assert.Equal(1, answered);
        Assert.True(Publisher.Logged("KestrioAds", "Interstitial ad display conditions not met."));
        Assert.True(Publisher.Logged("KestrioAds", "No Displaying an interstitial ad ... onComplete"));

        Log.ClearCapture();
        // With a null callback the refusal is the same, but the onComplete line is left out. The
        // log was cleared above so that the earlier line cannot be mistaken for a new one.
        KestrioAds.ShowInterstitial(InterstitialAdPlacement.None, null);
        Assert.True(Publisher.Logged("KestrioAds", "Interstitial ad display conditions not met."));
        Assert.False(Publisher.Logged("KestrioAds", "No Displaying an interstitial ad ... onComplete"));
        Assert.DoesNotContain($"static {S}.showInterstitialAd(\"normal\")", SdkCalls());
    }

    [Fact]
    public void An_interstitial_that_is_not_loaded_changes_no_count()
    {
        SetUpAds();
        _bridge.Returns["hasInterstitial"] = false;
        KestrioAds.OnGamePlayed();
        int answered = 0;

        // One game in 3 and hardly any app time would fail the pacing too, yet the "not loaded"
        // line is logged: readiness is asked before the pacing.
        KestrioAds.ShowInterstitial(InterstitialAdPlacement.None, () => answered++);

        Assert.Equal(1, answered);
        Assert.True(Publisher.Logged("KestrioAds", "Interstitial ad is not loaded yet."));
        // The finished game is kept, so a failed attempt does not make the player wait longer for
        // the next one.
        Assert.Equal(1, KestrioAds.DisplayConditions!.GamesPlayedSinceLastInterstitial);
    }

    [Fact]
    public void A_shown_interstitial_hides_the_banner_reports_itself_and_at_its_dismissal_restarts_the_pacing_before_the_caller()
    {
        SetUpAds(laterLaunch: true);
        // Reaches the limit of 3 games, which allows the ad although almost no time has passed.
        for (int i = 0; i < 3; i++) KestrioSauce.OnGameFinished(1, true);
        var pacing = KestrioAds.DisplayConditions!;
        Assert.Equal(3, pacing.GamesPlayedSinceLastInterstitial);
        // Earlier steps may have logged design events, so only those added after this point are
        // examined.
        int designBefore = Publisher.DesignNames().Count;
        var seenByCaller = new List<int>();

        // Stores the game count at the moment the callback runs. A 3 would mean the caller was
        // told before the pacing restarted, and a request made from the callback would be judged
        // on old counts.
        KestrioAds.ShowInterstitial(InterstitialAdPlacement.None, () => seenByCaller.Add(pacing.GamesPlayedSinceLastInterstitial));

        Assert.Equal([$"static {S}.hasInterstitial(\"normal\")", $"static {S}.showInterstitialAd(\"normal\")"], SdkCalls());
        Assert.Empty(seenByCaller);

        _bridge.Calls.Clear();
        Native("interstitialDidAppear", "normal");
        Assert.Equal([$"static {S}.dismissBanner()"], SdkCalls());
        // An interstitial is reported when it appears, unlike a rewarded video, which is reported
        // when asked for.
        Assert.Equal("Ads:Interstitial:Success", Publisher.DesignNames().Skip(designBefore).Single());
        var social = Publisher.Events("social", "app_event").Last();
        Assert.Equal("Interstitial Success", social.GetProperty("name").GetString());
        Assert.Equal("None", social.GetProperty("parameters").GetProperty("Placement").GetString());

        Native("interstitialDidReceiveTap", "normal");
        // A tap on the ad does not end it, so the caller goes on waiting for the dismissal.
        Assert.Empty(seenByCaller);
        Native("interstitialDidDisappear", "normal");

        Assert.Equal([0], seenByCaller); // the pacing had already restarted when the caller ran
        Assert.Contains($"static {S}.showBanner(0)", SdkCalls());
        // The ad is still available, so it is the restarted pacing that makes this false.
        Assert.False(KestrioAds.IsInterstitialAvailable() && pacing.AreConditionsMet());
    }

    [Fact]
    public void Requests_before_init_are_refused_with_a_warning_and_answered_at_once()
    {
        // Setting the units creates the wrappers, but without Init they are not listening to the
        // SDK, so a shown ad could never report back.
        KestrioAds.SetAdUnit(AdUnitType.Interstitial, "inter-1");
        KestrioAds.SetAdUnit(AdUnitType.RewardedVideo, "rv-1");
        var answers = new List<string>();

        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, r => answers.Add("rv " + r), "");
        KestrioAds.ShowInterstitial(InterstitialAdPlacement.None, () => answers.Add("inter"));
        KestrioAds.OnGamePlayed();
        KestrioAds.ResetInterstitialAd();

        Assert.Equal(["rv False", "inter"], answers);
        // One warning for each of the four calls above, including the two that have no callback to
        // answer.
        Assert.Equal(4, Publisher.Lines(LogLevel.Warning).Count(l => l.Contains("Kestrio/KestrioAds") && l.Contains("not initialised")));
        Assert.DoesNotContain(_bridge.Calls, c => c.Contains("showVideoAd") || c.Contains("showInterstitialAd"));
        Assert.Empty(Publisher.DesignNames());
    }

    /// <summary>
    /// Without any ad unit there is no wrapper to ask, so requests are refused and availability is
    /// false even though the bridge reports both ads as ready.
    /// </summary>
    [Fact]
    public void Requests_with_no_wrapper_at_all_are_answered_at_once()
    {
        var answers = new List<string>();
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, r => answers.Add("rv " + r), "");
        KestrioAds.ShowInterstitial(InterstitialAdPlacement.None, () => answers.Add("inter"));

        Assert.Equal(["rv False", "inter"], answers);
        Assert.True(Publisher.Logged("KestrioAds", "No registered rewarded video ad unit."));
        Assert.True(Publisher.Logged("KestrioAds", "No registered interstitial ad unit."));
        Assert.False(KestrioAds.IsRewardedVideoAvailable());
        Assert.False(KestrioAds.IsInterstitialAvailable());
    }

    [Fact]
    public void A_rewarded_wrapper_replaced_after_init_is_not_heard_by_the_sdk_so_its_requests_are_refused()
    {
        SetUpAds();
        KestrioAds.SetAdUnit((AdUnitType)7, "rv-2"); // any other type value means the rewarded video
        Assert.True(Publisher.Logged("KestrioAds", "UpdateRewardedVideoAdUnit"));
        Assert.True(Publisher.Logged("RewardedVideoAd", "Destroying rewarded video for ad unit rv-1"));
        Assert.True(Publisher.Logged("RewardedVideoAd", "Creating an rewarded video for ad unit rv-2"));
        var answers = new List<bool>();

        // Init registered the rv-1 wrapper with the SDK, and the new one is not registered. Its
        // requests would wait for messages that never reach it, so they get False at once.
        KestrioAds.ShowRewardedVideo(RewardVideoPlacement.SkipLevel, answers.Add, "");

        Assert.Equal([false], answers);
        Assert.Contains(Publisher.Lines(LogLevel.Warning), l => l.Contains("replaced after KestrioAds.Init"));
    }

    [Fact]
    public void Replacing_the_banner_unit_dismisses_the_banner_on_screen_and_the_new_one_waits_for_show()
    {
        SetUpAds();
        // A null callback is accepted here.
        KestrioSauce.ShowBanner(null);
        Assert.Equal([$"static {S}.showBanner(0)"], SdkCalls());
        _bridge.Calls.Clear();

        KestrioAds.SetAdUnit(AdUnitType.Banner, "banner-2");
        // Only the dismissal is sent. The new unit stays off screen until ShowBanner is called
        // again.
        Assert.Equal([$"static {S}.dismissBanner()"], SdkCalls());
        Assert.True(Publisher.Logged("BannerAd", "Destroying banner for ad unit banner-1"));

        _bridge.Calls.Clear();
        KestrioSauce.ShowBanner(null);
        Assert.Equal([$"static {S}.showBanner(0)"], SdkCalls());
        Assert.True(Publisher.Logged("BannerAd", "Showing banner for ad unit banner-2"));
    }

    /// <summary>
    /// With no banner wrapper, show and hide send no native call, and the callback given to show is
    /// not run.
    /// </summary>
    [Fact]
    public void Banner_calls_before_any_banner_unit_do_nothing()
    {
        KestrioSauce.ShowBanner(() => Assert.Fail("never called"));
        KestrioSauce.HideBanner();
        Assert.Empty(_bridge.Calls);
    }

    [Fact]
    public void Finished_games_count_toward_the_pacing_and_ResetInterstitialAd_restarts_it()
    {
        SetUpAds();
        // Moves app time away from its start, so the last time checked below can only come from
        // the reset and not from the initial -1.
        _host.RunSeconds(2f);
        // Lost and won games count alike.
        KestrioSauce.OnGameFinished(3, false);
        KestrioSauce.OnGameFinished(3, true);
        var pacing = KestrioAds.DisplayConditions!;
        Assert.Equal(2, pacing.GamesPlayedSinceLastInterstitial);

        KestrioSauce.ResetInterstitialAd();

        Assert.Equal(0, pacing.GamesPlayedSinceLastInterstitial);
        // A reset does the same as a dismissal: the count goes to 0 and the time since the last
        // interstitial starts from now.
        Assert.Equal(_scene.Time.UnscaledNow, pacing.LastInterstitialTime);
    }

    [Fact]
    public void SetInterstitialAdsDisplayConditions_replaces_the_pacing_and_logs_it()
    {
        SetUpAds();
        // The arguments are seconds before the first interstitial, seconds between two, and games
        // between two.
        KestrioSauce.SetInterstitialAdsDisplayConditions(5, 30, 1);
        Assert.True(Publisher.Logged("KestrioAds", "Setting interstitial ad display conditions to : 5s before the first interstitial, 30s OR 1 max games between two interstitial ads."));
        Assert.Equal("Interstitial display conditions = 5s before the first interstitial, 30s OR 1 max games between two interstitial ads.", KestrioAds.DisplayConditions!.ToString());
    }

    [Fact]
    public void Availability_asks_the_sdk_with_the_fixed_entries()
    {
        SetUpAds();
        Assert.True(KestrioSauce.IsRewardedVideoAvailable());
        Assert.True(KestrioSauce.IsInterstitialAvailable());
        // Each question is passed on to the SDK once, with "skin" for rewarded videos and "normal"
        // for interstitials.
        Assert.Equal([$"static {S}.hasRewardedVideo(\"skin\")", $"static {S}.hasInterstitial(\"normal\")"], SdkCalls());
        Assert.True(Publisher.Logged("RewardedVideoAd", "Kestrio hasRewardedVideo : True"));
        Assert.True(Publisher.Logged("InterstitialAd", "Kestrio hasInterstitial : True"));
    }
}
