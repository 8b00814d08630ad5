namespace Sinkball.Engine;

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
