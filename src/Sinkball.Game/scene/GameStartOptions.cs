/// <summary>How the host starts the game.</summary>
public sealed record GameStartOptions
{
    /// <summary>The level to store as the next one before the scene starts (the command line's --level); below 1 stores 1.</summary>
    public int? StartLevel { get; init; }
    public bool Debug { get; init; }
    public bool ShowFps { get; init; }
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;

    /// <summary>Whether the publisher layer (ads, analytics) is part of the scene; the level solver plays without it.</summary>
    public bool Publisher { get; init; } = true;

    /// <summary>The seed of the random draws (the shop's); the same seed gives the same draws. Null: a new seed each run.</summary>
    public int? Seed { get; init; }
}
