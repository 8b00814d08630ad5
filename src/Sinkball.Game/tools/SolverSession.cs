using Sinkball.Engine;

/// <summary>
/// The level solver of a game copy of its own (see <see cref="SolverWorker"/>): one game scene without a window,
/// without the publisher layer and with boards built without their looks, preferences in memory. Boards come in as
/// their file's text and answers go out as plain values, so nothing of this copy's static state meets the caller's.
/// Not safe for two threads at once; the worker takes turns.
/// </summary>
public static class SolverSession
{
    private static LevelSolver? s_solver;
    private static string? s_file;
    private static string? s_text;

    /// <summary>Starts the copy's game scene on a content folder.</summary>
    public static void Open(string contentRoot)
    {
        EngineState.ResetAll();
        Log.DetachAll();
        Prefs.Store = new MemoryPreferences();
        Resources.ContentRoot = contentRoot;
        var scene = GameApp.CreateScene(new GameStartOptions { StartLevel = 1, Publisher = false, Looks = false });
        var host = new HeadlessHost(scene);
        host.Step();
        s_solver = new LevelSolver(host);
    }

    /// <summary>Solves a board file's text; the answer is a line of <c>sinkball levels --json</c> (level 0).</summary>
    public static string Solve(string file, string text)
    {
        var solution = Solver(file, text).Solve(LevelSolver.GivenBoard);
        Audio.Recorder?.ClearHistory();
        return solution.ToJson();
    }

    /// <summary>The next launcher of a winning order from a position of the board (see <see cref="LevelSolver.NextLauncher"/>).</summary>
    public static int NextLauncher(string file, string text, long fired, int[] filled)
    {
        var cells = new (int, int)[filled.Length / 2];
        for (int i = 0; i < cells.Length; i++) cells[i] = (filled[2 * i], filled[2 * i + 1]);
        int next = Solver(file, text).NextLauncher(LevelSolver.GivenBoard, (ulong)fired, cells);
        Audio.Recorder?.ClearHistory();
        return next;
    }

    private static LevelSolver Solver(string file, string text)
    {
        var solver = s_solver ?? throw new InvalidOperationException("the solver session is not open");
        if (file == s_file && text == s_text) return solver;
        solver.Give(BoardFile.Parse(file, text));
        s_file = file;
        s_text = text;
        return solver;
    }
}
