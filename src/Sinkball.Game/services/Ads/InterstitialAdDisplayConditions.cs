/*
 * Paces interstitials from three pieces of state: whether the first-launch wait is over, the games
 * finished since the last ad, and the app time at which that ad closed. KestrioAds asks
 * AreConditionsMet before it shows an ad and reports finished games through GamePlayed. It also
 * adds InterstitialDisplayed to the ad's completion callbacks, so the pacing restarts at the
 * dismissal, not at the request. Asking changes none of this state.
 */
using Kestrio.Internal.Logger;
using Sinkball.Engine;

namespace Kestrio.Internal.Ads;

/// <summary>
/// Decides whether an interstitial may be shown now. On the first launch ever, the first one waits until the app
/// has run for a while; after that one may show as soon as enough time has passed, or enough games have been
/// finished, since the last one closed. App time is the engine's unscaled time.
/// </summary>
public sealed class InterstitialAdDisplayConditions
{
    public const int DefaultDelayInSecondsBeforeFirstInterstitialAdAd = 60;
    public const int DefaultDelayInSecondsBetweenInterstitialAds = 60;
    public const int DefaultMaxGamesBetweenInterstitialAds = 3;
    public const string PrefsFirstAppLaunch = "OstrelSauce.Interstitial.FirstAppLaunch";

    private const string Tag = "InterstitialAdDisplayConditions";

    private readonly int _delayInSecondsBeforeFirstInterstitialAd;
    private readonly int _delayInSecondsBetweenInterstitialAds;
    private readonly int _maxGamesPlayedBetweenInterstitials;
    private readonly Func<float> _appTime;
    private bool _firstInterstitialDisplayed;
    private int _gamesPlayedSinceLastInterstitial;
    private float _lastInterstitialTime;

    public InterstitialAdDisplayConditions()
        : this(DefaultDelayInSecondsBeforeFirstInterstitialAdAd, DefaultDelayInSecondsBetweenInterstitialAds, DefaultMaxGamesBetweenInterstitialAds) { }

    public InterstitialAdDisplayConditions(int delayInSecondsBeforeFirstInterstitialAdAd, int delayInSecondsBetweenInterstitialAds, int maxGamesBetweenInterstitialAds)
        : this(delayInSecondsBeforeFirstInterstitialAdAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds, null) { }

    /// <param name="appTime">The app-time clock; the active scene's unscaled time when not given.</param>
    internal InterstitialAdDisplayConditions(int before, int between, int maxGames, Func<float>? appTime)
    {
        _delayInSecondsBeforeFirstInterstitialAd = before;
        _delayInSecondsBetweenInterstitialAds = between;
        _maxGamesPlayedBetweenInterstitials = maxGames;
        // A supplied clock replaces the scene's time, so the time rules can run without a scene.
        _appTime = appTime ?? SceneAppTime;
        // The key is only ever present or absent: absent means this is the first launch ever.
        _firstInterstitialDisplayed = Prefs.HasKey(PrefsFirstAppLaunch);
        _gamesPlayedSinceLastInterstitial = 0;
        // Marks that no interstitial has closed yet. If the key was already stored, the default 60
        // s gap is met at 59 s of app time, since 59 - (-1) = 60.
        _lastInterstitialTime = -1.0f;
        // Must come after the HasKey check above, which would otherwise find the key even on a
        // first launch. The stored 0 is not read here.
        Prefs.SetInt(PrefsFirstAppLaunch, 0);
    }

    /// <summary>
    /// Without an active scene the time is 0, so a positive first-launch wait is not yet met.
    /// </summary>
    private static float SceneAppTime() => Scene.Active?.Time.UnscaledNow ?? 0f;

    internal bool FirstInterstitialDisplayed => _firstInterstitialDisplayed;
    internal int GamesPlayedSinceLastInterstitial => _gamesPlayedSinceLastInterstitial;
    internal float LastInterstitialTime => _lastInterstitialTime;

    public bool AreConditionsMet()
    {
        float now = _appTime();
        // During the first-launch wait only app time counts: with the default 60 s, the answer at
        // 59 s is no, however many games were finished.
        if (!_firstInterstitialDisplayed)
        {
            if (now >= _delayInSecondsBeforeFirstInterstitialAd)
            {
                KestrioLogger.Log(Tag, "Showing first interstitial after " + now + "s / " + _delayInSecondsBeforeFirstInterstitialAd + "s");
                return true;
            }
            KestrioLogger.Log(Tag, "Not showing interstitial (only played " + now + "s / " + _delayInSecondsBeforeFirstInterstitialAd + "s before first interstitial).");
            return false;
        }

        // With the defaults, an ad closed at 100 s allows the next one at 160 s, or sooner once
        // three games have been counted.
        float sinceLast = now - _lastInterstitialTime;
        KestrioLogger.Log(Tag, "Time since last interstitial ad : " + sinceLast + "s / " + _delayInSecondsBetweenInterstitialAds + "s");
        KestrioLogger.Log(Tag, "Games played since last interstitial ad : " + _gamesPlayedSinceLastInterstitial + " / " + _maxGamesPlayedBetweenInterstitials);
        if (sinceLast >= _delayInSecondsBetweenInterstitialAds)
        {
            KestrioLogger.Log(Tag, "Time since last interstitial is OK to display a new one.");
            return true;
        }
        if (_gamesPlayedSinceLastInterstitial >= _maxGamesPlayedBetweenInterstitials)
        {
            KestrioLogger.Log(Tag, "Games played since last interstitial is OK to display a new one.");
            return true;
        }
        KestrioLogger.Log(Tag, "Conditions are not met, not showing an interstitial.");
        return false;
    }

    /// <summary>
    /// Games finished during the first-launch wait are counted too, but the count is compared only
    /// once that wait is over.
    /// </summary>
    public void GamePlayed() => _gamesPlayedSinceLastInterstitial += 1;

    /// <summary>
    /// Ends the first-launch wait and restarts both limits together. KestrioAds.ResetInterstitialAd
    /// also calls this, without an ad having been shown.
    /// </summary>
    public void InterstitialDisplayed()
    {
        _firstInterstitialDisplayed = true;
        _gamesPlayedSinceLastInterstitial = 0;
        _lastInterstitialTime = _appTime();
    }

    public override string ToString() =>
        "Interstitial display conditions = " + _delayInSecondsBeforeFirstInterstitialAd + "s before the first interstitial, " +
        _delayInSecondsBetweenInterstitialAds + "s OR " + _maxGamesPlayedBetweenInterstitials + " max games between two interstitial ads.";
}
