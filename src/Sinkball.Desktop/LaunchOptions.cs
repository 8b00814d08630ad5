namespace Sinkball.Desktop;

/// <summary>The command line, parsed and checked.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public ScreenSize? Size { get; init; }
    public bool Headless { get; init; }
    public int? Level { get; init; }
    public bool Debug { get; init; }
    public bool ShowFps { get; init; }
    /// <summary>The smoothing quality for this run (<c>--quality</c>); null keeps the settings card's.</summary>
    public Rendering.RenderQuality? Quality { get; init; }
    public string? ScriptPath { get; init; }
    public bool Verbose { get; init; }
    public int? Seed { get; init; }
}
