/// <summary>The number of a board template, one entry of the level map.</summary>
public sealed class LevelBean
{
    private readonly int level;

    public LevelBean(int level) => this.level = level;

    public int Level => level;
}
