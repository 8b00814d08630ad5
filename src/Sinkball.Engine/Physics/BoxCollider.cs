using System.Numerics;

namespace Sinkball.Engine;

/// <summary>An oriented box around the object's local <see cref="Center"/> with the local <see cref="Size"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}
