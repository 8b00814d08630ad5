using System.Numerics;

namespace Sinkball.Engine;

/// <summary>A rectangle of a screen-space canvas in reference pixels (origin top left, y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public UiRect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}
