namespace Sinkball.Engine;

public enum MeshKind { Cube, Sphere, Cylinder, Plane }

/// <summary>Draws one of the built-in unit meshes with the object's transform, a colour and simple lighting.</summary>
public sealed class MeshRenderer : Component, IFadeable
{
    public MeshKind Mesh = MeshKind.Cube;
    public Color Color = Color.White;

    /// <summary>A second colour for patterned looks (stripes, dots); the renderer decides how to use it.</summary>
    public Color AccentColor = Color.White;
    public MeshPattern Pattern = MeshPattern.Solid;

    /// <summary>0 matte .. 1 glossy.</summary>
    public float Gloss = 0.3f;

    /// <summary>Emissive strength 0..1 (glowing looks ignore most of the lighting).</summary>
    public float Glow;

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }
}

/// <summary>
/// Looks the renderer gives a mesh besides its colour. <see cref="Hole"/> opens a round hole through the top
/// face of a cube (a cell with a hole), rimmed in the accent colour.
/// </summary>
public enum MeshPattern { Solid, Stripes, Dots, Metal, Glow, Checker, Hole }

/// <summary>Text drawn in the world, facing the camera (the count on a launcher).</summary>
public sealed class TextMesh : Component, IFadeable
{
    public string Text = "";
    public Color Color = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float Size = 0.5f;

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }
}
