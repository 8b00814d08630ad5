/*
 * Checks what HollamerAndroid asks of Java by putting a RecordingJavaBridge in its place, which
 * notes opened classes, created objects, calls and releases as lines of text. The constructor
 * resets the engine, makes a scene, installs the bridge and then creates the wrapper, so no test
 * needs a Java runtime. A test runs an operation and compares the recorded lines, the captured log
 * or the count of open handles. Native answers are set by method name in Returns, and native
 * failures in ThrowOn.
 */
using HollamerNS;
using Sinkball.Engine;
using Sinkball.Game.Tests.Services;

namespace Sinkball.Game.Tests.Sdk;

/// <summary>
/// These tests replace the static JavaBridge.Current and write static fields of
/// HollamerCallbackManager, so they must not run beside other classes that use them.
/// </summary>
[Collection("Static")]
public sealed class HollamerAndroidTests
{
    /// <summary>
    /// Java class names as they appear in the recorded lines. Start-up, account, parameter and chat
    /// group calls go to P, ad calls to S and custom events to E.
    /// </summary>
    private const string P = "com.hollamer.HollamerGamePlugin";
    private const string S = "com.hollamer.HollamerSDK";
    private const string E = "com.hollamer.core.HollamerSDKEvents";

    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the recording starts empty.
    /// </summary>
    private readonly RecordingJavaBridge _bridge = new();
    private readonly HollamerAndroid _sdk;

    /// <summary>
    /// The bridge must be in place before an operation runs, because calls go to whatever
    /// JavaBridge.Current holds. The closing step gives the newly created message receiver a frame
    /// before the test body starts.
    /// </summary>
    public HollamerAndroidTests()
    {
        Publisher.ResetEngine();
        (_scene, _host) = Publisher.NewScene();
        JavaBridge.Current = _bridge;
        _sdk = new HollamerAndroid();
        _host.Step();
    }

    /// <summary>
    /// The four log lines come from the wrapper made in the constructor. A second wrapper adds no
    /// line and no second HollamerManager object, and creating either one makes no Java call.
    /// </summary>
    [Fact]
    public void First_use_creates_the_message_receiver_once()
    {
        Assert.Equal(["static HollamerAndroid", "InitCallbackManager", "PluginSDK-version-1.0.0", "static HollamerAndroid success"], Publisher.Lines());
        Assert.Same(_scene.Find("HollamerManager"), HollamerCallbackManager.Instance!.GameObject);

        _ = new HollamerAndroid();
        _host.Step();

        Assert.Equal(4, Publisher.Lines().Count);
        Assert.Single(_scene.Roots, r => r.Name == "HollamerManager");
        Assert.Empty(_bridge.Calls);
    }

    [Fact]
    public void Init_without_a_content_version_passes_null_and_logs_each_step()
    {
        // Drops the lines logged by the constructor, so the exact comparison below covers init
        // alone.
        Log.ClearCapture();
        _sdk.init(_ => { }, _ => { });

        Assert.Equal([$"open {P}", $"static {P}.init(null)", $"release {P}"], _bridge.Calls);
        Assert.Equal(["static HollamerAndroid init", "static HollamerAndroid _init -1", "static HollamerAndroid _init -2", "static HollamerAndroid _init -3"], Publisher.Lines());
    }

    [Fact]
    public void Init_with_a_content_version_passes_it()
    {
        Log.ClearCapture();
        _sdk.init("content-7", null, null);

        Assert.Equal([$"open {P}", $"static {P}.init(\"content-7\")", $"release {P}"], _bridge.Calls);
        Assert.Equal("static HollamerAndroid init with gameContentVersion", Publisher.Lines()[0]);
    }

    /// <summary>
    /// There is one slot for each callback, and a later init overwrites it. The failure message
    /// carries a valid JSON object because a malformed one would reach no callback at all.
    /// </summary>
    [Fact]
    public void A_second_init_replaces_the_callbacks_so_only_the_last_pair_answers()
    {
        var calls = new List<string>();
        _sdk.init(_ => calls.Add("first ok"), _ => calls.Add("first failed"));
        _sdk.init(_ => calls.Add("second ok"), _ => calls.Add("second failed"));

        Publisher.Native(_host, "sdkInitSuccess");
        Publisher.Native(_host, "sdkInitFailed", """{"clientMessage":"x"}""");

        Assert.Equal(["second ok", "second failed"], calls);
    }

    /// <summary>
    /// A row holds the Java method name used as key in Returns, the operation, the expected call
    /// line and the native answer, which is null where the operation returns nothing. Two rows
    /// cover showBanner because the position travels as a number: bottomCenter as 0, topCenter as
    /// 1. Names can differ between the sides: linkWithGameCenter calls linkGoogle.
    /// </summary>
    public static TheoryData<string, Func<HollamerAndroid, object?>, string, object?> SimpleCalls() => new()
    {
        { "hasRewardedVideo", s => s.hasRewardedVideo("skin"), $"static {S}.hasRewardedVideo(\"skin\")", true },
        { "showVideoAd", s => { s.showRewardVideoAd("skin"); return null; }, $"static {S}.showVideoAd(\"skin\")", null },
        { "hasInterstitial", s => s.hasInterstitial("normal"), $"static {S}.hasInterstitial(\"normal\")", true },
        { "showInterstitialAd", s => { s.showInterstitialAd("normal"); return null; }, $"static {S}.showInterstitialAd(\"normal\")", null },
        { "showBanner", s => { s.showBanner(BannerADPosition.bottomCenter); return null; }, $"static {S}.showBanner(0)", null },
        { "showBanner", s => { s.showBanner(BannerADPosition.topCenter); return null; }, $"static {S}.showBanner(1)", null },
        { "dismissBanner", s => { s.dismissBanner(); return null; }, $"static {S}.dismissBanner()", null },
        { "login", s => { s.login(null, null); return null; }, $"static {P}.login()", null },
        { "linkGoogle", s => { s.linkWithGameCenter(null, null); return null; }, $"static {P}.linkGoogle()", null },
        { "getInGameOnlineParams", s => { s.setIngameParamsUpdatedListener(_ => { }); return null; }, $"static {P}.getInGameOnlineParams()", null },
        { "openJoinChatGroup", s => s.openJoinChatGroup(), $"static {P}.openJoinChatGroup()", true },
    };

    [Theory]
    [MemberData(nameof(SimpleCalls))]
    public void Each_operation_is_one_static_call_between_opening_and_releasing_its_class(string method, Func<HollamerAndroid, object?> operation, string call, object? answer)
    {
        _bridge.Returns[method] = answer;

        object? result = operation(_sdk);

        // Takes the class name out of the expected call: for "static
        // com.hollamer.HollamerSDK.showBanner(0)" it skips the 7 characters of "static " and stops
        // at the last dot before the bracket, giving "com.hollamer.HollamerSDK". Searching back
        // from the bracket keeps dots in the arguments out of it.
        string cls = call["static ".Length..call.LastIndexOf('.', call.IndexOf('('))];
        Assert.Equal([$"open {cls}", call, $"release {cls}"], _bridge.Calls);
        if (answer != null) Assert.Equal(answer, result);
        Assert.Equal(0, _bridge.OpenHandles);
    }

    /// <summary>
    /// The table above answers true, so a wrapper that ignored the native answer and returned true
    /// would pass there; false exposes it.
    /// </summary>
    [Theory]
    [InlineData("hasRewardedVideo")]
    [InlineData("openJoinChatGroup")]
    public void A_false_answer_of_the_native_side_is_returned(string method)
    {
        _bridge.Returns[method] = false;
        bool result = method == "hasRewardedVideo" ? _sdk.hasRewardedVideo("skin") : _sdk.openJoinChatGroup();
        Assert.False(result);
    }

    [Fact]
    public void Listeners_are_stored_with_the_callback_manager_without_a_native_call()
    {
        var listener = new RecordingListener();
        _sdk.setRewardedVideoListener(listener);
        _sdk.setInterstitialAdListener(listener);

        Assert.Same(listener, HollamerCallbackManager.rewardedVideoListener);
        Assert.Same(listener, HollamerCallbackManager.interstitialAdListener);
        Assert.Empty(_bridge.Calls);
    }

    /// <summary>
    /// The put method is looked up once and reused for both entries. The two strings of an entry
    /// are released right after its put, value before key, so handles do not pile up as the map
    /// grows. The HashMap must outlive the static call that takes it, and the class handle goes
    /// last.
    /// </summary>
    [Fact]
    public void LogCustomEvent_builds_a_HashMap_of_java_strings_in_map_order_and_releases_everything()
    {
        _sdk.logCustomEvent("level_won", new Dictionary<string, string> { ["level"] = "7", ["skin"] = "Classic" });

        Assert.Equal(
        [
            $"open {E}",
            "new java.util.HashMap() -> HashMap#1",
            "lookup HashMap#1.put (Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;",
            "new java.lang.String(\"level\") -> String(\"level\")",
            "new java.lang.String(\"7\") -> String(\"7\")",
            "call HashMap#1.put(String(\"level\"), String(\"7\"))",
            "release String(\"7\")",
            "release String(\"level\")",
            "new java.lang.String(\"skin\") -> String(\"skin\")",
            "new java.lang.String(\"Classic\") -> String(\"Classic\")",
            "call HashMap#1.put(String(\"skin\"), String(\"Classic\"))",
            "release String(\"Classic\")",
            "release String(\"skin\")",
            $"static {E}.logCustomEvent(\"level_won\", HashMap#1)",
            "release HashMap#1",
            $"release {E}",
        ], _bridge.Calls);
        Assert.Contains("static logCustomEvent data not null", Publisher.Lines());
    }

    /// <summary>
    /// With no entries there is no lookup of put and no string, but Java still receives a HashMap,
    /// not null, although the log says the data is null.
    /// </summary>
    [Fact]
    public void TestLog_sends_a_custom_event_named_by_the_text_with_an_empty_map()
    {
        _sdk.testLog("hello device");

        Assert.Equal(
        [
            $"open {E}",
            "new java.util.HashMap() -> HashMap#1",
            $"static {E}.logCustomEvent(\"hello device\", HashMap#1)",
            "release HashMap#1",
            $"release {E}",
        ], _bridge.Calls);
        Assert.Contains("static logCustomEvent data is null", Publisher.Lines());
    }

    /// <summary>
    /// "put" and "new java.lang.String" fail while the map is being filled, when the class and the
    /// HashMap are already open, so they check the clean-up of a half-built argument as well as
    /// that of a failed call.
    /// </summary>
    [Theory]
    [InlineData("showVideoAd")]
    [InlineData("init")]
    [InlineData("logCustomEvent")]
    [InlineData("put")]
    [InlineData("new java.lang.String")]
    public void An_error_of_the_native_side_reaches_the_caller_after_every_handle_is_released(string failing)
    {
        _bridge.ThrowOn.Add(failing);
        Log.ClearCapture();

        // The last three names all occur on the way through logCustomEvent, and it takes at least
        // one entry to reach the string creation and put.
        Action call = failing switch
        {
            "showVideoAd" => () => _sdk.showRewardVideoAd("skin"),
            "init" => () => _sdk.init(null, null),
            _ => () => _sdk.logCustomEvent("e", new Dictionary<string, string> { ["k"] = "v" }),
        };

        Assert.Throws<InvalidOperationException>(call);
        Assert.Equal(0, _bridge.OpenHandles);
        Assert.StartsWith("release", _bridge.Calls[^1]);
        // The third step is logged after the Java call returns, so it must be missing when that
        // call throws.
        if (failing == "init") Assert.DoesNotContain("static HollamerAndroid _init -3", Publisher.Lines());
    }

    /// <summary>
    /// The log line names the account but must leave out the session token, which the returned
    /// object still carries. The number 2 in the text becomes IOS_GAME_CENTER.
    /// </summary>
    [Fact]
    public void CurrentAccessToken_parses_the_native_text_and_never_logs_the_session_token()
    {
        _bridge.Returns["currentAccessToken"] = """{"accountID":"acc-1","sessionToken":"very-secret","lastLoginTimestamp":"17","linkedAccount":{"accounts":[{"accountType":2}]}}""";

        var token = _sdk.currentAccessToken();

        Assert.Equal([$"open {P}", $"static {P}.currentAccessToken()", $"release {P}"], _bridge.Calls);
        Assert.Equal("acc-1", token!.accountID);
        Assert.Equal("very-secret", token.sessionToken);
        Assert.Equal(AccountType.IOS_GAME_CENTER, token.linkedAccount!.accounts![0].accountType);
        Assert.Contains(Publisher.Lines(), l => l.StartsWith("currentAccessToken: ") && l.Contains("acc-1"));
        Assert.DoesNotContain(Publisher.Lines(), l => l.Contains("very-secret"));
    }

    /// <summary>
    /// Unusable text gives null instead of an exception, unlike an error thrown by the native call
    /// itself. "[]" is valid JSON but not an object, so it counts as malformed too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{broken")]
    [InlineData("[]")]
    public void CurrentAccessToken_gives_no_token_for_an_empty_or_malformed_text(string? text)
    {
        _bridge.Returns["currentAccessToken"] = text;
        Assert.Null(_sdk.currentAccessToken());
    }

    [Fact]
    public void Without_a_java_runtime_a_call_fails_with_a_clear_error()
    {
        // Resetting again takes away the recording bridge that the constructor installed. Creating
        // the wrapper still works without Java; the error comes with the first call and names the
        // class that was wanted.
        Publisher.ResetEngine();
        Publisher.NewScene();
        var sdk = new HollamerAndroid();
        var e = Assert.Throws<PlatformNotSupportedException>(() => sdk.hasRewardedVideo("skin"));
        Assert.Contains("com.hollamer.HollamerSDK", e.Message);
    }
}
