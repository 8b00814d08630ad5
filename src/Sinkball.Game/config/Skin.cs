/// <summary>One row of the skin table.</summary>
public sealed class Skin
{
    public int ID { get; init; }
    public string Name { get; init; } = "";
    public int Type { get; init; }
}
