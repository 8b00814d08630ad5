using HollamerNS;
using KestrioInternal;
using Kestrio.Internal.Logger;
using Sinkball.Engine;

namespace Kestrio.Internal.Ads;

/// <summary>
/// The game's three ad formats behind their wrappers: creates them from the ad units, registers the interstitial
/// and rewarded wrappers as the SDK's listeners, paces interstitials, and answers every request's callback.
/// A request that cannot be served is answered at once (false for a rewarded video); so is one made while the
/// wrapper in place is not the SDK's listener (before <see cref="Init"/>, as after a start-up that stopped,
/// or after a later <see cref="SetAdUnit"/>), which would otherwise wait for events that never reach it.
/// </summary>
public static class KestrioAds
{
    private const string Tag = "KestrioAds";

    private static BannerAd? _bannerAd;
    private static InterstitialAd? _interstitialAd;
    private static RewardedVideoAd? _rewardedVideoAd;
    private static InterstitialAdDisplayConditions? _interstitialAdDisplayConditions;

    // The wrappers Init registered with the SDK: the only ones its events reach.
    private static InterstitialAd? s_listeningInterstitial;
    private static RewardedVideoAd? s_listeningRewarded;

    static KestrioAds() => EngineState.RegisterReset(static () =>
    {
        _bannerAd = null;
        _interstitialAd = null;
        _rewardedVideoAd = null;
        _interstitialAdDisplayConditions = null;
        s_listeningInterstitial = null;
        s_listeningRewarded = null;
    });

    internal static InterstitialAdDisplayConditions? DisplayConditions => _interstitialAdDisplayConditions;

    public static void SetAdUnit(AdUnitType adUnitType, string adUnit)
    {
        KestrioLogger.Log(Tag, "SetAdUnit : " + adUnitType + "; adUnit : " + adUnit);
        switch (adUnitType)
        {
            case AdUnitType.Banner: UpdateBannerAdUnit(adUnit); break;
            case AdUnitType.Interstitial: UpdateInterstitialAdUnit(adUnit); break;
            default: UpdateRewardedVideoAdUnit(adUnit); break;
        }
    }

    public static void UpdateBannerAdUnit(string adUnit) =>
        Replace(ref _bannerAd, static ad => ad.Destroy(), nameof(UpdateBannerAdUnit), () => new BannerAd(adUnit));

    public static void UpdateInterstitialAdUnit(string adUnit) =>
        Replace(ref _interstitialAd, static ad => ad.Destroy(), nameof(UpdateInterstitialAdUnit), () => new InterstitialAd(adUnit));

    public static void UpdateRewardedVideoAdUnit(string adUnit) =>
        Replace(ref _rewardedVideoAd, static ad => ad.Destroy(), nameof(UpdateRewardedVideoAdUnit), () => new RewardedVideoAd(adUnit));

    // Destroys the wrapper in place, if any, and clears it; logs the update; then stores the new wrapper.
    private static void Replace<T>(ref T? wrapper, Action<T> destroy, string update, Func<T> create) where T : class
    {
        if (wrapper != null)
        {
            destroy(wrapper);
            wrapper = null;
        }
        KestrioLogger.Log(Tag, update);
        wrapper = create();
    }

    /// <summary>Creates the pacing object with the defaults and registers the wrappers that exist now as the SDK's listeners.</summary>
    public static void Init(KestrioSettings? settings)
    {
        KestrioLogger.Log(Tag, "Initializing Ads ...");
        _interstitialAdDisplayConditions = new InterstitialAdDisplayConditions(
            InterstitialAdDisplayConditions.DefaultDelayInSecondsBeforeFirstInterstitialAdAd,
            InterstitialAdDisplayConditions.DefaultDelayInSecondsBetweenInterstitialAds,
            InterstitialAdDisplayConditions.DefaultMaxGamesBetweenInterstitialAds);
        KestrioLogger.Log(Tag, "Interstitial ads display conditions set to : " + _interstitialAdDisplayConditions);
        KestrioLogger.Log(Tag, "Initializing ad networks ...");
        var sdk = HollamerSdk.getInstance();
        sdk.setRewardedVideoListener(_rewardedVideoAd);
        s_listeningRewarded = _rewardedVideoAd;
        sdk.setInterstitialAdListener(_interstitialAd);
        s_listeningInterstitial = _interstitialAd;
    }

    public static void ShowBanner(Action? onBannerDisplayed)
    {
        if (_bannerAd == null) return;
        KestrioLogger.Log(Tag, "Showing banner ...");
        // The SDK reports no banner display, so this callback is kept but never called (once per distinct callback).
        _bannerAd.OnAdShown -= onBannerDisplayed;
        _bannerAd.OnAdShown += onBannerDisplayed;
        _bannerAd.Show();
    }

    public static void HideBanner()
    {
        if (_bannerAd == null) return;
        KestrioLogger.Log(Tag, "Hiding banner ...");
        _bannerAd.Hide();
    }

    public static bool IsInterstitialAvailable() => _interstitialAd != null && _interstitialAd.IsLoaded();

    public static bool IsRewardedVideoAvailable() => _rewardedVideoAd != null && _rewardedVideoAd.IsLoaded();

    public static void ShowInterstitial(InterstitialAdPlacement placement, Action? onComplete)
    {
        var ad = _interstitialAd;
        var pacing = _interstitialAdDisplayConditions;
        string reason;
        if (ad == null)
        {
            reason = "No registered interstitial ad unit.";
        }
        else if (pacing == null || ad != s_listeningInterstitial)
        {
            reason = "Interstitial ad refused: " + NotListeningReason(pacing);
            KestrioLogger.Warn(Tag, reason);
        }
        else if (!ad.IsLoaded())
        {
            reason = "Interstitial ad is not loaded yet.";
        }
        else if (!pacing.AreConditionsMet())
        {
            reason = "Interstitial ad display conditions not met.";
        }
        else
        {
            KestrioLogger.Log(Tag, "Displaying an interstitial ad ...");
            // At the dismissal the pacing restarts first, then the caller continues.
            ad.OnComplete += pacing.InterstitialDisplayed;
            if (onComplete != null) ad.OnComplete += onComplete;
            ad.Show(placement);
            return;
        }

        KestrioLogger.Log(Tag, reason);
        if (onComplete == null) return;
        KestrioLogger.Log(Tag, "No Displaying an interstitial ad ... onComplete");
        AdCallbacks.InvokeEach(onComplete);
    }

    public static void ShowRewardedVideo(RewardVideoPlacement placement, Action<bool>? onComplete, string? location)
    {
        var ad = _rewardedVideoAd;
        if (ad == null)
        {
            RefuseRewarded("No registered rewarded video ad unit.", onComplete, warn: false);
            return;
        }
        if (ad != s_listeningRewarded)
        {
            RefuseRewarded("Rewarded video refused: " + NotListeningReason(_interstitialAdDisplayConditions), onComplete, warn: true);
            return;
        }
        if (!ad.IsLoaded())
        {
            RefuseRewarded("Rewarded video ad is not loaded yet.", onComplete, warn: false);
            return;
        }
        KestrioLogger.Log(Tag, "Displaying a rewarded video ad ...");
        // A closed video's requests still waiting for its finish message must not get this video's answer.
        ad.AnswerClosedRequests();
        if (onComplete != null) ad.OnComplete += onComplete;
        // Counted as shown when it is asked for, whether or not it is watched to the end.
        KestrioAnalytics.OnRvShown(placement);
        ad.Show(location ?? "");
    }

    private static void RefuseRewarded(string reason, Action<bool>? onComplete, bool warn)
    {
        if (warn) KestrioLogger.Warn(Tag, reason);
        else KestrioLogger.Log(Tag, reason);
        AdCallbacks.InvokeEach(onComplete, false);
    }

    private static string NotListeningReason(InterstitialAdDisplayConditions? pacing) =>
        pacing == null
            ? "ads are not initialised (the start-up stopped before KestrioAds.Init)."
            : "the ad unit was replaced after KestrioAds.Init and the SDK does not report its events.";

    public static void OnGamePlayed()
    {
        var pacing = _interstitialAdDisplayConditions;
        if (pacing == null)
        {
            KestrioLogger.Warn(Tag, "Finished game not counted for interstitials: ads are not initialised.");
            return;
        }
        pacing.GamePlayed();
    }

    public static void SetInterstitialAdsDisplayConditions(int delayInSecondsBeforeFirstInterstitialAd, int delayInSecondsBetweenInterstitialAds, int maxGamesBetweenInterstitialAds)
    {
        KestrioLogger.Log(Tag, "Setting interstitial ad display conditions to : " + delayInSecondsBeforeFirstInterstitialAd +
                               "s before the first interstitial, " + delayInSecondsBetweenInterstitialAds + "s OR " +
                               maxGamesBetweenInterstitialAds + " max games between two interstitial ads.");
        _interstitialAdDisplayConditions = new InterstitialAdDisplayConditions(
            delayInSecondsBeforeFirstInterstitialAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds);
    }

    public static void ResetInterstitialAd()
    {
        if (_interstitialAd == null) return;
        var pacing = _interstitialAdDisplayConditions;
        if (pacing == null)
        {
            KestrioLogger.Warn(Tag, "Interstitial pacing not reset: ads are not initialised.");
            return;
        }
        pacing.InterstitialDisplayed();
    }
}
