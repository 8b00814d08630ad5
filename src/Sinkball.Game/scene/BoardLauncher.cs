/// <summary>One launcher of a board file.</summary>
public sealed class BoardLauncher
{
    public required char Id { get; init; }
    public required int X { get; init; }
    public required int Z { get; init; }
    public required int Balls { get; init; }
    /// <summary>
    /// From BoardFile.Parse it starts at (X, Z), with at least two points and no equal neighbours.
    /// </summary>
    public required IReadOnlyList<(int x, int z)> Path { get; init; }
    public string? Color { get; init; }
}
