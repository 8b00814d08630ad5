/*
 * Exercises the editor simulation of the ad SDK, which answers calls with fixtures and plays fake
 * ads drawn as GUI boxes. The constructor builds a scene holding an overlay object and its banner,
 * and NewEditor gives a test an editor whose ad callbacks land in one recording listener, so a
 * test can assert their exact order. Time moves only when the host is stepped or run, and that
 * scene clock ends the fake ads and paces the editor's worker. Dispose stops the workers of the
 * editors a test made.
 */
using System.Numerics;
using HollamerNS;
using Sinkball.Engine;
using Sinkball.Game.Tests.Services;

namespace Sinkball.Game.Tests.Sdk;

/// <summary>
/// The overlay flags, the captured log and the engine state are static. xUnit runs the classes of
/// one collection one after another, so sharing this collection keeps them from disturbing each
/// other.
/// </summary>
[Collection("Static")]
public sealed class HollamerEditorTests : IDisposable
{
    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Filled by NewEditor and read by Dispose. An editor made any other way would keep its worker
    /// after the test.
    /// </summary>
    private readonly List<HollamerEditor> _editors = new();
    private readonly RecordingListener _listener = new();
    private readonly HollamerEditorAdOverlay _overlay;

    public HollamerEditorTests()
    {
        Publisher.ResetEngine();
        (_scene, _host) = Publisher.NewScene();
        var overlayObject = new GameObject("Overlay", _scene);
        var banner = new GameObject("Banner", _scene);
        banner.Transform.SetParent(overlayObject.Transform, false);
        banner.AddComponent<HollamerEditorBanner>();
        _overlay = overlayObject.AddComponent<HollamerEditorAdOverlay>();
        // Set before the first step below. The banner test relies on that step leaving the banner
        // inactive.
        _overlay.bannerExample = banner;
        _host.Step();
    }

    public void Dispose()
    {
        foreach (var e in _editors) e.StopWorker();
    }

    /// <summary>
    /// One listener serves both kinds of ad, so rewarded and interstitial callbacks share one
    /// ordered list.
    /// </summary>
    private HollamerEditor NewEditor()
    {
        var editor = new HollamerEditor();
        editor.setRewardedVideoListener(_listener);
        editor.setInterstitialAdListener(_listener);
        _editors.Add(editor);
        return editor;
    }

    private Vector2 Centre(GuiRect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// Asks the overlay for its own layout at the current screen size, so a tap still lands on the
    /// button if the layout or the screen changes.
    /// </summary>
    private (GuiRect clickAd, GuiRect exitAd) Buttons() => HollamerEditorAdOverlay.ButtonRects(_scene.Screen.Width, _scene.Screen.Height);

    [Fact]
    public void First_use_creates_the_message_receiver_and_init_answers_success_at_once()
    {
        var editor = NewEditor();
        Assert.Contains("static HollamerEditor", Publisher.Lines());
        Assert.NotNull(_scene.Find("HollamerManager"));
        Assert.False(editor.hasInit);

        var results = new List<InitSuccessResult>();
        // The host is not stepped before the count below, so both overloads must call back before
        // they return. The second also shows that a null failure callback is accepted.
        editor.init(results.Add, _ => Assert.Fail("no failure in the simulation"));
        editor.init("v2", results.Add, null);

        Assert.Equal(2, results.Count);
        Assert.True(editor.hasInit);
        Assert.Contains("HollamerEditor init", Publisher.Lines());
        Assert.Contains("HollamerEditor init with gameContentVersion", Publisher.Lines());
    }

    [Fact]
    public void Fixtures_answer_login_token_link_and_readiness()
    {
        var editor = NewEditor();
        LoginSuccessResult? login = null;
        HollamerSDKLinkWithGameCenterResult? link = null;
        // Again no step follows, so the answers must be there as soon as the calls return.
        editor.login(r => login = r, null);
        editor.linkWithGameCenter(r => link = r, null);
        var token = editor.currentAccessToken()!;

        Assert.Equal("accountID", login!.accessToken!.accountID);
        Assert.NotNull(link);
        Assert.Equal(("accountID", "sessionToken", "lastLoginTimestamp"), (token.accountID, token.sessionToken, token.lastLoginTimestamp));
        Assert.Equal(AccountType.DEVICE, Assert.Single(token.linkedAccount!.accounts!).accountType);
        Assert.True(editor.hasRewardedVideo("skin"));
        Assert.True(editor.hasInterstitial("normal"));
        Assert.False(editor.openJoinChatGroup());
    }

    [Fact]
    public void LogCustomEvent_and_testLog_write_plain_lines()
    {
        var editor = NewEditor();
        editor.logCustomEvent("ev", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        editor.logCustomEvent("bare", null);
        editor.testLog("just text");

        // Each pair is written as key:value followed by " , ", the last one too, so the line ends
        // in a separator. With null data only the name and a space remain.
        Assert.Contains("log with data: ev a:1 , b:2 , ", Publisher.Lines());
        Assert.Contains("log with data: bare ", Publisher.Lines());
        Assert.Contains("just text", Publisher.Lines());
    }

    [Fact]
    public void The_banner_object_is_shown_and_hidden()
    {
        var editor = NewEditor();
        var banner = _overlay.bannerExample!;
        Assert.False(banner.ActiveSelf);

        editor.showBanner(BannerADPosition.bottomCenter);
        _host.Step();
        _host.Step();
        Assert.True(banner.ActiveSelf);
        var strip = Assert.Single(Publisher.GuiCommands(_scene), c => c.Text == HollamerEditorBanner.Text);
        // Y grows downward from the top of the screen, so a strip at the bottom has its lower edge
        // at exactly the screen height.
        Assert.Equal(_scene.Screen.Height, strip.Rect.Y + strip.Rect.Height);
        Assert.Equal(_scene.Screen.Width, strip.Rect.Width);

        editor.dismissBanner();
        _host.Step();
        Assert.False(banner.ActiveSelf);
        Assert.DoesNotContain(Publisher.GuiCommands(_scene), c => c.Text == HollamerEditorBanner.Text);
    }

    [Fact]
    public void Banner_calls_without_an_overlay_do_nothing()
    {
        Component.Destroy(_overlay.GameObject);
        // Gives the destruction a frame to take effect before the editor looks for an overlay.
        _host.Step();
        var editor = NewEditor();
        editor.showBanner(BannerADPosition.bottomCenter);
        editor.dismissBanner();
        Assert.Empty(Publisher.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_fake_rewarded_video_left_alone_reports_completion_then_close()
    {
        var editor = NewEditor();
        editor.showRewardVideoAd("skin");
        Assert.Equal(["rewardStarted:skin"], _listener.Calls);
        Assert.True(HollamerEditorAdOverlay.shouldShowRward);
        // The scene clock stands still between steps, so reading the timestamp again here gives
        // the same second the ad began in.
        Assert.Equal(HollamerSdk.GetTimeStamp() + 5, HollamerEditorAdOverlay.rewardTs);

        _host.Step();
        var commands = Publisher.GuiCommands(_scene);
        var box = Assert.Single(commands, c => c.Kind == GuiCommandKind.Box && c.Text.StartsWith("showing reward"));
        Assert.Equal(new GuiRect(0, 0, _scene.Screen.Width, _scene.Screen.Height), box.Rect);
        // The box shows the whole seconds left. It reads 5 at first, or 4 if the single step above
        // already carried the rounded clock into the next second.
        Assert.Matches(@"^showing reward[45]$", box.Text);
        Assert.Contains(commands, c => c.Kind == GuiCommandKind.Button && c.Text == "clickAd");
        Assert.Contains(commands, c => c.Kind == GuiCommandKind.Button && c.Text == "exitAd");

        // An ad left alone ends after 5 to 6 seconds, so 7 leaves a margin without hiding a much
        // later end.
        Assert.True(_host.RunUntil(() => _listener.Calls.Count == 3, 7f));
        Assert.Equal(["rewardStarted:skin", "rewardCompleted:skin", "rewardClosed:skin"], _listener.Calls);
        Assert.Contains("send complete", Publisher.Lines());
        Assert.False(HollamerEditorAdOverlay.shouldShowRward);
        _host.Step();
        Assert.DoesNotContain(Publisher.GuiCommands(_scene), c => c.Text.StartsWith("showing reward"));
    }

    // The clock's fraction of a second when the ad begins decides where in the 5 to 6 seconds it ends: the end
    // compares whole seconds, the clock rounded against the rounded start + 5.
    [Theory]
    [InlineData(true, 0.1)]
    [InlineData(true, 0.45)]
    [InlineData(true, 0.55)]
    [InlineData(true, 0.9)]
    [InlineData(false, 0.1)]
    [InlineData(false, 0.45)]
    [InlineData(false, 0.9)]
    public void A_fake_ad_left_alone_ends_five_to_six_seconds_after_it_began(bool rewarded, double startFraction)
    {
        var editor = NewEditor();
        // Runs on until the clock's fraction of a second is at least the wanted one. The fraction
        // passes through its whole range in one second, so 1.1 s is enough.
        Assert.True(_host.RunUntil(() => HollamerSdk.ClockSeconds() % 1 >= startFraction, 1.1f));
        if (rewarded) editor.showRewardVideoAd("skin");
        else editor.showInterstitialAd("normal");

        int frames = 0;
        // The show call has already recorded the start, so the loop waits for a second entry. The
        // cap of 600 frames keeps an ad that never ends from hanging the test.
        while (_listener.Calls.Count == 1 && frames < 10 * 60)
        {
            _host.Step();
            frames++;
        }

        double seconds = frames * GameTime.FixedStep;
        // A start at 100.45 s rounds to 100 and gives the end mark 105, which the rounded clock
        // passes at 105.5, 5.05 s later. A start at 100.55 s gives 106, passed at 106.5, 5.95 s
        // later. The extra step allows for the end being noticed only on a frame.
        Assert.True(seconds > 5 && seconds <= 6 + GameTime.FixedStep, $"ended after {seconds:F3} s");
        Assert.Equal(rewarded ? "rewardCompleted:skin" : "interDismissed:normal", _listener.Calls[1]);
    }

    [Fact]
    public void ExitAd_closes_a_fake_rewarded_video_without_completion()
    {
        var editor = NewEditor();
        editor.showRewardVideoAd("skin");
        _host.RunSeconds(1f);

        _host.Tap(Centre(Buttons().exitAd));
        // Runs past the moment the video would have ended by itself, so a late completion or a
        // second close would show up in the list.
        _host.RunSeconds(7f);

        Assert.Equal(["rewardStarted:skin", "rewardClosed:skin"], _listener.Calls);
    }

    [Fact]
    public void ClickAd_reports_a_click_and_the_video_plays_on()
    {
        var editor = NewEditor();
        editor.showRewardVideoAd("skin");
        _host.Step();

        // A click is only reported. The ad stays up and still earns its completion.
        _host.Tap(Centre(Buttons().clickAd));
        Assert.Equal(["rewardStarted:skin", "rewardClicked:skin"], _listener.Calls);
        Assert.True(HollamerEditorAdOverlay.shouldShowRward);

        _host.RunSeconds(7f);
        Assert.Equal(["rewardStarted:skin", "rewardClicked:skin", "rewardCompleted:skin", "rewardClosed:skin"], _listener.Calls);
    }

    [Fact]
    public void A_fake_ad_takes_every_press_so_the_board_underneath_gets_none()
    {
        var editor = NewEditor();
        _scene.Input.FeedPointerMove(new Vector2(100, 100));
        Assert.False(_scene.EventSystem.IsPointerOverGameObject());

        editor.showInterstitialAd("normal");

        // No step lies between the show call and this check, so presses are blocked from the very
        // moment the ad is asked for.
        Assert.True(_scene.EventSystem.IsPointerOverGameObject());
        _host.RunSeconds(7f);
        Assert.False(_scene.EventSystem.IsPointerOverGameObject());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fake_interstitial_always_ends_with_its_dismissal(bool pressExit)
    {
        var editor = NewEditor();
        editor.showInterstitialAd("normal");
        _host.Step();
        Assert.Contains(Publisher.GuiCommands(_scene), c => c.Kind == GuiCommandKind.Box && c.Text.StartsWith("showing interstitial "));

        if (pressExit) _host.Tap(Centre(Buttons().exitAd));
        else _host.RunSeconds(7f);

        Assert.Equal(["interShown:normal", "interDismissed:normal"], _listener.Calls);
        // Waits out the natural end as well, so an ad closed early cannot be dismissed a second
        // time by its timer.
        _host.RunSeconds(7f);
        Assert.Equal(2, _listener.Calls.Count);
    }

    [Fact]
    public void The_worker_hands_the_fixture_parameters_to_the_listener_on_three_passes_after_init_on_the_main_thread()
    {
        var editor = NewEditor();
        var threads = new List<int>();
        var maps = new List<IReadOnlyDictionary<string, string>>();
        editor.setIngameParamsUpdatedListener(m =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            maps.Add(m);
        });

        // The worker sleeps 10 s of the scene's clock between passes; after each, the frame that follows its
        // message delivers the parameters.
        void Pass(int pass)
        {
            // Stops 0.1 s short of the interval to show that the worker does not wake early, then
            // crosses it.
            _host.RunSeconds(HollamerEditor.WorkerIntervalSeconds - 0.1f);
            Assert.Equal(pass - 1, editor.WorkerPasses);
            _host.RunSeconds(0.1f);
            // The worker runs on its own thread, so its pass is awaited in real time while the
            // scene clock stands still. Without the wait, the step below could run before the
            // worker's message exists and deliver nothing.
            Assert.True(SpinWait.SpinUntil(() => editor.WorkerPasses == pass, TimeSpan.FromSeconds(10)));
            _host.Step();
        }

        Pass(1);
        Assert.Empty(maps); // nothing before init

        editor.init(null, null);
        // Pass 1 came before init and delivered nothing, so pass 2 brings the first map and pass 4
        // the third.
        for (int pass = 2; pass <= 4; pass++)
        {
            Pass(pass);
            Assert.Equal(pass - 1, maps.Count);
        }
        // Three more intervals bring neither a pass nor a map: the worker is done after its third
        // delivery.
        _host.RunSeconds(3 * HollamerEditor.WorkerIntervalSeconds);
        _host.Step();

        Assert.Equal(3, maps.Count);
        Assert.Equal(4, editor.WorkerPasses);
        Assert.All(maps, m => Assert.Equal(new Dictionary<string, string> { ["testKey"] = "testValue" }, m));
        // The host is stepped on the test's thread, so a matching id means the callback ran from a
        // frame and not on the worker.
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Equal(3, Publisher.Lines().Count(l => l == "call ingameParamsUpdatedListener"));
    }

    [Fact]
    public void The_timestamp_follows_the_scene_clock_in_whole_seconds()
    {
        long before = HollamerSdk.GetTimeStamp();
        // The scene clock starts from real time and is then moved by steps, so it is compared with
        // the system clock only to within 2 seconds.
        Assert.InRange(before, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2);

        _host.RunSeconds(10f);

        Assert.Equal(before + 10, HollamerSdk.GetTimeStamp());
    }
}
