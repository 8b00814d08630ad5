using Sinkball.Engine;

namespace HollamerNS;

/// <summary>
/// Sits on the scene object "HollamerManager" and turns the native SDK's messages (a method name and one text
/// argument, delivered by the engine on the main thread in the order they were sent) into calls of whatever the
/// bridge registered. The registrations are static, so they outlive any one manager object.
/// A payload that does not decode throws out of its handler: the engine logs the error, nothing is called
/// and the registrations stay as they were.
/// </summary>
public sealed class HollamerCallbackManager : Component
{
    public const string ObjectName = "HollamerManager";

    static HollamerCallbackManager() => EngineState.RegisterReset(ResetStatics);

    public static HollamerCallbackManager? Instance { get; private set; }

    public static Action<InitSuccessResult>? initSuccessDelegate { get; internal set; }
    public static Action<HollamerSDKError?>? initFailedDelegate { get; internal set; }
    public static Action<LoginSuccessResult>? loginSuccessDelegate { get; internal set; }
    public static Action<HollamerSDKError?>? loginFailedDelegate { get; internal set; }
    public static Action<HollamerSDKLinkWithGameCenterResult>? linkWithGameCenterSuccessDelegate { get; internal set; }
    public static Action<HollamerSDKError?>? linkWithGameCenterFailedDelegate { get; internal set; }
    public static HollamerRewardedVideoListener? rewardedVideoListener { get; internal set; }
    public static HollamerInterstitialAdListener? interstitialAdListener { get; internal set; }
    public static Action<IReadOnlyDictionary<string, string>>? ingameParamsUpdatedListenerDelegate { get; private set; }

    /// <summary>The last non-empty in-game parameters the SDK sent.</summary>
    public static IReadOnlyDictionary<string, string>? ingameParams { get; private set; }

    private static void ResetStatics()
    {
        Instance = null;
        initSuccessDelegate = null;
        initFailedDelegate = null;
        loginSuccessDelegate = null;
        loginFailedDelegate = null;
        linkWithGameCenterSuccessDelegate = null;
        linkWithGameCenterFailedDelegate = null;
        rewardedVideoListener = null;
        interstitialAdListener = null;
        ingameParamsUpdatedListenerDelegate = null;
        ingameParams = null;
    }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            // One manager only: a later one leaves the first in charge.
            Destroy(this);
            return;
        }
        // The game has a single scene for the whole run, so the object lives as long as the app.
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static void setIngameParamsUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, string>>? listener)
    {
        ingameParamsUpdatedListenerDelegate = listener;
        Log.Info("set listener");
        var stored = ingameParams;
        if (stored != null && listener != null)
        {
            Log.Info("call as the ingameParams is not null " + HollamerJson.MapText(stored));
            listener(stored);
        }
    }

    // ---------------------------------------------------------------- messages from the native side

    public void sdkLog(string args) => Log.Info(args);

    public void sdkInitSuccess(string args) => initSuccessDelegate?.Invoke(new InitSuccessResult());

    public void sdkInitFailed(string args)
    {
        var error = HollamerJson.ParseRecord<HollamerSDKError>(args);
        if (error != null)
        {
            Log.Info(string.Format("sdkInitFailed1: {0}", error.clientMessage));
            Log.Info(error.clientMessage ?? "");
        }
        else
        {
            Log.Info(string.Format("sdkInitFailed2: {0}", "error null"));
        }

        var failed = initFailedDelegate;
        if (failed != null)
        {
            Log.Info(string.Format("sdkInitFailed3: {0}", "will callback"));
            failed(error);
        }
        else
        {
            Log.Info(string.Format("sdkInitFailed4: {0}", "callback null"));
        }
    }

    public void sdkLoginSuccess(string args)
    {
        var token = HollamerJson.ParseRecord<HollamerSdkAccessToken>(args);
        Log.Info(token != null ? token.accountID ?? "" : "token error");
        loginSuccessDelegate?.Invoke(new LoginSuccessResult(token));
    }

    public void sdkLoginFailed(string args)
    {
        var error = HollamerJson.ParseRecord<HollamerSDKError>(args);
        loginFailedDelegate?.Invoke(error);
    }

    public void sdkLinkGameCenterSuccess(string args) =>
        linkWithGameCenterSuccessDelegate?.Invoke(new HollamerSDKLinkWithGameCenterResult());

    public void sdkLinkGameCenterSuccessFailed(string args)
    {
        var error = HollamerJson.ParseRecord<HollamerSDKError>(args);
        linkWithGameCenterFailedDelegate?.Invoke(error);
    }

    public void rewardedVideoDidAppear(string args) => rewardedVideoListener?.onRewardedVideoStarted(args);

    public void rewardedVideoDidDisappear(string args) => rewardedVideoListener?.onRewardedVideoClosed(args);

    public void rewardedVideoDidReceiveTap(string args) => rewardedVideoListener?.onRewardedVideoClicked(args);

    public void rewardedVideoDidFinishPlay(string args) => rewardedVideoListener?.onRewardedVideoCompleted(args);

    // The native side sends no detail with a failed playback.
    public void rewardedVideoDidFailToPlay(string args) => rewardedVideoListener?.onRewardedVideoPlaybackError(args, 1, "error");

    public void interstitialDidAppear(string args) => interstitialAdListener?.onInterstitialShown(args);

    public void interstitialDidDisappear(string args) => interstitialAdListener?.onInterstitialDismissed(args);

    public void interstitialDidReceiveTap(string args) => interstitialAdListener?.onInterstitialClicked(args);

    public void inGameOnlineParams(string args)
    {
        // Decoded whole before anything is stored: one bad member aborts the message.
        var map = HollamerJson.ParseStringMap(args);
        if (map.Count == 0) return;
        ingameParams = map;
        ingameParamsUpdatedListenerDelegate?.Invoke(map);
    }

    /// <summary>
    /// The editor simulation's background worker posts this to hand its in-game parameters to its listener on
    /// the main thread (the worker itself never calls game code).
    /// </summary>
    public void editorIngameParams(string args) => HollamerEditor.RunPendingIngameParams();
}
