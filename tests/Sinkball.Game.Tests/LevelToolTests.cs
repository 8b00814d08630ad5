/*
 * Guards the solve results of the shipped levels and the rules behind them. The level check's JSON
 * output is compared with the Pinned table, and each pinned order is then played through the game
 * itself, so the solver and the game have to agree. Small boards written inline pin down single
 * rules: where balls drop, when an order wins, how much work the solver does and which ramp faults
 * are reported. LevelPlayTests reads Pinned and Board too, so a change to either reaches its
 * tests.
 */
using System.Text.Json;
using Sinkball.Engine;

/// <summary>
/// Shares a collection with the other test classes that touch the engine's static state, so that
/// xUnit does not run them at the same time.
/// </summary>
[Collection("Static")]
public sealed class LevelToolTests
{
    /// <summary>
    /// One line of the level check's JSON output. The serializer matches names by case unless told
    /// otherwise, so these lower-case parameter names have to equal the JSON keys; a key that is
    /// missing would leave its value at zero or null.
    /// </summary>
    private sealed record Row(int level, int width, int height, int launchers, int balls, int holes, long winning, long orders, int[]? solution,
        double seconds, int boards, int firings);

    /// <summary>
    /// Every shipped level: how many firing orders win, out of how many, and the first winning order (launchers by
    /// their index in the board file). A change to a board, to the rules or to the solver that moves any of these
    /// shows here.
    /// </summary>
    public static readonly (int level, long winning, long orders, int[] solution)[] Pinned =
    {
        (1, 1, 1, new[] { 0 }),
        (2, 2, 2, new[] { 0, 1 }),
        (3, 2, 2, new[] { 0, 1 }),
        (4, 1, 2, new[] { 1, 0 }),
        (5, 1, 2, new[] { 1, 0 }),
        (6, 1, 2, new[] { 1, 0 }),
        (7, 1, 6, new[] { 0, 1, 2 }),
        (8, 3, 6, new[] { 1, 2, 0 }),
        (9, 1, 6, new[] { 1, 2, 0 }),
        (10, 1, 6, new[] { 1, 2, 0 }),
        (11, 1, 24, new[] { 1, 3, 0, 2 }),
        (12, 2, 24, new[] { 1, 2, 0, 3 }),
        (13, 12, 24, new[] { 1, 2, 3, 0 }),
        (14, 3, 24, new[] { 2, 0, 1, 3 }),
        (15, 2, 24, new[] { 0, 1, 3, 2 }),
        (16, 10, 120, new[] { 1, 0, 2, 3, 4 }),
        (17, 60, 120, new[] { 0, 2, 1, 3, 4 }),
        (18, 2, 24, new[] { 0, 1, 2, 3 }),
        (19, 10, 120, new[] { 2, 4, 3, 0, 1 }),
        (20, 11, 120, new[] { 0, 1, 2, 3, 4 }),
        (21, 5, 120, new[] { 0, 1, 3, 4, 2 }),
        (22, 360, 720, new[] { 0, 1, 2, 3, 4, 5 }),
        (23, 36, 720, new[] { 3, 5, 2, 0, 4, 1 }),
        (24, 42, 5040, new[] { 0, 4, 2, 3, 1, 5, 6 }),
        (25, 5, 120, new[] { 0, 3, 1, 2, 4 }),
        (26, 300, 720, new[] { 0, 1, 2, 3, 4, 5 }),
        (27, 6, 720, new[] { 0, 2, 4, 3, 1, 5 }),
        (28, 95, 5040, new[] { 3, 5, 1, 0, 2, 4, 6 }),
        (29, 5, 120, new[] { 0, 1, 3, 4, 2 }),
        (30, 30, 720, new[] { 2, 1, 3, 4, 0, 5 }),
        (31, 11, 120, new[] { 0, 1, 2, 4, 3 }),
        (32, 60, 120, new[] { 0, 1, 2, 3, 4 }),
        (33, 26, 720, new[] { 0, 2, 3, 4, 1, 5 }),
        (34, 40, 720, new[] { 0, 1, 2, 3, 4, 5 }),
        (35, 25, 720, new[] { 0, 1, 2, 4, 5, 3 }),
        (36, 126, 5040, new[] { 1, 0, 2, 4, 5, 3, 6 }),
        (37, 36, 720, new[] { 0, 1, 2, 5, 3, 4 }),
        (38, 360, 720, new[] { 0, 1, 2, 3, 4, 5 }),
        (39, 210, 5040, new[] { 0, 4, 3, 5, 1, 2, 6 }),
        (40, 90, 5040, new[] { 0, 1, 3, 4, 5, 6, 2 }),
        (41, 98, 5040, new[] { 2, 0, 4, 1, 5, 6, 3 }),
        (42, 210, 5040, new[] { 2, 3, 4, 5, 0, 1, 6 }),
        (43, 35, 5040, new[] { 1, 4, 5, 2, 3, 0, 6 }),
        (44, 2520, 5040, new[] { 1, 2, 3, 4, 0, 5, 6 }),
        (45, 840, 40320, new[] { 1, 4, 5, 6, 2, 0, 3, 7 }),
        (46, 1680, 40320, new[] { 1, 2, 0, 3, 4, 5, 6, 7 }),
        (47, 1069, 40320, new[] { 2, 3, 0, 4, 6, 7, 1, 5 }),
        (48, 560, 40320, new[] { 0, 1, 2, 3, 4, 5, 7, 6 }),
        (49, 280, 40320, new[] { 0, 3, 4, 1, 2, 5, 6, 7 }),
        (50, 20160, 40320, new[] { 0, 1, 3, 4, 5, 6, 2, 7 }),
        (51, 465, 40320, new[] { 2, 4, 1, 7, 0, 3, 6, 5 }),
        (52, 280, 40320, new[] { 2, 4, 3, 0, 1, 6, 7, 5 }),
        (53, 252, 40320, new[] { 3, 4, 5, 0, 6, 2, 7, 1 }),
        (54, 144, 40320, new[] { 1, 3, 0, 2, 4, 5, 6, 7 }),
        (55, 64, 40320, new[] { 4, 5, 7, 3, 0, 1, 2, 6 }),
        (56, 20160, 40320, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }),
        (57, 320, 40320, new[] { 0, 5, 1, 3, 6, 4, 2, 7 }),
        (58, 34, 40320, new[] { 1, 3, 0, 4, 5, 7, 2, 6 }),
        (59, 24, 40320, new[] { 3, 4, 5, 6, 7, 1, 2, 0 }),
        (60, 16, 40320, new[] { 2, 0, 6, 7, 1, 3, 4, 5 }),
        (61, 448, 40320, new[] { 0, 3, 1, 4, 6, 5, 2, 7 }),
        (62, 7560, 362880, new[] { 0, 1, 3, 6, 2, 7, 4, 8, 5 }),
        (63, 2520, 5040, new[] { 0, 1, 2, 3, 4, 6, 5 }),
        (64, 6048, 362880, new[] { 3, 1, 0, 4, 5, 6, 2, 7, 8 }),
        (65, 1064, 40320, new[] { 1, 2, 3, 6, 0, 4, 7, 5 }),
        (66, 5040, 362880, new[] { 0, 2, 3, 1, 4, 5, 6, 7, 8 }),
        (67, 448, 40320, new[] { 0, 1, 3, 4, 2, 5, 6, 7 }),
        (68, 4536, 362880, new[] { 0, 1, 3, 2, 5, 7, 4, 6, 8 }),
        (69, 672, 40320, new[] { 0, 1, 4, 5, 2, 6, 7, 3 }),
        (70, 2058, 5040, new[] { 0, 1, 2, 4, 5, 6, 3 }),
        (71, 160, 40320, new[] { 0, 3, 4, 1, 2, 6, 7, 5 }),
        (72, 1224, 362880, new[] { 0, 5, 2, 4, 6, 7, 3, 8, 1 }),
        (73, 560, 40320, new[] { 1, 3, 4, 5, 6, 7, 2, 0 }),
        (74, 810, 362880, new[] { 0, 1, 3, 6, 2, 5, 8, 4, 7 }),
        (75, 168, 40320, new[] { 4, 0, 6, 5, 3, 2, 1, 7 }),
        (76, 324, 362880, new[] { 4, 5, 6, 7, 1, 0, 2, 3, 8 }),
        (77, 2520, 5040, new[] { 0, 1, 2, 4, 3, 5, 6 }),
        (78, 4536, 362880, new[] { 0, 1, 2, 4, 6, 7, 8, 3, 5 }),
        (79, 4536, 362880, new[] { 0, 1, 3, 4, 5, 6, 2, 7, 8 }),
        (80, 1584, 362880, new[] { 0, 1, 2, 3, 5, 7, 4, 8, 6 }),
        (81, 1008, 362880, new[] { 0, 1, 3, 5, 6, 7, 8, 2, 4 }),
        (82, 5040, 362880, new[] { 4, 1, 2, 5, 6, 3, 7, 8, 0 }),
        (83, 882, 362880, new[] { 0, 4, 1, 3, 5, 2, 7, 8, 6 }),
        (84, 2520, 5040, new[] { 0, 1, 2, 3, 4, 5, 6 }),
        (85, 882, 362880, new[] { 3, 1, 4, 5, 6, 8, 2, 7, 0 }),
        (86, 2160, 362880, new[] { 4, 5, 6, 2, 0, 3, 7, 1, 8 }),
        (87, 3963, 362880, new[] { 0, 1, 2, 4, 7, 3, 8, 6, 5 }),
        (88, 1008, 362880, new[] { 5, 6, 2, 7, 8, 1, 0, 4, 3 }),
        (89, 378, 362880, new[] { 5, 7, 0, 1, 8, 3, 2, 4, 6 }),
        (90, 450, 362880, new[] { 0, 2, 3, 4, 5, 7, 6, 1, 8 }),
        (91, 2205, 5040, new[] { 0, 1, 2, 3, 4, 5, 6 }),
        (92, 9072, 362880, new[] { 1, 2, 3, 4, 6, 7, 8, 5, 0 }),
        (93, 9369, 362880, new[] { 0, 3, 5, 4, 6, 7, 8, 1, 2 }),
        (94, 1890, 362880, new[] { 2, 4, 5, 6, 1, 7, 0, 8, 3 }),
        (95, 2808, 362880, new[] { 0, 1, 3, 4, 5, 6, 2, 7, 8 }),
        (96, 2520, 362880, new[] { 2, 0, 3, 4, 5, 6, 8, 1, 7 }),
        (97, 3348, 362880, new[] { 1, 2, 3, 6, 0, 4, 5, 7, 8 }),
        (98, 2520, 5040, new[] { 0, 2, 3, 4, 5, 1, 6 }),
        (99, 756, 362880, new[] { 4, 1, 5, 7, 6, 0, 8, 2, 3 }),
        (100, 2520, 362880, new[] { 0, 1, 2, 3, 4, 7, 6, 8, 5 }),
        (101, 1941, 362880, new[] { 1, 7, 6, 8, 0, 2, 5, 3, 4 }),
        (102, 154, 362880, new[] { 0, 5, 1, 3, 4, 7, 6, 2, 8 }),
        (103, 2520, 362880, new[] { 1, 3, 2, 5, 0, 6, 7, 8, 4 }),
        (104, 1008, 362880, new[] { 2, 4, 6, 1, 7, 0, 8, 3, 5 }),
        (105, 1680, 5040, new[] { 0, 2, 1, 3, 4, 5, 6 }),
        (106, 3780, 362880, new[] { 1, 0, 4, 6, 3, 5, 7, 8, 2 }),
        (107, 18540, 3628800, new[] { 1, 0, 4, 6, 3, 7, 5, 8, 9, 2 }),
        (108, 6561, 362880, new[] { 0, 1, 2, 4, 8, 5, 3, 6, 7 }),
        (109, 8400, 3628800, new[] { 2, 0, 4, 1, 5, 7, 8, 6, 3, 9 }),
        (110, 2352, 362880, new[] { 0, 3, 4, 1, 2, 5, 6, 7, 8 }),
        (111, 38250, 3628800, new[] { 0, 2, 4, 1, 7, 9, 3, 5, 6, 8 }),
        (112, 20160, 40320, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }),
        (113, 8035, 3628800, new[] { 0, 5, 7, 3, 8, 6, 9, 2, 1, 4 }),
        (114, 1890, 362880, new[] { 0, 1, 3, 4, 6, 8, 7, 5, 2 }),
        (115, 5760, 3628800, new[] { 0, 1, 3, 6, 8, 4, 9, 2, 5, 7 }),
        (116, 225, 362880, new[] { 1, 2, 4, 5, 6, 8, 3, 0, 7 }),
        (117, 5040, 3628800, new[] { 0, 4, 1, 2, 5, 6, 7, 8, 3, 9 }),
        (118, 756, 362880, new[] { 0, 2, 6, 4, 3, 5, 7, 1, 8 }),
        (119, 20160, 40320, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }),
        (120, 756, 362880, new[] { 4, 3, 2, 1, 6, 5, 0, 8, 7 }),
        (121, 86950, 3628800, new[] { 0, 1, 3, 4, 6, 5, 8, 9, 2, 7 }),
        (122, 7560, 3628800, new[] { 1, 3, 4, 5, 7, 9, 2, 8, 0, 6 }),
        (123, 5544, 3628800, new[] { 1, 2, 5, 6, 7, 8, 0, 3, 9, 4 }),
        (124, 30240, 3628800, new[] { 0, 1, 3, 6, 8, 5, 4, 7, 9, 2 }),
        (125, 18360, 3628800, new[] { 1, 4, 2, 5, 3, 6, 0, 7, 8, 9 }),
        (126, 16800, 40320, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }),
        (127, 42000, 3628800, new[] { 0, 3, 2, 4, 5, 1, 6, 7, 9, 8 }),
        (128, 5400, 3628800, new[] { 4, 0, 1, 3, 2, 5, 6, 7, 9, 8 }),
        (129, 7560, 3628800, new[] { 0, 1, 2, 4, 5, 7, 3, 6, 8, 9 }),
        (130, 3360, 3628800, new[] { 2, 3, 7, 6, 8, 5, 4, 1, 9, 0 }),
        (131, 5920, 3628800, new[] { 1, 2, 3, 6, 7, 4, 5, 0, 8, 9 }),
        (132, 5940, 3628800, new[] { 0, 1, 2, 4, 7, 5, 6, 8, 3, 9 }),
        (133, 20160, 40320, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }),
        (134, 1260, 3628800, new[] { 1, 4, 7, 3, 2, 8, 0, 6, 5, 9 }),
        (135, 4277, 3628800, new[] { 0, 4, 5, 2, 6, 7, 1, 9, 8, 3 }),
        (136, 21420, 3628800, new[] { 0, 3, 4, 5, 7, 8, 9, 2, 1, 6 }),
        (137, 43960, 3628800, new[] { 1, 3, 4, 2, 5, 9, 6, 0, 7, 8 }),
        (138, 30872, 3628800, new[] { 0, 1, 3, 2, 4, 6, 8, 9, 5, 7 }),
        (139, 18544, 3628800, new[] { 2, 3, 6, 8, 4, 9, 0, 7, 5, 1 }),
        (140, 20160, 40320, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }),
        (141, 2310, 3628800, new[] { 4, 6, 8, 1, 2, 3, 5, 0, 9, 7 }),
        (142, 15960, 3628800, new[] { 0, 1, 2, 4, 6, 7, 8, 9, 5, 3 }),
        (143, 2350, 3628800, new[] { 0, 3, 6, 7, 8, 2, 1, 9, 4, 5 }),
        (144, 3702, 3628800, new[] { 1, 2, 3, 0, 4, 8, 6, 7, 9, 5 }),
        (145, 21600, 3628800, new[] { 0, 3, 4, 5, 6, 2, 1, 7, 8, 9 }),
        (146, 2118, 3628800, new[] { 1, 2, 0, 3, 5, 6, 4, 8, 9, 7 }),
        (147, 16800, 40320, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }),
        (148, 1575, 3628800, new[] { 0, 8, 9, 3, 4, 5, 2, 7, 1, 6 }),
        (149, 2248, 3628800, new[] { 2, 4, 6, 1, 0, 3, 9, 5, 8, 7 }),
        (150, 2320, 3628800, new[] { 1, 4, 3, 6, 2, 8, 7, 0, 5, 9 }),
    };

    [Fact]
    public void The_level_check_passes_and_finds_every_level_s_pinned_count_and_solution()
    {
        // The state is cleared before the content root is set, so that nothing left by an earlier
        // test takes part in the check.
        EngineState.ResetAll();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = LevelTool.Run(output, errors, json: true);
        // Exit code 0 also means that the shipped table has no ramp faults. Both outputs go into
        // the message because the faults and the level lines are written to different writers.
        Assert.True(code == 0, errors.ToString() + output);

        // Each level is one JSON object on a line of its own. A carriage return left at the end of
        // a line does no harm, as JSON allows white space there.
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonSerializer.Deserialize<Row>(l)!).ToList();
        // Solutions are joined into text because arrays inside tuples compare by reference, not by
        // content. The comparison covers the order and number of levels too, so a level added to
        // the table needs a row in Pinned.
        Assert.Equal(Pinned.Select(p => (p.level, p.winning, p.orders, string.Join(" ", p.solution))),
            rows.Select(r => (r.level, r.winning, r.orders, string.Join(" ", r.solution!))));
        // The time is rounded to 0.0001 s, and a one-launcher board solves faster than that: it says nothing about the
        // result, only that a figure was measured.
        Assert.All(rows, r => Assert.True(r.boards > 0 && r.firings >= r.boards && r.seconds >= 0 && double.IsFinite(r.seconds), $"level {r.level}: {r.boards} boards, {r.firings} firings, {r.seconds} s"));
    }

    [Fact]
    public void Every_pinned_solution_wins_when_played_through_the_game()
    {
        // One harness serves all the levels, so each round also shows that a restart leaves
        // nothing behind that spoils the next level.
        var h = new GameHarness(startLevel: 1, publisher: false);
        foreach (var (level, _, _, solution) in Pinned)
        {
            // The level is set before the restart so that the new round starts on it, and one step
            // runs before the model is read.
            DataManager.Level = level;
            GameManager.Instance.Restart();
            h.Host.Step();
            for (int i = 0; i < solution.Length; i++)
            {
                // The game is Idle before the first tap and Playing after it. Any other status
                // here means that the round ended while launchers were still waiting to fire.
                Assert.True(h.Status is GameStatus.Idle or GameStatus.Playing, $"level {level}: {h.Status} before launcher {solution[i]}");
                // The shooter is looked up before the tap so that the wait below can watch that
                // one launcher's balls.
                var shooter = h.Model.Shooters[solution[i]];
                h.TapLauncher(solution[i]);
                // The wait ends when the round is decided or when this launcher has no ball left
                // to shoot and none rolling. Letting the balls settle before the next tap matches
                // the solver, which fires launchers one after another; overlapping shots could
                // fill the holes in a different order.
                Assert.True(h.RunUntil(() => h.Status != GameStatus.Playing || (shooter.NotShootBallCount == 0 && shooter.GetBalls().All(b => !b.IsRolling))),
                    $"level {level}: the balls of launcher {solution[i]} did not settle");
            }
            // Checked after the last launcher only: a pinned order uses every launcher, and the
            // win needs all their balls placed.
            Assert.True(h.Status == GameStatus.LevelPassed, $"level {level}: {h.Status} after {string.Join(" ", solution)}");
        }
    }

    [Fact]
    public void A_path_that_comes_back_to_a_cell_takes_the_first_free_hole_in_path_order()
    {
        // A's three balls take (0,1), (0,2) and then the first free one of (1,2) and (1,1); its path ends back on
        // (0,1). B needs (1,2), so B goes first.
        var board = BoardFile.Parse("loop.json", """
            { "name": "Loop", "grid": ["oo.", "oo.", "A.B"], "launchers": [
              { "id": "A", "balls": 3, "path": [[0, 0], [0, 1], [0, 2], [1, 2], [1, 1], [0, 1]] },
              { "id": "B", "balls": 1, "path": [[2, 0], [2, 2], [1, 2]] } ] }
            """);
        // The grid's last row is z = 0. Fired first, A takes (0,1), (0,2) and (1,2), and B finds
        // its only hole filled. Fired second, A finds (1,2) taken by B, rolls on to (1,1), and all
        // four balls are placed.
        var s = LevelSolver.Solve(board);
        Assert.Equal((1L, 2L, "1 0"), (s.Winning, s.Orders, string.Join(" ", s.Solution!)));
    }

    [Fact]
    public void The_solver_works_each_position_out_once_however_many_orders_lead_there()
    {
        // Level 4: A first, then B after it; B first, then A after it: three positions, four firings.
        var s = LevelSolver.Solve(Board(4));
        // Level 4 has one winning order out of two, the same figures as its row in Pinned.
        Assert.Equal((1L, 2L, "1 0"), (s.Winning, s.Orders, string.Join(" ", s.Solution!)));
        // The three positions are the untouched board, the board after A and the board after B.
        // Two firings start from the first and one from each of the others.
        Assert.Equal((3, 4), (s.Boards, s.Firings));

        // An eight-launcher board is solved with far fewer firings than replaying each of its 40,320 orders from the
        // first tap (322,560 firings).
        var big = LevelSolver.Solve(Board(52));
        Assert.Equal(8, big.Launchers);
        // The limit lies below the 40,320 orders themselves, so the solver has to spend less than
        // one firing per order. That is possible only when orders that reach the same position
        // share its result.
        Assert.True(big.Firings < 40_000, $"{big.Firings} firings");
    }

    /// <summary>
    /// The board is one column with the launcher at (0,0) and holes at (0,1) and (0,2), so the ball
    /// count and the path alone decide each case. In the third, both balls have dropped before the
    /// point (0,4), which lies beyond the three rows. The fourth shows that having no ball without
    /// a hole is not enough for a win.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "A", "balls": 2, "path": [[0, 0], [0, 1], [0, 2]] }""", 1L)] // two holes for two balls
    [InlineData("""{ "id": "A", "balls": 3, "path": [[0, 0], [0, 1], [0, 2]] }""", 0L)] // the third ball rolls off
    [InlineData("""{ "id": "A", "balls": 2, "path": [[0, 0], [0, 1], [0, 2], [0, 4]] }""", 1L)] // a path end over no cell, never reached
    [InlineData("""{ "id": "A", "balls": 0, "path": [[0, 0], [0, 1]] }""", 0L)] // nothing to play: no win
    public void An_order_wins_when_every_ball_has_a_hole(string launcher, long winning)
    {
        // With two dollar signs, only double braces insert a value; the single ones stay as JSON.
        var board = BoardFile.Parse("one.json", $$"""{ "name": "One", "grid": ["o", "o", "A"], "launchers": [ {{launcher}} ] }""");
        Assert.Equal(winning, LevelSolver.Solve(board).Winning);
    }

    [Fact]
    public void A_ball_whose_path_ends_over_no_cell_rests_there_and_the_order_cannot_win()
    {
        // The only hole is at (0,2) and the path goes on to (1,2), beside a board that is one
        // column wide. The first ball fills the hole, so the second rolls over it to the path's
        // end.
        var rules = BoardRules.Of(BoardFile.Parse("rest.json", """
            { "name": "Rest", "grid": ["o", ".", "A"], "launchers": [ { "id": "A", "balls": 2, "path": [[0, 0], [0, 2], [1, 2]] } ] }
            """));
        var play = new BoardPlay(rules);
        var fates = play.Fire(0);
        // The fates come in the order the balls are fired. The 1 and the 2 agree with the places
        // of (0,2) and (1,2) in the path, counted from 0.
        Assert.Equal(new[] { BallFate.Drop(1, 0), BallFate.Rest(2) }, fates);
        // A ball at rest over no cell does not lose the round the way one that rolls off does, but
        // it is in no hole either, so the board is neither lost nor won.
        Assert.False(play.IsLost);
        Assert.False(play.IsWon);
        Assert.Empty(play.Fire(0)); // a launcher fires once
    }

    [Fact]
    public void The_screen_box_of_a_board_is_where_the_game_frames_it()
    {
        // The expected values come from the running game's own camera, while the box under test is
        // worked out from the board's width and height alone.
        var h = new GameHarness(startLevel: 52, publisher: false);
        var model = h.Model;
        var camera = h.Scene.MainCamera!;
        // Half sizes, because the board is centred on the origin and a cell is one unit wide.
        float w = model.Width / 2f, d = model.Height / 2f;
        // All four corners are projected, since the camera's perspective decides which of them
        // lies furthest out on the screen. The size of 720 by 1280 is the screen that the ramp's
        // fit rule names.
        var corners = new[] { new System.Numerics.Vector3(-w, 0.6f, -d), new(w, 0.6f, d), new(-w, 0.6f, d), new(w, 0.6f, -d) }
            .Select(c => camera.WorldToScreenPoint(c, 720, 1280)).ToList();
        var box = CameraFit.ReferenceScreenBox(model.Width, model.Height);
        Assert.Equal(corners.Min(c => c.X), box.Left, 0.01f);
        Assert.Equal(corners.Max(c => c.X), box.Right, 0.01f);
        // The top is the smallest Y, as screen Y grows downwards here.
        Assert.Equal(corners.Min(c => c.Y), box.Top, 0.01f);
        Assert.Equal(corners.Max(c => c.Y), box.Bottom, 0.01f);
    }

    /// <summary>
    /// Reads a shipped level straight from the content folder beside the tests. It does not go
    /// through Resources.ContentRoot, so it works before any engine setup and whatever root another
    /// test has chosen. The relative name is handed to Parse as the board's file name.
    /// </summary>
    internal static BoardFile Board(int level)
    {
        string file = $"levels/Level_{level}.json";
        return BoardFile.Parse(file, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", file)));
    }

    [Fact]
    public void The_level_check_fails_on_a_board_that_breaks_the_ramp()
    {
        // The changes below go to a copy of the content, which is disposed of when the test ends,
        // so the shipped files that other tests read stay as they are.
        using var content = new ContentCopy();
        EngineState.ResetAll();
        // Has to come before the run, or the level check would read the shipped levels and find no
        // faults.
        Resources.ContentRoot = content.Root;
        // Twelve levels are enough for the ramp (1-3 and 8 are its breathers) and quick to solve.
        content.Write("tables/LevelDesign.csv", "LEVEL\n" + string.Concat(Enumerable.Range(1, 12).Select(n => n + "\n")));
        // Level 9 gets the text of level 8, which breaks only the rule against copies: 3 of its 6
        // orders win, so the order still matters.
        content.Write("levels/Level_9.json", File.ReadAllText(Path.Combine(content.Root, "levels/Level_8.json")));
        // A's path meets the hole at (3,2) before its own end at (0,2). Fired first, A drops there
        // and B, whose path ends on that hole, has nowhere to go; fired second, A rolls on to
        // (0,2). One order of two wins, which is too hard for levels 1-3.
        content.Write("levels/Level_2.json", """
            { "name": "Trap too early", "grid": ["o..o", "....", "A..B"], "launchers": [
              { "id": "A", "balls": 1, "path": [[0, 0], [0, 1], [3, 1], [3, 2], [0, 2]] },
              { "id": "B", "balls": 1, "path": [[3, 0], [3, 2]] } ] }
            """);
        var (output, errors) = (new StringWriter(), new StringWriter());
        // Ramp faults alone make the check fail with 1, although both changed boards can be read
        // and solved.
        Assert.Equal(1, LevelTool.Run(output, errors, json: false));
        string text = errors.ToString();
        // Each fault is a line of its own on the error writer, starting with "error: " and the
        // board's file, so a reader can go straight to the level at fault.
        Assert.Contains("error: levels/Level_2.json: level 2: levels 1-3 teach the tap, so every order must win (1 of 2 orders win)", text);
        Assert.Contains("error: levels/Level_9.json: level 9: the same cells and paths as levels/Level_8.json", text);
        // The closing count ends the report on the standard output, after the levels' lines.
        Assert.EndsWith("2 ramp faults" + Environment.NewLine, output.ToString());
        Assert.DoesNotContain("ramp faults", text);
    }
}
