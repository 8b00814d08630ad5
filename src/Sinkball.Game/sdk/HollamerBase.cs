using Sinkball.Engine;

namespace HollamerNS;

/// <summary>The operations of the publisher's platform SDK, implemented on a device and in the editor simulation.</summary>
public abstract class HollamerBase
{
    public static readonly string PLUGIN_SDK_VERSION = "1.0.0";

    /// <summary>
    /// Creates the scene object "HollamerManager" that the native SDK's messages address, with its callback
    /// manager. A manager that already exists (placed in the scene by hand) keeps the job and the new one
    /// removes itself, so the messages sent to "HollamerManager" then find no handler; that case is warned about.
    /// </summary>
    public static void InitCallbackManager()
    {
        Log.Info("InitCallbackManager");
        Log.Info("PluginSDK-version-" + PLUGIN_SDK_VERSION);
        var scene = Scene.Active;
        if (scene == null)
        {
            Log.Warning("InitCallbackManager: no active scene, the native SDK's messages will find no receiver");
            return;
        }
        // Asked before creating: inside an open build the new component wakes up only when the build ends.
        var earlier = HollamerCallbackManager.Instance;
        var go = new GameObject(HollamerCallbackManager.ObjectName, scene);
        go.AddComponent<HollamerCallbackManager>();
        if (earlier.IsAlive())
            Log.Warning("A HollamerCallbackManager was placed in the scene by hand; remove that script: the bridge creates its own manager on \"HollamerManager\".");
    }

    public abstract void init(Action<InitSuccessResult>? success, Action<HollamerSDKError?>? failed);
    public abstract void init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<HollamerSDKError?>? failed);
    public abstract void login(Action<LoginSuccessResult>? success, Action<HollamerSDKError?>? failed);
    public abstract HollamerSdkAccessToken? currentAccessToken();
    public abstract void linkWithGameCenter(Action<HollamerSDKLinkWithGameCenterResult>? success, Action<HollamerSDKError?>? failed);
    public abstract void setRewardedVideoListener(HollamerRewardedVideoListener? listener);
    public abstract bool hasRewardedVideo(string gameEntry);
    public abstract void showRewardVideoAd(string gameEntry);
    public abstract void setInterstitialAdListener(HollamerInterstitialAdListener? listener);
    public abstract bool hasInterstitial(string gameEntry);
    public abstract void showInterstitialAd(string gameEntry);
    public abstract void showBanner(BannerADPosition position);
    public abstract void dismissBanner();
    public abstract void logCustomEvent(string eventName, IReadOnlyDictionary<string, string>? data);
    public abstract void testLog(string log);
    public abstract void setIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string>>? listener);
    public abstract bool openJoinChatGroup();
}
