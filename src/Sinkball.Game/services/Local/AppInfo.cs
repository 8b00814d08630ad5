using System.Reflection;
using Sinkball.Engine;

namespace Sinkball.Game.Services;

/// <summary>The app's product name and version text, as the publisher layer reports them.</summary>
public static class AppInfo
{
    public const string DefaultProductName = "Sinkball";

    static AppInfo() => EngineState.RegisterReset(static () => ProductName = DefaultProductName);

    public static string ProductName { get; set; } = DefaultProductName;

    /// <summary>The game's version text, without build metadata.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var assembly = typeof(AppInfo).Assembly;
        string? text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                       ?? assembly.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(text)) return "0.0.0";
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}
