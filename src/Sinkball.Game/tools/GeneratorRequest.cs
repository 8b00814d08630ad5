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

    /// <summary>The outline the boards are cut to; null for the full rectangle with a few unused inner cells left out.</summary>
    public BoardShape? Shape { get; init; }

    /// <summary>The edges launchers may stand on; null for the near row, then the left and right sides once it is full.</summary>
    public LauncherSides? Sides { get; init; }

    /// <summary>The cells a launcher's path moves through, from..to; null for its balls plus two up to the board's width plus height.</summary>
    public (int Min, int Max)? PathLength { get; init; }

    /// <summary>Whether the request asks for more than the plain proposals (which then stay those of earlier versions, seed for seed).</summary>
    public bool Shaped => Shape != null || Sides != null || PathLength != null;

    /// <summary>Proposals tried for one board before the search gives up.</summary>
    public int Tries { get; init; } = 3000;
}
