using System.Numerics;

namespace Sinkball.Engine;

/// <summary>A picture the game can show by path ("Textures/Skin/Items/Classic"), with its size in world units.</summary>
public readonly record struct Sprite(string Path, Vector2 Size)
{
    /// <summary>How many interface pixels one world unit of a picture makes when nothing else is said.</summary>
    public const float DefaultPixelsPerUnit = 100f;
}
