/// <summary>One skin of the catalogue.</summary>
public sealed class SkinBean
{
    public readonly int id;
    /// <summary>
    /// Matched by exact case as catalogue key, and appended to the unlock key and picture path, so
    /// renaming loses the unlock.
    /// </summary>
    public readonly string name;
    public readonly SkinType type;

    public SkinBean(int id, string name, SkinType skinType)
    {
        this.id = id;
        this.name = name;
        type = skinType;
    }

    public override string ToString() => $"{name} ({type})";
}
