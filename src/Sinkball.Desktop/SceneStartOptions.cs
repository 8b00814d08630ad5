using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>What the command line asked for, handed to whoever builds the scene.</summary>
public sealed record SceneStartOptions
{
    /// <summary>The level to start on (1-based); null for where the player left off.</summary>
    public int? Level { get; init; }
    public bool Debug { get; init; }
    public bool ShowFps { get; init; }
    public bool Headless { get; init; }

    /// <summary>The seed of the game's random draws (--seed); null for a new one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>The screen the game lays out for at start (--size, else 720 × 1280); the window then follows its framebuffer.</summary>
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    public required DataDirectories Directories { get; init; }

    /// <summary>Whether the state folder could be written when the launcher prepared it (for the log); false: no events file.</summary>
    public bool StateWritable { get; init; }
}
