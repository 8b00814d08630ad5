namespace Sinkball.Engine;

/// <summary>
/// Looks the renderer gives a mesh besides its colour. <see cref="Hole"/> opens a round hole through the top
/// face of a cube (a cell with a hole), rimmed in the accent colour.
/// </summary>
public enum MeshPattern { Solid, Stripes, Dots, Metal, Glow, Checker, Hole }
