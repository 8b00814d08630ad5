namespace Sinkball.Game.Services;

/// <summary>The social client's settings file (content/SocialSettings.json).</summary>
public sealed class SocialSettings
{
    public const string FileName = "SocialSettings.json";

    private string _appId = "";

    /// <summary>The app id the social network knows the game by; "0" is the untouched placeholder.</summary>
    public string AppId { get => _appId; set => _appId = value ?? ""; }
}
