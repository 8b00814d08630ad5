/*
 * Reports a game in two steps that share the stored game count: the start raises it, and the
 * finish reads it to report the count and pick out milestones. Ad results arrive through OnFsShown
 * or OnRvShown and meet in analyticsAds, which builds one name for each service. Everything leaves
 * through the design, progression and social senders at the end of the class, which call the
 * service clients directly.
 */
using System.Globalization;
using Kestrio.Internal.Ads;
using Kestrio.Internal.Logger;
using Sinkball.Game.Services;

namespace KestrioInternal;

/// <summary>
/// Turns the game's reportable moments into events for the analytics service (progression and design events)
/// and the social network (app events). Social events are dropped while the social client is not initialised.
/// </summary>
public static class KestrioAnalytics
{
    private const string Tag = "KestrioAnalytics";

    /// <summary>The game counts at which the games-played milestone events are sent.</summary>
    public static readonly IReadOnlyList<int> GameCountsToTrackOn = [2, 5, 10, 100, 1000];

    /// <summary>"level_" and the level number, zero-padded to at least three digits.</summary>
    public static string LevelName(int level) => "level_" + level.ToString("000", CultureInfo.InvariantCulture);

    public static void OnGameStarted(int level)
    {
        // Raised before the game is played, so the count read at its finish already includes that
        // game.
        KestrioDataManager.GameCounut = KestrioDataManager.GameCounut + 1;
        SendProgressionEvent(ProgressionStatus.Start, LevelName(level));
    }

    public static void OnGameFinished(int level, bool levelComplete)
    {
        SendProgressionEvent(levelComplete ? ProgressionStatus.Complete : ProgressionStatus.Fail, LevelName(level));
        // This only reads the count: a second finish without a new start would report the same
        // number, and the same milestone, again.
        int n = KestrioDataManager.GameCounut;
        SendDesignEvent("GameCount", n);
        // At a count of 10 this goes on to send "GamesPlayed:10" and the social "Game Played 10";
        // at 11 it stops here.
        if (!GameCountsToTrackOn.Contains(n)) return;
        KestrioLogger.Log(Tag, "Sending " + n + "_games_played event to Analytics.");
        SendDesignEvent("GamesPlayed:" + n);
        TrackSocialCustomEvent("Game Played " + n, GetSocialDefaultParam());
    }

    public static void OnFsShown(InterstitialAdPlacement placement, bool isSuccess) =>
        analyticsAds(placement.ToString(), AdUnitType.Interstitial, isSuccess);

    public static void OnRvShown(RewardVideoPlacement placement) =>
        analyticsAds(placement.ToString(), AdUnitType.RewardedVideo, true);

    /// <summary>
    /// A failed interstitial gives the design event "Ads:Interstitial:Fail" and the social event
    /// "Interstitial Failure". The placement travels only in the social event's parameters, so the
    /// design events do not tell placements apart.
    /// </summary>
    public static void analyticsAds(string placement, AdUnitType adType, bool isSuccess)
    {
        string format = adType switch
        {
            AdUnitType.RewardedVideo => "RewardedVideo",
            AdUnitType.Interstitial => "Interstitial",
            _ => "",
        };
        string designName = "Ads" + (format.Length > 0 ? ":" + format : "") + (isSuccess ? ":Success" : ":Fail");
        string socialName = format + (isSuccess ? " Success" : " Failure");
        TrackDesignCustomEvent(designName);
        var parameters = GetSocialDefaultParam();
        parameters["Placement"] = placement;
        TrackSocialCustomEvent(socialName, parameters);
    }

    public static void TrackDesignCustomEvent(string eventName) => SendDesignEvent(eventName);

    public static void SendDesignEvent(string eventName)
    {
        KestrioLogger.Log(Tag, "SendDesignEvent : " + eventName);
        AnalyticsClient.NewDesignEvent(eventName);
    }

    public static void SendDesignEvent(string eventName, float eventValue)
    {
        KestrioLogger.Log(Tag, "SendDesignEvent : " + eventName + " : " + eventValue);
        AnalyticsClient.NewDesignEvent(eventName, eventValue);
    }

    public static void SendProgressionEvent(ProgressionStatus progressionStatus, string progression02) =>
        AnalyticsClient.NewProgressionEvent(progressionStatus, "Game", progression02);

    /// <summary>
    /// A new dictionary for each call, because analyticsAds adds its own key to the result; a
    /// shared one would carry the placement into later events.
    /// </summary>
    public static Dictionary<string, object> GetSocialDefaultParam() => new();

    public static void TrackSocialCustomEvent(string eventName, IDictionary<string, object>? eventProperties)
    {
        if (eventProperties != null)
            foreach (var (key, value) in eventProperties)
                KestrioLogger.Log("TrackCustomEvent : EventName : {0} : Eventkey : {1} : EventValue : {2}",
                    [eventName, key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""]);
        // Checked after the logging, so a dropped event's properties still show up in the log.
        if (!SocialClient.IsInitialized) return;
        SocialClient.LogAppEvent(eventName, null, eventProperties);
    }
}
