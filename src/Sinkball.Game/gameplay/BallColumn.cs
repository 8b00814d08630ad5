using Sinkball.Engine;

/// <summary>Container for the balls that dropped into the holes of one board column.</summary>
public sealed class BallColumn : Component
{
}
