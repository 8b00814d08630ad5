namespace Sinkball.Game.Services;

/// <summary>The analytics client's configuration: a game key, secret key and build per platform, and its own logging.</summary>
public sealed class AnalyticsSettings
{
    public List<AnalyticsPlatform> Platforms { get; } = new();
    public List<string> GameKeys { get; } = new();
    public List<string> SecretKeys { get; } = new();
    public List<string> Builds { get; } = new();

    /// <summary>Whether the client logs the events it sends, in builds and in the editor.</summary>
    public bool InfoLogBuild { get; set; } = true;
    public bool InfoLogEditor { get; set; } = true;

    public bool HasPlatform(AnalyticsPlatform platform) => Platforms.Contains(platform);

    public void AddPlatform(AnalyticsPlatform platform)
    {
        Platforms.Add(platform);
        GameKeys.Add("");
        SecretKeys.Add("");
        Builds.Add("");
    }

    public int IndexOf(AnalyticsPlatform platform) => Platforms.IndexOf(platform);

    public void UpdateGameKey(int index, string key) => GameKeys[index] = key;
    public void UpdateSecretKey(int index, string key) => SecretKeys[index] = key;
    public void UpdateBuild(int index, string build) => Builds[index] = build;

    public override string ToString() => $"AnalyticsSettings {{ platforms {string.Join(",", Platforms)}, builds {string.Join(",", Builds)} }}";
}
