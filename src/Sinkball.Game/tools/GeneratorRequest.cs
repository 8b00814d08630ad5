/// <summary>What <c>sinkball levels new</c> is asked for.</summary>
public sealed record GeneratorRequest
{
    public int Launchers { get; init; } = 5;
    public int Width { get; init; } = 7;
    public int Height { get; init; } = 8;
    public int Balls { get; init; } = 10;
    public decimal MinShare { get; init; } = 0.02m;
    public decimal MaxShare { get; init; } = 0.20m;
    public int Seed { get; init; } = 1;
    public int Count { get; init; } = 1;
    public string Out { get; init; } = ".";
    public bool Force { get; init; }

    /// <summary>Proposals tried for one board before the search gives up.</summary>
    public int Tries { get; init; } = 3000;
}
