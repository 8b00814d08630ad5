using Sinkball.Game.Services;

namespace KestrioInternal;

/// <summary>
/// The publisher layer's settings, read from content/KestrioSettings.json (resource path "KestrioSettings").
/// The shipped file holds placeholders only. Real analytics keys are not built into the game: they come from
/// the environment variables <see cref="GameKeyVariable"/> and <see cref="SecretKeyVariable"/>, which override
/// the file when set. The keys are never written to the log (<see cref="ToString"/> leaves them out).
/// </summary>
public sealed class KestrioSettings
{
    public const string ResourcePath = "KestrioSettings";
    public const string FileName = ResourcePath + ".json";
    public const string GameKeyVariable = "SINKBALL_ANALYTICS_ANDROID_GAME_KEY";
    public const string SecretKeyVariable = "SINKBALL_ANALYTICS_ANDROID_SECRET_KEY";

    private string _gameKey = "", _secretKey = "";
    private AdUnits _androidAdUnits = new();

    public string AnalyticsAndroidGameKey { get => _gameKey; set => _gameKey = value ?? ""; }
    public string AnalyticsAndroidSecretKey { get => _secretKey; set => _secretKey = value ?? ""; }
    public AdUnits AndroidAdUnits { get => _androidAdUnits; set => _androidAdUnits = value ?? new AdUnits(); }

    /// <summary>The settings asset, or null when there is none; a malformed file throws naming the file and line.</summary>
    public static KestrioSettings? Load() => Load(Environment.GetEnvironmentVariable);

    internal static KestrioSettings? Load(Func<string, string?> environment)
    {
        var settings = SettingsFile.Read<KestrioSettings>(FileName);
        if (settings == null) return null;
        string? gameKey = environment(GameKeyVariable);
        string? secretKey = environment(SecretKeyVariable);
        if (!string.IsNullOrEmpty(gameKey)) settings.AnalyticsAndroidGameKey = gameKey;
        if (!string.IsNullOrEmpty(secretKey)) settings.AnalyticsAndroidSecretKey = secretKey;
        return settings;
    }

    public override string ToString() =>
        $"KestrioSettings {{ analytics keys {(AnalyticsAndroidGameKey.Length > 0 ? "set" : "empty")}/{(AnalyticsAndroidSecretKey.Length > 0 ? "set" : "empty")}, " +
        $"banner {AndroidAdUnits.BannerAdUnit}, interstitial {AndroidAdUnits.InterstitialAdUnit}, rewarded {AndroidAdUnits.RewardedVideoAdUnit} }}";
}
