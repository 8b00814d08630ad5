using System.Numerics;

namespace Sinkball.Desktop.Input;

/// <summary>The primary pointer went down (or came up) at a position.</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Position);
