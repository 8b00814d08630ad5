/*
 * Forwards the game's SDK requests to static Java methods and leaves the later answers to
 * HollamerCallbackManager. Constructing an instance first makes sure the set-up of the receiving
 * scene object has run. Requests such as init and login store the caller's delegates in the
 * manager's static properties, then call native code; the manager invokes them when the matching
 * message arrives. Queries such as hasInterstitial return the native result directly, and ad
 * listeners are stored without a native call.
 */
using Sinkball.Engine;

namespace HollamerNS;

/// <summary>
/// The device implementation: every operation is one static call on the native SDK through the Java bridge,
/// and the answers that are not return values come back later as messages to "HollamerManager".
/// Each call opens a handle to its class, makes the call and releases the handle, also when the call throws;
/// errors of the bridge or the SDK reach the caller after that.
/// </summary>
public class HollamerAndroid : HollamerBase
{
    internal const string PluginClass = "com.hollamer.HollamerGamePlugin";
    internal const string SdkClass = "com.hollamer.HollamerSDK";
    internal const string EventsClass = "com.hollamer.core.HollamerSDKEvents";
    /// <summary>
    /// JNI descriptor of put after erasure: two Objects in, one Object out, whatever the map's
    /// entry types.
    /// </summary>
    internal const string HashMapPutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>
    /// Shared by all instances, so a second HollamerAndroid adds no second manager object. An
    /// engine reset clears it, and the next construction runs the set-up again.
    /// </summary>
    private static bool s_staticSetUpDone;

    static HollamerAndroid() => EngineState.RegisterReset(static () => s_staticSetUpDone = false);

    public HollamerAndroid() => EnsureStaticSetUp();

    // The one-time set-up of the device implementation, before its first operation.
    private static void EnsureStaticSetUp()
    {
        if (s_staticSetUpDone) return;
        s_staticSetUpDone = true;
        Log.Info("static HollamerAndroid");
        InitCallbackManager();
        Log.Info("static HollamerAndroid success");
    }

    public override void init(Action<InitSuccessResult>? success, Action<HollamerSDKError?>? failed)
    {
        Log.Info("static HollamerAndroid init");
        // Stored before the native call, so the delegates are in place whenever the answer comes;
        // a later init replaces both.
        HollamerCallbackManager.initSuccessDelegate = success;
        HollamerCallbackManager.initFailedDelegate = failed;
        NativeInit(null);
    }

    public override void init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<HollamerSDKError?>? failed)
    {
        Log.Info("static HollamerAndroid init with gameContentVersion");
        HollamerCallbackManager.initSuccessDelegate = success;
        HollamerCallbackManager.initFailedDelegate = failed;
        NativeInit(gameContentVersion);
    }

    /// <summary>
    /// A null version still crosses as one argument, because the brackets build a one-element
    /// array. The numbered logs surround the opening and the call, so the last one written shows
    /// which step threw.
    /// </summary>
    private static void NativeInit(string? gameContentVersion)
    {
        Log.Info("static HollamerAndroid _init -1");
        using var plugin = JavaBridge.Current.OpenClass(PluginClass);
        Log.Info("static HollamerAndroid _init -2");
        plugin.CallStatic("init", [gameContentVersion]);
        Log.Info("static HollamerAndroid _init -3");
    }

    public override void login(Action<LoginSuccessResult>? success, Action<HollamerSDKError?>? failed)
    {
        HollamerCallbackManager.loginSuccessDelegate = success;
        HollamerCallbackManager.loginFailedDelegate = failed;
        CallStatic(PluginClass, "login");
    }

    public override HollamerSdkAccessToken? currentAccessToken()
    {
        string? text = CallStatic<string?>(PluginClass, "currentAccessToken");
        HollamerSdkAccessToken? token;
        // Text that does not decode becomes null, so the caller sees it as no token; 12 such
        // characters log "no token (12 characters)". The native call stays outside the try, so its
        // errors still reach the caller.
        try
        {
            token = HollamerJson.ParseRecord<HollamerSdkAccessToken>(text);
        }
        catch (HollamerPayloadException)
        {
            token = null;
        }
        // The text holds the session token, a credential: the log gets the parsed token, which hides it.
        Log.Info("currentAccessToken: " + (token?.ToString() ?? $"no token ({text?.Length ?? 0} characters)"));
        return token;
    }

    public override void linkWithGameCenter(Action<HollamerSDKLinkWithGameCenterResult>? success, Action<HollamerSDKError?>? failed)
    {
        HollamerCallbackManager.linkWithGameCenterSuccessDelegate = success;
        HollamerCallbackManager.linkWithGameCenterFailedDelegate = failed;
        // The native method is linkGoogle, yet its answers use the manager's sdkLinkGameCenter
        // handlers.
        CallStatic(PluginClass, "linkGoogle");
    }

    /// <summary>
    /// There is one slot: a new listener replaces the old one, and null makes the manager drop the
    /// ad messages.
    /// </summary>
    public override void setRewardedVideoListener(HollamerRewardedVideoListener? listener) =>
        HollamerCallbackManager.rewardedVideoListener = listener;

    public override bool hasRewardedVideo(string gameEntry) => CallStatic<bool>(SdkClass, "hasRewardedVideo", gameEntry);

    public override void showRewardVideoAd(string gameEntry) => CallStatic(SdkClass, "showVideoAd", gameEntry);

    public override void setInterstitialAdListener(HollamerInterstitialAdListener? listener) =>
        HollamerCallbackManager.interstitialAdListener = listener;

    public override bool hasInterstitial(string gameEntry) => CallStatic<bool>(SdkClass, "hasInterstitial", gameEntry);

    public override void showInterstitialAd(string gameEntry) => CallStatic(SdkClass, "showInterstitialAd", gameEntry);

    /// <summary>
    /// The cast sends a plain integer, 0 for bottomCenter and 1 for topCenter, so renumbering the
    /// enum changes what native code receives.
    /// </summary>
    public override void showBanner(BannerADPosition position) => CallStatic(SdkClass, "showBanner", (int)position);

    public override void dismissBanner() => CallStatic(SdkClass, "dismissBanner");

    public override void logCustomEvent(string eventName, IReadOnlyDictionary<string, string>? data)
    {
        using var events = JavaBridge.Current.OpenClass(EventsClass);
        IJavaObject map;
        if (data != null)
        {
            Log.Info("static logCustomEvent data not null");
            map = CreateJavaMapFromDictainary(data);
        }
        else
        {
            // Null data is sent as an empty map, so the native method gets a map object either
            // way.
            map = JavaBridge.Current.CreateObject("java.util.HashMap", []);
            Log.Info("static logCustomEvent data is null");
        }
        using (map) events.CallStatic("logCustomEvent", [eventName, map]);
    }

    /// <summary>A java.util.HashMap holding the entries as java.lang.String pairs, in map order.</summary>
    internal static IJavaObject CreateJavaMapFromDictainary(IReadOnlyDictionary<string, string> data)
    {
        var bridge = JavaBridge.Current;
        var map = bridge.CreateObject("java.util.HashMap", []);
        try
        {
            var put = map.GetMethod("put", HashMapPutSignature);
            foreach (var (key, value) in data)
            {
                // Both string handles are released after each entry; the Java map keeps its own
                // references to the strings.
                using var javaKey = bridge.CreateObject("java.lang.String", [key]);
                using var javaValue = bridge.CreateObject("java.lang.String", [value]);
                map.Call(put, [javaKey, javaValue]);
            }
            return map;
        }
        catch
        {
            // On failure the caller never receives the map, so its handle is released here; on
            // success the caller must dispose it.
            map.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The text travels as the event name, with an empty map.
    /// </summary>
    public override void testLog(string log) => logCustomEvent(log, null);

    public override void setIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string>>? listener)
    {
        // Parameters already stored reach a non-null listener inside this call, before it returns.
        // The request below can then bring a fresh set, and inGameOnlineParams calls the listener
        // again if that set is not empty.
        HollamerCallbackManager.setIngameParamsUpdatedListenerDelegate(listener);
        CallStatic(PluginClass, "getInGameOnlineParams");
    }

    public override bool openJoinChatGroup() => CallStatic<bool>(PluginClass, "openJoinChatGroup");

    private static void CallStatic(string className, string method, params object?[] args)
    {
        using var handle = JavaBridge.Current.OpenClass(className);
        handle.CallStatic(method, args);
    }

    private static T CallStatic<T>(string className, string method, params object?[] args)
    {
        using var handle = JavaBridge.Current.OpenClass(className);
        // The result is read before the handle is released.
        return handle.CallStatic<T>(method, args);
    }
}
