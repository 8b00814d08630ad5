/*
 * Passes the game's calls on to KestrioAds for adverts and to KestrioAnalytics for events, and
 * keeps no state itself. KestrioBehaviour sets the ad units and initialises KestrioAds during
 * start-up. Each game needs OnGameStarted before OnGameFinished, since the finish reports the
 * count that the start raised.
 */
using KestrioInternal;
using Kestrio.Internal.Ads;

/// <summary>The static entry the game uses to reach the publisher layer. Main thread only.</summary>
public static class KestrioSauce
{
    public const string VERSION = "1.0.0";

    public static void OnGameStarted(int level) => KestrioAnalytics.OnGameStarted(level);

    /// <summary>
    /// The one call that reaches both sides: analytics reports the result first, then the ads layer
    /// is told that a game was played.
    /// </summary>
    public static void OnGameFinished(int level, bool levelComplete)
    {
        KestrioAnalytics.OnGameFinished(level, levelComplete);
        KestrioAds.OnGamePlayed();
    }

    public static void ShowBanner(Action? onBannerDisplayed) => KestrioAds.ShowBanner(onBannerDisplayed);

    public static void HideBanner() => KestrioAds.HideBanner();

    public static bool IsInterstitialAvailable() => KestrioAds.IsInterstitialAvailable();

    public static bool IsRewardedVideoAvailable() => KestrioAds.IsRewardedVideoAvailable();

    public static void ShowInterstitial(InterstitialAdPlacement placement, Action? onComplete) =>
        KestrioAds.ShowInterstitial(placement, onComplete);

    public static void ShowRewardedVideo(RewardVideoPlacement placement, Action<bool>? onComplete, string? location) =>
        KestrioAds.ShowRewardedVideo(placement, onComplete, location);

    public static void SetAdUnit(AdUnitType adUnitType, string adUnit) => KestrioAds.SetAdUnit(adUnitType, adUnit);

    public static void SetInterstitialAdsDisplayConditions(int delayInSecondsBeforeFirstInterstitialAd, int delayInSecondsBetweenInterstitialAds, int maxGamesBetweenInterstitialAds) =>
        KestrioAds.SetInterstitialAdsDisplayConditions(delayInSecondsBeforeFirstInterstitialAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds);

    public static void ResetInterstitialAd() => KestrioAds.ResetInterstitialAd();

    /// <summary>
    /// Sends the name to both services, but the properties go only with the social event. With null
    /// properties the event is still sent, and no property lines are logged.
    /// </summary>
    public static void TrackCustomEvent(string eventName, IDictionary<string, object>? eventProperties)
    {
        KestrioAnalytics.SendDesignEvent(eventName);
        KestrioAnalytics.TrackSocialCustomEvent(eventName, eventProperties);
    }
}
