using System.Numerics;

/// <summary>
/// The rules of one board as plain data: which cells have a hole, how many balls each launcher holds and which holes
/// lie under the control points of each launcher's path. Holes are taken in the order of the taps: when a launcher
/// fires, each of its balls in turn takes the first hole under one of its path's control points that no ball fired
/// before it has taken (holes between two control points are rolled over). A ball that finds none rolls off the board
/// at its path's end when the end lies over a cell, and the level is lost; over no cell it comes to rest there. Every
/// hole is settled at the tap, so an order plays out the same whether the player waits for the balls or taps at once.
/// <para>
/// The board on screen asks these rules where each ball goes and animates that; the level solver, the hint and the
/// level generator use them directly. Taken holes are a bit set (bit h of word h / 64 for hole h), so that a solver
/// can copy and compare positions cheaply.
/// </para>
/// </summary>
public sealed class BoardRules
{
    private readonly int[] _balls;
    private readonly (int hole, int point)[][] _holePoints;
    private readonly int[] _lastPoint;
    private readonly bool[] _endsOverCell;
    private readonly Vector2[] _holes;
    private readonly Dictionary<Vector2, int> _holeIndex = new();

    /// <summary>
    /// The rules of a board given as its cells (a grid position and whether it has a hole; a position given twice keeps
    /// its first cell) and its launchers in order, each with its ball count and the grid positions of its path's control
    /// points (the first is the launcher's own cell, which is not a board cell).
    /// </summary>
    public BoardRules(IEnumerable<(Vector2 cell, bool hole)> cells, IReadOnlyList<(int balls, IReadOnlyList<Vector2> path)> launchers)
    {
        var board = new Dictionary<Vector2, bool>();
        var holes = new List<Vector2>();
        foreach (var (cell, hole) in cells)
        {
            if (!board.TryAdd(cell, hole) || !hole) continue;
            _holeIndex[cell] = holes.Count;
            holes.Add(cell);
        }
        _holes = holes.ToArray();
        Words = Math.Max(1, (_holes.Length + 63) / 64);
        _balls = new int[launchers.Count];
        _holePoints = new (int, int)[launchers.Count][];
        _lastPoint = new int[launchers.Count];
        _endsOverCell = new bool[launchers.Count];
        for (int k = 0; k < launchers.Count; k++)
        {
            var (balls, path) = launchers[k];
            _balls[k] = Math.Max(0, balls);
            TotalBalls += _balls[k];
            var points = new List<(int, int)>();
            for (int i = 0; i < path.Count; i++)
                if (_holeIndex.TryGetValue(path[i], out int h)) points.Add((h, i));
            _holePoints[k] = points.ToArray();
            _lastPoint[k] = path.Count - 1;
            _endsOverCell[k] = path.Count > 0 && board.ContainsKey(path[^1]);
        }
    }

    /// <summary>The rules of a board file.</summary>
    public static BoardRules Of(BoardFile board) => new(
        board.Cells.Select(c => (new Vector2(c.Key.x, c.Key.z), c.Value)),
        board.Launchers.Select(l => (l.Balls, (IReadOnlyList<Vector2>)l.Path.Select(p => new Vector2(p.x, p.z)).ToList())).ToList());

    public int Launchers => _balls.Length;
    public int TotalBalls { get; }
    public int HoleCount => _holes.Length;

    /// <summary>How many 64-bit words a set of taken holes needs.</summary>
    public int Words { get; }

    public int Balls(int launcher) => _balls[launcher];

    /// <summary>The grid position of hole <paramref name="hole"/>.</summary>
    public Vector2 HoleAt(int hole) => _holes[hole];

    /// <summary>The hole at a grid position, or -1 when the cell there has none (or there is no cell).</summary>
    public int HoleIndex(Vector2 cell) => _holeIndex.TryGetValue(cell, out int h) ? h : -1;

    /// <summary>Whether every ball of the board has a hole among <paramref name="taken"/>: the level is won once they are all in.</summary>
    public bool AllPlaced(ReadOnlySpan<ulong> taken)
    {
        int placed = 0;
        foreach (ulong word in taken) placed += BitOperations.PopCount(word);
        return TotalBalls > 0 && placed == TotalBalls;
    }

    public static bool IsTaken(ReadOnlySpan<ulong> taken, int hole) => (taken[hole >> 6] & (1UL << (hole & 63))) != 0;

    /// <summary>
    /// Fires a launcher on a board whose taken holes are <paramref name="taken"/>, and marks the holes its balls take
    /// there. Each ball's fate, in firing order, is added to <paramref name="fates"/> when it is given. True when a ball
    /// rolls off the board (the level is lost).
    /// </summary>
    public bool Fire(int launcher, Span<ulong> taken, List<BallFate>? fates = null)
    {
        bool lost = false;
        var points = _holePoints[launcher];
        for (int ball = 0; ball < _balls[launcher]; ball++)
        {
            int found = -1;
            foreach (var (hole, point) in points)
            {
                if (IsTaken(taken, hole)) continue;
                taken[hole >> 6] |= 1UL << (hole & 63);
                found = point;
                fates?.Add(BallFate.Drop(point, hole));
                break;
            }
            if (found >= 0) continue;
            if (_endsOverCell[launcher])
            {
                lost = true;
                fates?.Add(BallFate.RollOff(_lastPoint[launcher]));
            }
            else fates?.Add(BallFate.Rest(_lastPoint[launcher]));
        }
        return lost;
    }
}
