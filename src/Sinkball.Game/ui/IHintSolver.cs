/// <summary>
/// Where the hint's answers come from: a level solver that works a board out ahead of its hints and then answers
/// positions of it. The hint calls it on background threads only, never on the game's, and one call at a time is
/// enough for it (the process's <see cref="SolverWorker"/> takes turns).
/// </summary>
public interface IHintSolver
{
    /// <summary>Works out a board (its file's name and text), unless <paramref name="stillWanted"/> says by its turn that it is not needed any more.</summary>
    void Prepare(string file, string text, Func<bool> stillWanted);

    /// <summary>The next launcher of a winning order from a position of the board (bit k of <paramref name="fired"/> for launcher k), or -1 when none wins from there.</summary>
    int NextLauncher(string file, string text, ulong fired, IReadOnlyCollection<(int x, int z)> filled);
}
