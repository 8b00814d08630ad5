namespace Sinkball.Engine;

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
