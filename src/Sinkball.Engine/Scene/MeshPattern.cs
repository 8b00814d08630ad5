namespace Sinkball.Engine;

/// <summary>
/// Looks the renderer gives a mesh besides its colour. <see cref="Hole"/> opens a round hole through the top
/// face of a cube (a cell with a hole), rimmed in the accent colour. <see cref="Ring"/> gives a cylinder a ring in the
/// accent colour: the outer band of its top face, from <see cref="RingInner"/> of its radius out, and its sides.
/// </summary>
public enum MeshPattern
{
    Solid, Stripes, Dots, Metal, Glow, Checker, Hole, Ring,
}

/// <summary>Measures of the patterns that the code placing meshes needs to know.</summary>
public static class MeshPatterns
{
    /// <summary>Where a <see cref="MeshPattern.Ring"/>'s ring begins, as a share of the cylinder's radius.</summary>
    public const float RingInner = 0.11f / 0.15f;
}
