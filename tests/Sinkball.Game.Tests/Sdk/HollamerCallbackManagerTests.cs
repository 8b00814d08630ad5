/*
 * Checks how text messages from the native side, addressed to the object "HollamerManager" and a
 * method name, turn into calls on the listeners and delegates held in static fields of
 * HollamerCallbackManager. The constructor resets the engine, builds a scene, has HollamerBase
 * create the manager and runs one frame. A test then registers a receiver, delivers a message
 * through Send and looks at the calls received and the captured log. Payloads with content are
 * JSON and are decoded before a delegate is called, so one that does not fit its record ends in a
 * log error instead of a call. Posted messages wait for the next frame and run on the main thread.
 */
using HollamerNS;
using Sinkball.Engine;
using Sinkball.Game.Tests.Services;

namespace Sinkball.Game.Tests.Sdk;

/// <summary>
/// The registrations are static, so tests running side by side would overwrite each other's
/// listeners.
/// </summary>
[Collection("Static")]
public sealed class HollamerCallbackManagerTests
{
    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    private readonly RecordingListener _listener = new();

    /// <summary>
    /// The reset has to come first: some tests below count on finding no listener and no stored
    /// parameters from an earlier test.
    /// </summary>
    public HollamerCallbackManagerTests()
    {
        Publisher.ResetEngine();
        (_scene, _host) = Publisher.NewScene();
        HollamerBase.InitCallbackManager();
        _host.Step();
    }

    /// <summary>
    /// Delivers the message fully before returning, so a test can check the outcome on the next
    /// line.
    /// </summary>
    private void Send(string method, string args = "") => Publisher.Native(_host, method, args);

    /// <summary>
    /// The playback failure message carries just the entry name, yet its expected line ends in
    /// "1:error", so those two values do not come from the native side.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideoDidAppear", "rewardStarted:entry-1")]
    [InlineData("rewardedVideoDidDisappear", "rewardClosed:entry-1")]
    [InlineData("rewardedVideoDidReceiveTap", "rewardClicked:entry-1")]
    [InlineData("rewardedVideoDidFinishPlay", "rewardCompleted:entry-1")]
    [InlineData("rewardedVideoDidFailToPlay", "rewardPlaybackError:entry-1:1:error")]
    [InlineData("interstitialDidAppear", "interShown:entry-1")]
    [InlineData("interstitialDidDisappear", "interDismissed:entry-1")]
    [InlineData("interstitialDidReceiveTap", "interClicked:entry-1")]
    public void Ad_messages_reach_the_registered_listener_with_the_whole_argument(string method, string expected)
    {
        // One recorder sits in both slots, so a message that reached both listeners would show up
        // as a second line.
        HollamerCallbackManager.rewardedVideoListener = _listener;
        HollamerCallbackManager.interstitialAdListener = _listener;

        Send(method, "entry-1");

        Assert.Equal([expected], _listener.Calls);
    }

    /// <summary>
    /// A missing listener is a normal state and leaves no warning or error, unlike a message whose
    /// target object has no manager, which is logged as dropped.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideoDidAppear")]
    [InlineData("rewardedVideoDidFailToPlay")]
    [InlineData("interstitialDidDisappear")]
    public void Ad_messages_without_a_listener_are_skipped(string method)
    {
        Send(method, "x");
        Assert.Empty(Publisher.Lines(LogLevel.Error));
        Assert.Empty(Publisher.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Messages_posted_from_another_thread_run_on_the_main_thread_in_the_order_sent()
    {
        HollamerCallbackManager.rewardedVideoListener = _listener;
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Notes the thread on which the message is handled, and this must be the test's own
        // thread, not the sender's.
        HollamerCallbackManager.initSuccessDelegate = _ => threads.Add(Environment.CurrentManagedThreadId);

        var sender = new Thread(() =>
        {
            Messages.Post("HollamerManager", "rewardedVideoDidAppear", "a");
            Messages.Post("HollamerManager", "sdkInitSuccess", "");
            Messages.Post("HollamerManager", "rewardedVideoDidFinishPlay", "b");
            Messages.Post("HollamerManager", "rewardedVideoDidDisappear", "c");
        });
        sender.Start();
        // Waiting for the sender ensures that the four messages are queued before the frame runs;
        // the empty list then proves that posting alone calls nothing.
        sender.Join();
        Assert.Empty(_listener.Calls); // nothing runs before the next frame
        _host.Step();

        // The sdkInitSuccess message goes to its delegate and not to the listener, so three of the
        // four messages appear here.
        Assert.Equal(["rewardStarted:a", "rewardCompleted:b", "rewardClosed:c"], _listener.Calls);
        Assert.Equal([mainThread], threads);
    }

    [Fact]
    public void SdkLog_writes_the_text_as_a_plain_line()
    {
        Send("sdkLog", "native says hello");
        Assert.Contains(Log.Captured(), l => l.Level == LogLevel.Info && l.Text == "native says hello");
    }

    /// <summary>
    /// Text that is not JSON causes no error here because these two messages never decode their
    /// argument.
    /// </summary>
    [Fact]
    public void Init_and_link_successes_call_their_delegates_with_a_new_record_ignoring_the_argument()
    {
        var got = new List<object>();
        HollamerCallbackManager.initSuccessDelegate = r => got.Add(r);
        HollamerCallbackManager.linkWithGameCenterSuccessDelegate = r => got.Add(r);

        Send("sdkInitSuccess", "{not even json");
        Send("sdkLinkGameCenterSuccess", "ignored");

        Assert.Collection(got, r => Assert.IsType<InitSuccessResult>(r), r => Assert.IsType<HollamerSDKLinkWithGameCenterResult>(r));
        Assert.Empty(Publisher.Lines(LogLevel.Error));
    }

    /// <summary>
    /// JSON null and an empty text both mean "no error record", and the delegate is still called,
    /// with null. This does not extend to malformed JSON, which calls nothing.
    /// </summary>
    [Theory]
    // payload, lines written before the callback, whether a record reaches the delegate
    [InlineData("""{"errorDomain":"net","domainCode":7,"clientCode":3,"clientMessage":"no network"}""", "sdkInitFailed1: no network|no network|sdkInitFailed3: will callback", true)]
    [InlineData("""{"clientMessage":""}""", "sdkInitFailed1: ||sdkInitFailed3: will callback", true)]
    [InlineData("null", "sdkInitFailed2: error null|sdkInitFailed3: will callback", false)]
    [InlineData("", "sdkInitFailed2: error null|sdkInitFailed3: will callback", false)]
    public void SdkInitFailed_logs_its_steps_and_always_calls_the_delegate(string payload, string lines, bool hasRecord)
    {
        var got = new List<HollamerSDKError?>();
        HollamerCallbackManager.initFailedDelegate = got.Add;
        Log.ClearCapture();

        Send("sdkInitFailed", payload);

        // The expected lines are joined by "|". The second row splits into "sdkInitFailed1: ", an
        // empty line and "sdkInitFailed3: will callback", because the client message is also
        // logged on a line of its own, even when empty.
        Assert.Equal(lines.Split('|'), Publisher.Lines(LogLevel.Info));
        var error = Assert.Single(got);
        Assert.Equal(hasRecord, error != null);
    }

    /// <summary>
    /// The unknown member "extra" is ignored. Comparing with a newly built error checks the six
    /// fields by value.
    /// </summary>
    [Fact]
    public void SdkInitFailed_decodes_every_field_of_the_error()
    {
        HollamerSDKError? got = null;
        HollamerCallbackManager.initFailedDelegate = e => got = e;

        Send("sdkInitFailed", """{"errorDomain":"net","domainCode":7,"domainMessage":"dm","clientCode":3,"clientMessage":"cm","exception":"ex","extra":1}""");

        Assert.Equal(new HollamerSDKError("net", 7, "dm", 3, "cm", "ex"), got);
    }

    [Fact]
    public void SdkInitFailed_without_a_delegate_says_so()
    {
        Send("sdkInitFailed", """{"clientMessage":"x"}""");
        Assert.Contains("sdkInitFailed4: callback null", Publisher.Lines());
    }

    /// <summary>
    /// The session token must reach the delegate but appear neither in the log nor in the result's
    /// own text, since anyone who logs the result would print that text. The account is logged as a
    /// line that is exactly "acc-42". Account types arrive as numbers: 1 is DEVICE and 3 is
    /// GOOGLE_PLAY_GAME.
    /// </summary>
    [Fact]
    public void SdkLoginSuccess_decodes_the_token_and_logs_the_account_but_never_the_session_token()
    {
        LoginSuccessResult? got = null;
        HollamerCallbackManager.loginSuccessDelegate = r => got = r;

        Send("sdkLoginSuccess", """
            {"accountID":"acc-42","sessionToken":"s3cr3t-session","lastLoginTimestamp":"1700000000",
             "linkedAccount":{"accounts":[{"accountType":1},{"accountType":3}]}}
            """);

        var token = got!.accessToken!;
        Assert.Equal("acc-42", token.accountID);
        Assert.Equal("s3cr3t-session", token.sessionToken);
        Assert.Equal("1700000000", token.lastLoginTimestamp);
        Assert.Equal([AccountType.DEVICE, AccountType.GOOGLE_PLAY_GAME], token.linkedAccount!.accounts!.Select(a => a.accountType));
        Assert.Contains("acc-42", Publisher.Lines());
        Assert.DoesNotContain(Publisher.Lines(), l => l.Contains("s3cr3t-session"));
        Assert.DoesNotContain("s3cr3t-session", got.ToString());
    }

    /// <summary>
    /// The delegate still gets a result object, so it has to check accessToken for null before
    /// using it.
    /// </summary>
    [Fact]
    public void SdkLoginSuccess_without_a_token_logs_token_error_and_passes_no_token()
    {
        LoginSuccessResult? got = null;
        HollamerCallbackManager.loginSuccessDelegate = r => got = r;

        Send("sdkLoginSuccess", "null");

        Assert.NotNull(got);
        Assert.Null(got.accessToken);
        Assert.Contains("token error", Publisher.Lines());
    }

    [Theory]
    [InlineData("sdkLoginFailed")]
    [InlineData("sdkLinkGameCenterSuccessFailed")]
    public void Failure_messages_decode_the_error_for_their_delegate(string method)
    {
        var got = new List<HollamerSDKError?>();
        // Both delegates feed the same list, so finding a single entry shows that the message
        // called one of them and not both. Members missing from the payload, such as errorDomain,
        // stay null.
        HollamerCallbackManager.loginFailedDelegate = got.Add;
        HollamerCallbackManager.linkWithGameCenterFailedDelegate = got.Add;

        Send(method, """{"domainCode":5,"clientMessage":"denied"}""");

        var error = Assert.Single(got)!;
        Assert.Equal(5, error.domainCode);
        Assert.Equal("denied", error.clientMessage);
        Assert.Null(error.errorDomain);
    }

    /// <summary>
    /// The rows are broken JSON, an array or number where an object belongs, text or null for a
    /// number, a name for an account type, an object for an array, and parameter values that are
    /// not strings. One bad value rejects the whole parameter map, even if another entry is fine.
    /// Empty text is an error for inGameOnlineParams although sdkInitFailed accepts it.
    /// </summary>
    [Theory]
    [InlineData("sdkInitFailed", "{not json")]
    [InlineData("sdkInitFailed", "[1,2]")]
    [InlineData("sdkLoginFailed", """{"domainCode":"seven"}""")]
    [InlineData("sdkLoginFailed", """{"clientCode":null}""")]
    [InlineData("sdkLoginSuccess", """{"accountID":"a","sessionToken":"tok-do-not-log","linkedAccount":{"accounts":[{"accountType":"DEVICE"}]}}""")]
    [InlineData("sdkLoginSuccess", """{"linkedAccount":{"accounts":{}}}""")]
    [InlineData("sdkLinkGameCenterSuccessFailed", "42")]
    [InlineData("inGameOnlineParams", """{"a":"1","b":2}""")]
    [InlineData("inGameOnlineParams", """{"a":"1","b":null}""")]
    [InlineData("inGameOnlineParams", """{"a":{"nested":"x"}}""")]
    [InlineData("inGameOnlineParams", "not json")]
    [InlineData("inGameOnlineParams", "")]
    public void A_payload_that_is_not_valid_for_its_record_logs_an_error_calls_nothing_and_keeps_the_registrations(string method, string payload)
    {
        var calls = new List<string>();
        Action<HollamerSDKError?> failed = _ => calls.Add("failed");
        Action<LoginSuccessResult> login = _ => calls.Add("login");
        Action<IReadOnlyDictionary<string, string>> paramsListener = _ => calls.Add("params");
        HollamerCallbackManager.initFailedDelegate = failed;
        HollamerCallbackManager.loginFailedDelegate = failed;
        HollamerCallbackManager.loginSuccessDelegate = login;
        HollamerCallbackManager.linkWithGameCenterFailedDelegate = failed;
        // Stores a good map first, to show later that a bad payload does not replace it.
        // Registering the listener afterwards calls it at once with that map, so the calls and the
        // log are cleared before the message under test.
        Send("inGameOnlineParams", """{"kept":"yes"}""");
        HollamerCallbackManager.setIngameParamsUpdatedListenerDelegate(paramsListener);
        calls.Clear();
        Log.ClearCapture();

        Send(method, payload);

        var error = Assert.Single(Publisher.Lines(LogLevel.Error));
        Assert.Contains(method, error);
        // The error must not quote the payload, because a login payload can hold a session token.
        Assert.DoesNotContain("tok-do-not-log", error);
        Assert.Empty(calls);
        // A failed message must not use up or clear a registration, so that a later valid one
        // still gets through.
        Assert.Same(failed, HollamerCallbackManager.initFailedDelegate);
        Assert.Same(failed, HollamerCallbackManager.loginFailedDelegate);
        Assert.Same(login, HollamerCallbackManager.loginSuccessDelegate);
        Assert.Same(failed, HollamerCallbackManager.linkWithGameCenterFailedDelegate);
        Assert.Same(paramsListener, HollamerCallbackManager.ingameParamsUpdatedListenerDelegate);
        Assert.Equal(new Dictionary<string, string> { ["kept"] = "yes" }, HollamerCallbackManager.ingameParams);
    }

    /// <summary>
    /// Valid JSON without a single member to store is ignored quietly: no error, no call, and the
    /// stored map stays null instead of becoming empty.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""["a","b"]""")]
    [InlineData("\"just text\"")]
    [InlineData("17")]
    public void InGameOnlineParams_that_yield_no_entry_store_and_call_nothing(string payload)
    {
        var calls = new List<IReadOnlyDictionary<string, string>>();
        HollamerCallbackManager.setIngameParamsUpdatedListenerDelegate(calls.Add);

        Send("inGameOnlineParams", payload);

        Assert.Empty(calls);
        Assert.Null(HollamerCallbackManager.ingameParams);
        Assert.Empty(Publisher.Lines(LogLevel.Error));
    }

    [Fact]
    public void InGameOnlineParams_store_the_map_in_member_order_and_call_the_listener()
    {
        var calls = new List<IReadOnlyDictionary<string, string>>();
        HollamerCallbackManager.setIngameParamsUpdatedListenerDelegate(calls.Add);

        Send("inGameOnlineParams", """{"b":"2","a":"1"}""");

        var map = Assert.Single(calls);
        // Compared as lists because order matters here: "b" was sent first and must stay first,
        // not be sorted behind "a".
        Assert.Equal([new("b", "2"), new KeyValuePair<string, string>("a", "1")], map.ToList());
        // The listener receives the very object that is stored, not a copy.
        Assert.Same(map, HollamerCallbackManager.ingameParams);
    }

    /// <summary>
    /// The opposite order of the test before: the message comes first and the registration second.
    /// The listener is called during registration, with no frame in between, so it does not matter
    /// whether the parameters or the listener arrive first.
    /// </summary>
    [Fact]
    public void A_listener_registered_after_parameters_arrived_is_called_at_once_with_the_stored_map()
    {
        Send("inGameOnlineParams", """{"a":"1"}""");
        var calls = new List<IReadOnlyDictionary<string, string>>();

        HollamerCallbackManager.setIngameParamsUpdatedListenerDelegate(calls.Add);

        Assert.Equal("1", Assert.Single(calls)["a"]);
        Assert.Contains("set listener", Publisher.Lines());
        Assert.Contains("call as the ingameParams is not null {a: 1}", Publisher.Lines());
    }

    [Fact]
    public void A_manager_placed_by_hand_keeps_the_job_and_the_bridges_manager_removes_itself()
    {
        // Starts over with a new scene, because the manager made by the constructor would
        // otherwise already hold the job.
        Publisher.ResetEngine();
        var (scene, host) = Publisher.NewScene();
        // Must exist before InitCallbackManager runs, so that the manager created there finds the
        // place taken and removes itself.
        var byHand = new GameObject("SomethingElse", scene).AddComponent<HollamerCallbackManager>();
        HollamerCallbackManager.rewardedVideoListener = _listener;

        HollamerBase.InitCallbackManager();
        host.Step();

        Assert.Same(byHand, HollamerCallbackManager.Instance);
        Assert.Contains(Publisher.Lines(LogLevel.Warning), l => l.Contains("placed in the scene by hand"));
        var managerObject = scene.Find("HollamerManager");
        Assert.NotNull(managerObject);
        // Only the component goes; the HollamerManager object stays in the scene.
        Assert.Null(managerObject.GetComponent<HollamerCallbackManager>());

        // Messages are addressed by object name. They still go to HollamerManager, which now has
        // no manager component, so this one is dropped with a warning and the manager placed by
        // hand does not see it.
        Publisher.Native(host, "rewardedVideoDidAppear", "x");
        Assert.Empty(_listener.Calls);
        Assert.Contains(Publisher.Lines(LogLevel.Warning), l => l.Contains("rewardedVideoDidAppear") && l.Contains("dropped"));
    }

    [Fact]
    public void The_created_manager_is_the_instance_until_it_is_destroyed()
    {
        var manager = HollamerCallbackManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(_scene.Find("HollamerManager"), manager.GameObject);

        // Destroys the whole object, not just the component, and then runs a frame before Instance
        // is expected to be null.
        Component.Destroy(manager.GameObject);
        _host.Step();

        Assert.Null(HollamerCallbackManager.Instance);
    }
}
