/// <summary>
/// A player meeting a board for the first time, as the level check judges a level by play and not only by its share
/// of winning orders. This player reads the board one tap ahead: it fires no launcher that would leave another launcher
/// with too few holes for its balls (the holes and the taken rims show that) while it has a launcher that leaves every
/// other one enough, and otherwise has no plan. (A launcher with too few holes loses whenever it fires, so a player
/// who only avoided firing it would lose all the same.)
/// <list type="bullet">
/// <item><see cref="WinChance"/>: the chance that such a player, picking at random among the launchers that are safe
/// for now, wins at the first go. A share of orders counts every order alike; this counts the orders a player would
/// try, so a board whose losing orders all lose on the very next tap plays easier than its share says.</item>
/// <item><see cref="Attempts"/>: the goes such a player needs when it tries the launchers in the order they stand on the
/// screen (left to right, near rows first) and learns from each loss: a position it has seen lose every way it is
/// never entered again.</item>
/// </list>
/// </summary>
public static class FirstTimePlayer
{
    /// <summary>A solution with the play measures of its board added.</summary>
    public static LevelSolution Judge(BoardFile board, LevelSolution solution)
    {
        if (solution.Winning == 0) return solution;
        var rules = BoardRules.Of(board);
        return solution with { FirstTry = WinChance(rules), Tries = Attempts(rules, ScreenOrder(board))?.Count ?? 0 };
    }

    /// <summary>The chance of winning at the first go, picking at random among the launchers that do not lose at once.</summary>
    public static double WinChance(BoardRules rules)
    {
        var memo = new Dictionary<BoardPosition, double>();
        return Chance(rules, 0, new ulong[rules.Words], memo);
    }

    private static double Chance(BoardRules rules, ulong fired, ulong[] taken, Dictionary<BoardPosition, double> memo)
    {
        ulong all = (1UL << rules.Launchers) - 1;
        if (fired == all) return rules.AllPlaced(taken) ? 1 : 0;
        var key = new BoardPosition(fired, taken);
        if (memo.TryGetValue(key, out double known)) return known;
        double sum = 0;
        var moves = Moves(rules, fired, taken);
        foreach (var (k, next) in moves) sum += Chance(rules, fired | (1UL << k), next, memo);
        double chance = moves.Count == 0 ? 0 : sum / moves.Count;
        memo[key] = chance;
        return chance;
    }

    /// <summary>
    /// The orders a learning first-timer plays, one per go, the last of them the winning one; launchers are tried in
    /// <paramref name="preference"/>'s order (launcher indices, every launcher once). Null when the board cannot be won.
    /// </summary>
    public static List<int[]>? Attempts(BoardRules rules, IReadOnlyList<int> preference, int most = 100_000)
    {
        ulong all = (1UL << rules.Launchers) - 1;
        var dead = new HashSet<BoardPosition>();
        var goes = new List<int[]>();
        bool Dead(ulong fired, ulong[] taken) => dead.Contains(new BoardPosition(fired, taken));
        // A position is dead once every way on from it is known to lose; what the player learns there it also learns
        // of the positions before it whose every way on is now dead.
        bool AllDead(ulong fired, ulong[] taken) => Moves(rules, fired, taken).All(m => Dead(fired | (1UL << m.launcher), m.after));
        while (goes.Count < most)
        {
            ulong fired = 0;
            var taken = new ulong[rules.Words];
            var order = new List<int>();
            var path = new List<(ulong fired, ulong[] taken)> { (fired, taken) };
            bool lost = false;
            while (fired != all)
            {
                int pick = -1;
                ulong[]? after = null;
                var moves = Moves(rules, fired, taken);
                foreach (int k in preference)
                {
                    int m = moves.FindIndex(x => x.launcher == k);
                    if (m < 0 || Dead(fired | (1UL << k), moves[m].after)) continue;
                    (pick, after) = moves[m];
                    break;
                }
                if (pick < 0)
                {
                    // Nothing on from here that is not known to lose, or every launcher left loses at once: the go is lost.
                    lost = true;
                    break;
                }
                order.Add(pick);
                fired |= 1UL << pick;
                taken = after!;
                path.Add((fired, taken));
            }
            if (!lost && rules.AllPlaced(taken))
            {
                goes.Add(order.ToArray());
                return goes;
            }
            // The go plays out to its loss: the launchers left fire in the player's order.
            foreach (int k in preference) if (!order.Contains(k)) order.Add(k);
            goes.Add(order.ToArray());
            dead.Add(new BoardPosition(path[^1].fired, path[^1].taken));
            for (int i = path.Count - 2; i >= 0 && AllDead(path[i].fired, path[i].taken); i--) dead.Add(new BoardPosition(path[i].fired, path[i].taken));
            if (Dead(0, new ulong[rules.Words])) return null;
        }
        return goes;
    }

    /// <summary>
    /// The launchers this player would fire from a position, each with the holes taken after it: those that leave every
    /// other launcher still to fire enough free holes, or, when none does, every launcher whose own balls find holes.
    /// </summary>
    private static List<(int launcher, ulong[] after)> Moves(BoardRules rules, ulong fired, ulong[] taken)
    {
        var fine = new List<(int, ulong[])>();
        var careful = new List<(int, ulong[])>();
        for (int k = 0; k < rules.Launchers; k++)
        {
            if ((fired & (1UL << k)) != 0) continue;
            var next = (ulong[])taken.Clone();
            if (rules.Fire(k, next)) continue;
            fine.Add((k, next));
            bool starves = false;
            for (int j = 0; j < rules.Launchers && !starves; j++)
            {
                if (j == k || (fired & (1UL << j)) != 0) continue;
                starves = rules.Fire(j, (ulong[])next.Clone());
            }
            if (!starves) careful.Add((k, next));
        }
        return careful.Count > 0 ? careful : fine;
    }

    /// <summary>The launchers in the order they stand on the screen: near rows first, left to right within a row.</summary>
    public static int[] ScreenOrder(BoardFile board) =>
        Enumerable.Range(0, board.Launchers.Count).OrderBy(i => board.Launchers[i].Z).ThenBy(i => board.Launchers[i].X).ToArray();
}
