/*
 * Carries the checked option values from Program's parser to Launcher.Run; a null means the option
 * was not given.
 */
namespace Sinkball.Desktop;

/// <summary>The command line, parsed and checked.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null means 720x1280, and only then is the window set to fit the monitor.
    /// </summary>
    public ScreenSize? Size { get; init; }
    public bool Headless { get; init; }
    public int? Level { get; init; }
    public bool Debug { get; init; }
    public bool ShowFps { get; init; }
    public Rendering.RenderQuality Quality { get; init; } = Rendering.RenderQuality.Auto;
    public string? ScriptPath { get; init; }
    public bool Verbose { get; init; }
    public int? Seed { get; init; }
}
