/// <summary>
/// One play of a board under its <see cref="BoardRules"/>: the launchers fired so far, in the order of the taps, and
/// which of them took each hole. A hole is taken at the tap, before the ball that takes it reaches it.
/// </summary>
public sealed class BoardPlay
{
    private readonly ulong[] _taken;
    private readonly int[] _takenBy;
    private ulong _fired;

    public BoardPlay(BoardRules rules)
    {
        Rules = rules;
        _taken = new ulong[rules.Words];
        _takenBy = Enumerable.Repeat(-1, rules.HoleCount).ToArray();
    }

    public BoardRules Rules { get; }

    /// <summary>The launchers fired so far: bit k for launcher k.</summary>
    public ulong Fired => _fired;

    /// <summary>The holes taken so far (bit h for hole h).</summary>
    public ReadOnlySpan<ulong> Taken => _taken;

    /// <summary>Balls that have a hole of their own.</summary>
    public int BallsPlaced { get; private set; }

    /// <summary>A ball fired so far rolls off the board: the level is lost.</summary>
    public bool IsLost { get; private set; }

    /// <summary>Every ball of the board has a hole (so the level is won once they are in).</summary>
    public bool IsWon => !IsLost && Rules.TotalBalls > 0 && BallsPlaced == Rules.TotalBalls;

    public bool IsFired(int launcher) => (_fired & (1UL << launcher)) != 0;

    /// <summary>The launcher whose ball took hole <paramref name="hole"/>, or -1 while it is free.</summary>
    public int TakenBy(int hole) => _takenBy[hole];

    /// <summary>Fires a launcher (once: a second time settles nothing) and returns where each of its balls goes, in firing order.</summary>
    public IReadOnlyList<BallFate> Fire(int launcher)
    {
        if (launcher < 0 || launcher >= Rules.Launchers || IsFired(launcher)) return Array.Empty<BallFate>();
        _fired |= 1UL << launcher;
        var fates = new List<BallFate>(Rules.Balls(launcher));
        if (Rules.Fire(launcher, _taken, fates)) IsLost = true;
        foreach (var fate in fates)
        {
            if (fate.End != BallEnd.Drop) continue;
            _takenBy[fate.Hole] = launcher;
            BallsPlaced++;
        }
        return fates;
    }
}
