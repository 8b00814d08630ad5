/*
 * Bounds an overlay item for drawing and button hit tests.
 */
using System.Numerics;

namespace Sinkball.Engine;

public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// The right and bottom edges are outside: X 0 with Width 10 excludes 10.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}
