using KestrioInternal;
using Sinkball.Engine;

/// <summary>
/// The game's entry to the publisher's ads: the display and the shop ask it for videos and interstitials, the
/// service start-up asks it for the banner. Every request goes on to <see cref="KestrioSauce"/>.
/// A rewarded callback gets true only for a video watched to its end, and false at once when none is ready;
/// an interstitial callback is called at once when none is shown, else at its dismissal.
/// </summary>
public sealed class AdsManager : Component
{
    static AdsManager() => EngineState.RegisterReset(static () =>
    {
        instance = null;
        isInitialized = false;
    });

    /// <summary>The live ads facade: the first one created.</summary>
    public static AdsManager? instance { get; private set; }
    public static bool isInitialized { get; private set; }

    protected override void Awake()
    {
        // A later AdsManager stays inert: the first one keeps serving.
        if (isInitialized) return;
        // The game has a single scene for the whole run, so the object lives as long as the app.
        instance = this;
        isInitialized = true;
        try
        {
            if (KestrioSettings.Load() == null) throw new InvalidOperationException("[AdsManager] Couldn't find KestrioSettings.");
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
        }
    }

    public void ShowVideo(RewardVideoPlacement placement, Action<bool>? callback) =>
        KestrioSauce.ShowRewardedVideo(placement, callback, "");

    public void ShowUserRequestedAd(RewardVideoPlacement placement, Action<bool>? callback, string location) =>
        KestrioSauce.ShowRewardedVideo(placement, callback, location);

    public void ShowInterstitial(InterstitialAdPlacement placement, Action? callback = null) =>
        KestrioSauce.ShowInterstitial(placement, callback);

    public bool IsRewardedVideoAvailable() => KestrioSauce.IsRewardedVideoAvailable();

    public bool IsVideoReady() => KestrioSauce.IsRewardedVideoAvailable();

    public void ShowBanner() => KestrioSauce.ShowBanner(MyBannerDisplayedCallback);

    public void ResetInterstitialAd() => KestrioSauce.ResetInterstitialAd();

    private static void MyBannerDisplayedCallback() { }
}
