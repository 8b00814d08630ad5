/// <summary>One row of the level design table: the number of a board template.</summary>
public sealed class LevelDesign
{
    public int LEVEL { get; init; }
}
