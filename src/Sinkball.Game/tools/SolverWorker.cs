using System.Reflection;
using System.Runtime.Loader;

/// <summary>
/// A level solver in a copy of the game of its own. The game keeps its managers, events and caches in static state,
/// so a second game scene cannot share a process with the first; this worker loads the game and engine assemblies a
/// second time into a load context of their own, where that state is separate, and plays boards there through
/// <see cref="SolverSession"/>. Workers can solve at the same time as the game runs and as each other (one call at a
/// time per worker). The solver in the copy is the same code: the copy is made from the same assembly files.
/// </summary>
public sealed class SolverWorker : IHintSolver
{
    private static readonly List<SolverWorker> Pool = new();

    private readonly object _gate = new();
    private readonly Func<string, string, string> _solve;
    private readonly Func<string, string, long, int[], int> _next;

    private SolverWorker(string contentRoot)
    {
        var copy = new GameCopy();
        var game = copy.LoadFromAssemblyPath(typeof(SolverSession).Assembly.Location);
        var session = game.GetType(nameof(SolverSession), throwOnError: true)!;
        Method(session, nameof(SolverSession.Open)).CreateDelegate<Action<string>>()(contentRoot);
        _solve = Method(session, nameof(SolverSession.Solve)).CreateDelegate<Func<string, string, string>>();
        _next = Method(session, nameof(SolverSession.NextLauncher)).CreateDelegate<Func<string, string, long, int[], int>>();
    }

    /// <summary>
    /// The process's workers, made when first asked for and kept (a copy of the game costs its loading and its JIT's
    /// work; later solves in it run at full speed). The first is the one the hints use.
    /// </summary>
    public static IReadOnlyList<SolverWorker> Workers(int count)
    {
        lock (Pool)
        {
            int missing = count - Pool.Count;
            if (missing > 0)
            {
                string root = Sinkball.Engine.Resources.ContentRoot;
                var made = new SolverWorker[missing];
                Parallel.For(0, missing, i => made[i] = new SolverWorker(root));
                Pool.AddRange(made);
            }
            return Pool.Take(count).ToList();
        }
    }

    /// <summary>Solves a board given as its file's name and text (the level number of the answer is 0).</summary>
    public LevelSolution Solve(string file, string text)
    {
        lock (_gate) return LevelSolution.FromJson(_solve(file, text));
    }

    /// <summary>The next launcher of a winning order from a position of the board, or -1 when none wins from there.</summary>
    public int NextLauncher(string file, string text, ulong fired, IReadOnlyCollection<(int x, int z)> filled)
    {
        var cells = new int[filled.Count * 2];
        int i = 0;
        foreach (var (x, z) in filled)
        {
            cells[i++] = x;
            cells[i++] = z;
        }
        lock (_gate) return _next(file, text, (long)fired, cells);
    }

    /// <summary>Solves a board ahead of its hints, unless <paramref name="stillWanted"/> says by the worker's turn that it is not needed any more.</summary>
    public void Prepare(string file, string text, Func<bool> stillWanted)
    {
        if (!stillWanted()) return;
        lock (_gate)
        {
            if (stillWanted()) _next(file, text, 0, Array.Empty<int>());
        }
    }

    private static MethodInfo Method(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(type.Name, name);

    /// <summary>Loads the game and the engine afresh; every other assembly is shared with the default context.</summary>
    private sealed class GameCopy() : AssemblyLoadContext("Sinkball solver", isCollectible: false)
    {
        private static readonly string[] Copied = { typeof(SolverSession).Assembly.GetName().Name!, typeof(Sinkball.Engine.Scene).Assembly.GetName().Name! };

        protected override Assembly? Load(AssemblyName name)
        {
            if (!Copied.Contains(name.Name)) return null;
            string dir = Path.GetDirectoryName(typeof(SolverSession).Assembly.Location)!;
            return LoadFromAssemblyPath(Path.Combine(dir, name.Name + ".dll"));
        }
    }
}
