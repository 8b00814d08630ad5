/*
 * Runs the publisher services' start-up in a simulated scene and checks which services come up, in
 * which order, and what stops them. Most tests prepare content files, product name or a Java
 * bridge first and then start the scene, because the start-up takes these as it finds them. The
 * outcome is read from log lines, static instances such as KestrioBehaviour.Instance, and objects
 * in the scene. Time moves when the host is stepped, which lets the tests check the two-second
 * banner delay exactly. The later tests cover the screen resize on resuming and the shipped
 * settings.
 */
using HollamerNS;
using KestrioInternal;
using Sinkball.Engine;
using Sinkball.Game.Services;

namespace Sinkball.Game.Tests.Services;

/// <summary>
/// Shares its collection with KestrioAnalyticsTests, since both reset the same static engine state.
/// </summary>
[Collection("Static")]
public sealed class KestrioBehaviourTests
{
    /// <summary>
    /// Resets without building a scene, because many tests have to change settings or the bridge
    /// before anything starts.
    /// </summary>
    public KestrioBehaviourTests() => Publisher.ResetEngine();

    /// <summary>
    /// The log line stands as evidence that the start-up got as far as ads.
    /// </summary>
    private static bool AdsStarted() => Publisher.Logged("KestrioAds", "Initializing Ads ...");

    /// <summary>
    /// Has to find the banner while it is inactive, as callers check that it is still hidden.
    /// Single throws if the overlay is missing or present twice.
    /// </summary>
    private static GameObject Banner(Scene scene) =>
        scene.Roots.Single(r => r.Name == PublisherSetup.AdOverlayObjectName).Transform.Find(PublisherSetup.BannerObjectName)!.GameObject;

    [Fact]
    public void The_start_up_brings_the_services_up_in_order_and_shows_the_banner_two_seconds_after_the_sdk_started()
    {
        var (scene, host) = Publisher.StartedScene();

        // Matched by line ending, so any text in front does not matter. Other lines may come
        // between these; what counts is their relative order.
        string[] order =
        [
            "Kestrio/KestrioSauceBehaviour: Initializing KestrioSauce v1.0.0 on KestrioSauce",
            "Kestrio/KestrioSauceBehaviour: Initializing the social client ...",
            "Kestrio/KestrioSauceBehaviour: Social client initialization completed.",
            "Kestrio/KestrioSauceBehaviour: Checking the Android analytics configuration ...",
            "Kestrio/KestrioAds: SetAdUnit : Banner; adUnit : sinkball-banner-placeholder",
            "Kestrio/KestrioAds: Initializing Ads ...",
            "Kestrio/KestrioSauceBehaviour: Kestrio InitHollamerSDK",
            "HollamerEditor init",
            "Kestrio/KestrioSauceBehaviour: Kestrio InitSuccessResult",
        ];
        var lines = Publisher.Lines();
        var positions = order.Select(o => lines.FindIndex(l => l.EndsWith(o))).ToList();
        // Must come before the order check: a missing first line would give -1, which still sorts
        // correctly.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.Empty(Publisher.Lines(LogLevel.Error));

        Assert.Same(scene.Find("KestrioSauce")!.GetComponent<KestrioBehaviour>(), KestrioBehaviour.Instance);
        Assert.NotNull(HollamerCallbackManager.Instance);
        Assert.Equal("HollamerManager", HollamerCallbackManager.Instance.Name);
        Assert.True(scene.Find("Analytics")!.ActiveSelf);
        Assert.True(AnalyticsClient.IsInitialized);
        Assert.True(SocialClient.IsInitialized);
        Assert.Single(Publisher.Events("social", "activate_app"));
        Assert.NotNull(AdsManager.instance);

        var banner = Banner(scene);
        // Steps of 1.9 and 0.2 seconds bracket the two-second mark: hidden at 1.9, shown by 2.1.
        host.RunSeconds(1.9f);
        Assert.False(banner.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.True(banner.ActiveSelf);
    }

    [Fact]
    public void The_analytics_client_gets_the_keys_and_build_but_they_never_reach_the_log_or_the_events()
    {
        // The temporary content must be in place before the scene starts, or the start-up would
        // read other settings.
        using var content = new TempContent();
        Publisher.StartedScene();
        // Gives the search below a recorded event to look through; the last assertion confirms
        // that it was recorded.
        KestrioSauce.OnGameStarted(3);

        var settings = AnalyticsClient.SettingsData;
        Assert.Equal([AnalyticsPlatform.Android], settings.Platforms);
        Assert.Equal(["game-key-in-file"], settings.GameKeys);
        Assert.Equal(["secret-key-in-file"], settings.SecretKeys);
        Assert.Equal([AppInfo.Version], settings.Builds);
        Assert.False(settings.InfoLogBuild);
        Assert.False(settings.InfoLogEditor);
        string everything = string.Join("\n", Publisher.Lines()) + string.Join("\n", LocalServices.RecordedLines);
        Assert.DoesNotContain("game-key-in-file", everything);
        Assert.DoesNotContain("secret-key-in-file", everything);
        Assert.Single(Publisher.Events("analytics", "progression"));
    }

    [Fact]
    public void Keys_from_the_environment_replace_the_placeholders_of_the_file()
    {
        using var content = new TempContent();
        // One variable is filled and the other empty. An empty variable counts as not set, so the
        // secret key still comes from the file.
        var env = new Dictionary<string, string?> { [KestrioSettings.GameKeyVariable] = "real-game", [KestrioSettings.SecretKeyVariable] = "" };

        // The lookup is passed in as a function, so the test need not touch the real environment
        // of the process.
        var settings = KestrioSettings.Load(name => env.GetValueOrDefault(name))!;

        Assert.Equal("real-game", settings.AnalyticsAndroidGameKey);
        Assert.Equal("secret-key-in-file", settings.AnalyticsAndroidSecretKey);
        // Settings can end up in a log as text, so ToString must reveal neither key, whether it
        // came from the environment or the file.
        Assert.DoesNotContain("real-game", settings.ToString());
        Assert.DoesNotContain("secret-key-in-file", settings.ToString());
    }

    /// <summary>
    /// Columns are case name, settings file, social file, product name and a part of the expected
    /// error. Null leaves the file out, and TempContent.Folder puts a folder in its place. The
    /// misspelt row differs by one lower-case letter, which shows that unknown names are rejected
    /// and not ignored. A single analytics key is an error, while two empty keys are allowed and
    /// tested separately.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string> StoppingChecks() => new()
    {
        { "no settings file", null, TempContent.ValidSocial, "Sinkball", "Can't find KestrioSauce settings file. Please check that content/KestrioSettings.json is installed next to the game." },
        { "settings file unreadable", TempContent.Folder, TempContent.ValidSocial, "Sinkball", "KestrioSettings.json: is a folder, not a file" },
        { "social settings unreadable", TempContent.ValidSettings, TempContent.Folder, "Sinkball", "SocialSettings.json: is a folder, not a file" },
        { "malformed settings", """{ "AnalyticsAndroidGameKey": 12 }""", TempContent.ValidSocial, "Sinkball", "KestrioSettings.json: line 1:" },
        { "misspelt setting", """{ "AnalyticsAndroidGamekey": "x" }""", TempContent.ValidSocial, "Sinkball", "KestrioSettings.json: line 1:" },
        { "no social settings", TempContent.ValidSettings, null, "Sinkball", "The social client's app id is empty." },
        { "empty app id", TempContent.ValidSettings, """{ "AppId": "" }""", "Sinkball", "The social client's app id is empty." },
        { "placeholder app id", TempContent.ValidSettings, """{ "AppId": "0" }""", "Sinkball", "The social client's app id is still its placeholder \"0\"." },
        { "game key only", TempContent.Settings("g", ""), TempContent.ValidSocial, "Sinkball", "KestrioSauce Settings needs both Android game and secret keys! Go to content/KestrioSettings.json and set them, or leave those fields empty to disable Android analytics." },
        { "secret key only", TempContent.Settings("", "s"), TempContent.ValidSocial, "Sinkball", "KestrioSauce Settings needs both Android game and secret keys!" },
    };

    [Theory]
    [MemberData(nameof(StoppingChecks))]
    public void A_failed_start_up_check_logs_its_error_and_stops_the_rest_of_the_start_up(string name, string? settings, string? social, string product, string error)
    {
        using var content = new TempContent(settings, social);
        AppInfo.ProductName = product;

        var (scene, host) = Publisher.StartedScene();
        // Three seconds is past the banner delay, so a banner still hidden below was never
        // scheduled and is not merely late.
        host.RunSeconds(3f);

        // (without a readable settings file the AdsManager reports its own error as well)
        var line = Assert.Single(Publisher.Lines(LogLevel.Error), l => l.StartsWith("KestrioSauce start-up stopped: "));
        // Rows may give just the start of a message, so the text is searched for and not compared
        // whole.
        Assert.Contains(error, line);
        // The case name is the failure message, telling which row let ads start.
        Assert.False(AdsStarted(), name);
        Assert.Null(HollamerSdk.instance);
        Assert.Null(scene.Find("HollamerManager"));
        Assert.False(Banner(scene).ActiveSelf);
        Assert.False(AnalyticsClient.IsInitialized);
        // the game's ads facade still answers, at once
        var answers = new List<bool>();
        // The answer is read without stepping the host, so the callback has to run before
        // ShowVideo returns.
        AdsManager.instance!.ShowVideo(RewardVideoPlacement.SkipLevel, answers.Add);
        Assert.Equal([false], answers);
    }

    [Fact]
    public void The_placeholder_app_id_is_accepted_for_the_product_named_KestrioSauce()
    {
        // The same app id stops the start-up under the product name Sinkball in StoppingChecks;
        // here the product name alone makes it acceptable.
        using var content = new TempContent(social: """{ "AppId": "0" }""");
        AppInfo.ProductName = "KestrioSauce";

        Publisher.StartedScene();

        Assert.Empty(Publisher.Lines(LogLevel.Error));
        Assert.True(AdsStarted());
    }

    [Fact]
    public void An_analytics_client_placed_by_hand_stops_the_start_up_before_ads()
    {
        var (scene, host) = Publisher.NewScene();
        // Added before the service object, so that it is already there when the start-up looks for
        // one.
        scene.Instantiate(AnalyticsClient.CreateTemplate()); // inactive, still found
        PublisherSetup.AddTo(scene);
        host.Step();

        Assert.Contains("An analytics client object is already in the scene", Assert.Single(Publisher.Lines(LogLevel.Error)));
        Assert.False(AdsStarted());
        // The single root is the one placed by hand: the start-up stopped before adding its own.
        Assert.Single(scene.Roots, r => r.Name == "Analytics");
    }

    [Fact]
    public void With_both_analytics_keys_empty_analytics_is_disabled_but_ads_and_the_sdk_start()
    {
        // Both keys empty is a valid choice, unlike one key alone, so no error may be logged and
        // the later steps must still run.
        using var content = new TempContent(TempContent.Settings("", ""));
        var (scene, host) = Publisher.StartedScene();

        Assert.Empty(Publisher.Lines(LogLevel.Error));
        var analytics = Assert.Single(scene.Roots, r => r.Name == "Analytics");
        // The analytics object is still created but left inactive, and so its client is never
        // initialised.
        Assert.False(analytics.ActiveSelf);
        Assert.False(AnalyticsClient.IsInitialized);
        Assert.Empty(AnalyticsClient.SettingsData.Platforms);
        Assert.True(AdsStarted());
        Assert.NotNull(scene.Find("HollamerManager"));
        host.RunSeconds(2.1f);
        Assert.True(Banner(scene).ActiveSelf);
    }

    [Fact]
    public void A_service_object_below_another_object_stops_at_once()
    {
        var (scene, host) = Publisher.NewScene();
        var parent = new GameObject("Managers", scene);
        var child = new GameObject("KestrioSauce", scene);
        // The object is placed below its parent before the component is added, so the component
        // never finds itself at the root level.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<KestrioBehaviour>();
        host.Step();

        Assert.Contains("has to be at the root level", Assert.Single(Publisher.Lines(LogLevel.Error)));
        // The check comes before the instance is registered, so a misplaced object leaves nothing
        // for other code to pick up.
        Assert.Null(KestrioBehaviour.Instance);
        Assert.False(Publisher.Logged("KestrioSauceBehaviour", "Initializing KestrioSauce v1.0.0 on KestrioSauce"));
    }

    [Fact]
    public void A_second_service_object_after_the_first_frame_warns_and_removes_itself()
    {
        var (scene, host) = Publisher.StartedScene();
        var first = KestrioBehaviour.Instance;
        Assert.True(KestrioBehaviour.IsInitialized);

        var second = new GameObject("KestrioSauce 2", scene);
        // The template is set so that the single Analytics root found below cannot be put down to
        // the second object lacking one.
        second.AddComponent<KestrioBehaviour>()._analyticsTemplate = AnalyticsClient.CreateTemplate();
        host.Step();

        Assert.Contains(Publisher.Lines(LogLevel.Warning), l => l == "KestrioSauce is already initialized! Please avoid creating multiple instance of KestrioSauce. This object will be destroyed...");
        Assert.False(second.IsAlive());
        // The duplicate must remove itself without replacing the registered instance or repeating
        // any service start.
        Assert.Same(first, KestrioBehaviour.Instance);
        Assert.Equal(1, Publisher.CountLogged("KestrioAds", "Initializing Ads ..."));
        Assert.Single(scene.Roots, r => r.Name == "Analytics");
        Assert.Single(scene.Roots, r => r.Name == "HollamerManager");
    }

    [Theory]
    [InlineData("sdkInitSuccess", true)]
    [InlineData("sdkInitFailed", false)]
    public void On_a_device_the_banner_follows_the_sdk_answer(string answer, bool banner)
    {
        var bridge = new RecordingJavaBridge();
        JavaBridge.Current = bridge;
        var (scene, host) = Publisher.NewScene();
        // Bridge and Android SDK object are installed before the service object is added, so that
        // the start-up uses them and its calls are recorded.
        HollamerSdk.instance = new HollamerAndroid();
        PublisherSetup.AddTo(scene);
        host.Step();
        Assert.Contains("static com.hollamer.HollamerGamePlugin.init(null)", bridge.Calls);

        // Three seconds without an answer would be enough for a delay counted from the start-up.
        // No banner call here shows that the delay begins with the SDK's answer.
        host.RunSeconds(3f); // nothing happens before the SDK answers
        Assert.DoesNotContain("static com.hollamer.HollamerSDK.showBanner(0)", bridge.Calls);

        // Both rows send the same payload, so the outcome depends on the name of the answer alone.
        Publisher.Native(host, answer, """{"clientMessage":"offline"}""");
        host.RunSeconds(1.9f);
        Assert.DoesNotContain("static com.hollamer.HollamerSDK.showBanner(0)", bridge.Calls);
        host.RunSeconds(0.2f);

        // Success must call showBanner once the delay is over; failure must leave it uncalled and
        // log the error instead of the success line.
        Assert.Equal(banner, bridge.Calls.Contains("static com.hollamer.HollamerSDK.showBanner(0)"));
        Assert.Equal(!banner, Publisher.Logged("KestrioSauceBehaviour", "Kestrio HollamerSDKError"));
        Assert.Equal(banner, Publisher.Logged("KestrioSauceBehaviour", "Kestrio InitSuccessResult"));
    }

    /// <summary>
    /// The screen is scaled to at least 720 by 1280 with its proportions kept. Taller screens keep
    /// the width: 1080x2340 gives 720 and 2340 * 720 / 1080 = 1560. Wider ones keep the height:
    /// 1536x2048 gives 1280 and 1536 * 1280 / 2048 = 960.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720, 1280)]
    [InlineData(1080, 2340, 720, 1560)]
    [InlineData(1200, 1920, 800, 1280)]
    [InlineData(1536, 2048, 960, 1280)]
    [InlineData(1440, 2560, 720, 1280)]
    public void Resuming_renders_at_the_design_size_flipping_the_lowest_bit_of_the_width_each_time(int w, int h, int designW, int designH)
    {
        // The size is changed after the start-up, so resuming has to work from the current screen.
        var (scene, host) = Publisher.StartedScene();
        scene.Screen.Width = w;
        scene.Screen.Height = h;

        var seen = new List<(int, int)>();
        for (int i = 0; i < 3; i++)
        {
            // The screen is not put back between passes. A width of 720 therefore goes 721, 720,
            // 721, and the size must not drift although each pass starts from the previous result.
            scene.SendApplicationPause(false);
            seen.Add((scene.Screen.Width, scene.Screen.Height));
        }

        Assert.Equal([(designW + 1, designH), (designW, designH), (designW + 1, designH)], seen);
    }

    /// <summary>
    /// The limit is the design width for the screen's own proportions, not a fixed 720. The
    /// landscape row 1280x720 would scale up to a width of about 2275, so it is left alone.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Screens_no_wider_than_the_design_size_are_never_changed(int w, int h)
    {
        var (scene, _) = Publisher.StartedScene();
        scene.Screen.Width = w;
        scene.Screen.Height = h;

        scene.SendApplicationPause(false);
        scene.SendApplicationPause(false);

        Assert.Equal((w, h), (scene.Screen.Width, scene.Screen.Height));
        var service = KestrioBehaviour.Instance!;
        // Zero in both fields means that no scaled size was stored.
        Assert.Equal((0, 0), (service.scaleWidth, service.scaleHeight));
    }

    [Fact]
    public void Going_to_the_background_changes_nothing()
    {
        var (scene, _) = Publisher.StartedScene();
        scene.Screen.Width = 1080;
        scene.Screen.Height = 1920;

        // True means pausing. This size would be scaled on resuming, so an unchanged screen shows
        // that the flag is respected.
        scene.SendApplicationPause(true);

        Assert.Equal((1080, 1920), (scene.Screen.Width, scene.Screen.Height));
        Assert.Equal(0, KestrioBehaviour.Instance!.scaleWidth);
    }

    [Fact]
    public void The_shipped_settings_are_placeholders_that_start_every_service()
    {
        // The lookup returns null for each name, so variables set on the test machine cannot hide
        // what the file contains.
        var settings = KestrioSettings.Load(_ => null)!;
        // Both keys have to be filled in, since empty ones would disable analytics.
        Assert.StartsWith("placeholder", settings.AnalyticsAndroidGameKey);
        Assert.StartsWith("placeholder", settings.AnalyticsAndroidSecretKey);
        Assert.All(new[] { settings.AndroidAdUnits.BannerAdUnit, settings.AndroidAdUnits.InterstitialAdUnit, settings.AndroidAdUnits.RewardedVideoAdUnit },
            unit => Assert.False(string.IsNullOrEmpty(unit)));
        // An app id of "0" or an empty one would stop the start-up for this product, so the
        // shipped file may have neither.
        Assert.NotEqual("0", SocialClient.AppId);
        Assert.NotEmpty(SocialClient.AppId);
    }
}
