using System.Diagnostics;
using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// Solves a board by its <see cref="BoardRules"/>: counts the firing orders that win and finds the first of them
/// (launchers by their index, the smallest order first). What the rest of an order can do depends only on the position
/// it starts from, the launchers fired and the holes taken, so each position is worked out once and remembered; a
/// solver keeps what it has worked out, and the hint asks it position after position of one board.
/// </summary>
public sealed class LevelSolver
{
    /// <summary>The most launchers whose orders are counted (the count of orders of 20 is the largest a long holds).</summary>
    public const int MaxLaunchers = 20;

    private readonly BoardRules _rules;
    private readonly ulong _all;
    private readonly Dictionary<BoardPosition, (long wins, int[]? order)> _counted = new();
    private readonly HashSet<BoardPosition> _hopeless = new();

    public LevelSolver(BoardRules rules)
    {
        if (rules.Launchers > MaxLaunchers) throw new ArgumentException($"{rules.Launchers} launchers are too many to try every order (at most {MaxLaunchers})");
        _rules = rules;
        _all = (1UL << rules.Launchers) - 1;
    }

    public BoardRules Rules => _rules;

    /// <summary>Positions worked out so far (each once, however many orders lead there).</summary>
    public int Positions { get; private set; }

    /// <summary>Launchers fired in all so far.</summary>
    public int Firings { get; private set; }

    /// <summary>Solves a board file: its winning orders, the first of them, its size and where it lies on the reference screen.</summary>
    public static LevelSolution Solve(BoardFile board, int level = 0)
    {
        var watch = Stopwatch.StartNew();
        var solver = new LevelSolver(BoardRules.Of(board));
        var (wins, order) = solver.Count(0, new ulong[solver._rules.Words]);
        var (width, height) = board.Footprint;
        return new LevelSolution(level, width, height, board.Launchers.Count, board.BallCount, board.HoleCount, wins, Orders(board.Launchers.Count), order)
        {
            Seconds = watch.Elapsed.TotalSeconds, Boards = solver.Positions, Firings = solver.Firings, ScreenBox = CameraFit.ReferenceScreenBox(width, height),
        };
    }

    /// <summary>The number of orders that win from a position (bit k of <paramref name="fired"/> for launcher k), and the first of them.</summary>
    public (long wins, int[]? order) Count(ulong fired, ReadOnlySpan<ulong> taken) => Count(new BoardPosition(fired, taken.ToArray()));

    /// <summary>
    /// The next launcher of the first winning order from a position (the launchers fired and the holes taken), or -1
    /// when no order wins from there (and when every launcher has fired).
    /// </summary>
    public int NextLauncher(ulong fired, ReadOnlySpan<ulong> taken)
    {
        for (int k = 0; k < _rules.Launchers; k++)
        {
            if ((fired & (1UL << k)) != 0) continue;
            var next = taken.ToArray();
            Firings++;
            if (_rules.Fire(k, next)) continue;
            var after = new BoardPosition(fired | (1UL << k), next);
            if (after.Fired == _all ? IsWon(next) : CanWin(after)) return k;
        }
        return -1;
    }

    private (long wins, int[]? order) Count(BoardPosition at)
    {
        if (_counted.TryGetValue(at, out var known)) return known;
        Positions++;
        long wins = 0;
        int[]? best = null;
        for (int k = 0; k < _rules.Launchers; k++)
        {
            if ((at.Fired & (1UL << k)) != 0) continue;
            var next = (ulong[])at.Taken.Clone();
            Firings++;
            if (_rules.Fire(k, next)) continue;
            ulong fired = at.Fired | (1UL << k);
            if (fired == _all)
            {
                if (!IsWon(next)) continue;
                wins++;
                best ??= new[] { k };
                continue;
            }
            var (w, o) = Count(new BoardPosition(fired, next));
            wins += w;
            if (w > 0 && best == null) best = [k, .. o!];
        }
        _counted[at] = (wins, best);
        return (wins, best);
    }

    private bool CanWin(BoardPosition at)
    {
        if (_hopeless.Contains(at)) return false;
        if (_counted.TryGetValue(at, out var known)) return known.wins > 0;
        Positions++;
        if (NextLauncher(at.Fired, at.Taken) >= 0) return true;
        _hopeless.Add(at);
        return false;
    }

    // Every launcher has fired: the order wins when every ball has a hole (no ball rolled off or came to rest).
    private bool IsWon(ReadOnlySpan<ulong> taken) => _rules.AllPlaced(taken);

    /// <summary>The number of firing orders of a board with <paramref name="launchers"/> launchers (its factorial).</summary>
    internal static long Orders(int launchers)
    {
        long orders = 1;
        for (int i = 2; i <= launchers; i++) orders *= i;
        return orders;
    }

    /// <summary>The screen point a player taps to fire a launcher: the middle of its top face.</summary>
    public static Vector2 LauncherScreenPoint(Scene scene, Shooter shooter)
    {
        var camera = scene.MainCamera ?? throw new InvalidOperationException("no camera");
        var top = shooter.Transform.TransformPoint(new Vector3(0, 0.5f, 0.2f));
        var p = camera.WorldToScreenPoint(top, scene.Screen.Width, scene.Screen.Height);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and releases the pointer over a launcher, one frame each.</summary>
    public static void TapLauncher(HeadlessHost host, Shooter shooter) => host.Tap(LauncherScreenPoint(host.Scene, shooter));
}
