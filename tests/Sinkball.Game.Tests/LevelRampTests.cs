/// <summary>
/// Checks the rules that LevelRamp.Faults applies to a whole table of levels. Ramp builds a table
/// that keeps them all, and each theory case swaps one or two levels in a fresh copy and expects a
/// single fault. Nothing is solved: Level makes up the winning counts, sizes and screen box, so
/// each rule can be broken alone and at its limit. The first string of a Breaks row picks the case
/// in the switch, so the two must be spelled alike.
/// </summary>
public sealed class LevelRampTests
{
    /// <summary>
    /// Sixty-four made-up levels that keep the ramp: one launcher, then two, every order winning on 1-3; then four to six
    /// launchers, ten past sixty, 2 % of the orders winning, and a breather (50 %) on every fourth level. Each board is a single
    /// launcher's path to a hole of its own, so no two are alike.
    /// </summary>
    private static List<RampLevel> Ramp()
    {
        var levels = new List<RampLevel>();
        for (int n = 1; n <= 64; n++)
        {
            int launchers = n == 1 ? 1 : n <= 3 ? 2 : n < 31 ? 4 : n < 61 ? 6 : 10;
            long orders = Factorial(launchers);
            // Max keeps one winning order where the division gives 0: 24 / 50 becomes 1, or 4.2 %.
            // Six launchers give 720 / 50 = 14 orders, or 1.9 %.
            long winning = n <= 3 ? orders : n % 4 == 0 ? orders / 2 : Math.Max(1, orders / 50);
            // Remainder and quotient give each n its own column and row: 12 becomes (3, 1) and 13
            // becomes (4, 1).
            levels.Add(Level(n, launchers, winning, orders, Board(n % 9, n / 9)));
        }
        return levels;
    }

    /// <summary>
    /// The width and height go into the solution alone while the board stays 9 x 9, so the size
    /// rules are tested on the solution's figures. The screen box is left, top, right, bottom.
    /// </summary>
    private static RampLevel Level(int n, int launchers, long winning, long orders, BoardFile board, int width = 7, int height = 8,
        (float, float, float, float)? screen = null) =>
        new(n, $"levels/Level_{n}.json", board,
            new LevelSolution(n, width, height, launchers, launchers, launchers, winning, orders, Enumerable.Range(0, launchers).ToArray())
            {
                ScreenBox = screen ?? (100, 300, 620, 1000),
            });

    /// <summary>
    /// A 9 x 9 board with a launcher at (x, 0) whose path runs straight up to a hole at (x, row + 1), and a flat cell in
    /// the far left corner (far right when mirrored), so that no two of them are each other's mirror image.
    /// </summary>
    private static BoardFile Board(int x, int row, bool mirror = false)
    {
        // Column 4 is its own mirror image, as 8 - 4 = 4. For such a board only the flat cell
        // changes sides, which is what tells the mirrored board from a plain copy.
        int at = mirror ? 8 - x : x;
        var cells = new Dictionary<(int, int), bool> { [(at, row + 1)] = true, [(mirror ? 8 : 0, 8)] = false };
        return new BoardFile
        {
            Name = "made up", Width = 9, Height = 9, Cells = cells,
            Launchers = new[] { new BoardLauncher { Id = 'A', X = at, Z = 0, Balls = 1, Path = new[] { (at, 0), (at, row + 1) } } },
        };
    }

    /// <summary>
    /// Gives 1 for 0 and below. A long holds results up to 20!, far above the 10! needed here.
    /// </summary>
    private static long Factorial(int n) => n <= 1 ? 1 : n * Factorial(n - 1);

    /// <summary>
    /// This is the baseline for the theory below: since the untouched table has no faults, a fault
    /// found there comes from the change.
    /// </summary>
    [Fact]
    public void A_table_that_keeps_the_ramp_has_no_faults() => Assert.Empty(LevelRamp.Faults(Ramp()));

    public static TheoryData<string, string> Breaks => new()
    {
        { "two launchers on level 1", "levels/Level_1.json: level 1: the first level teaches the tap with one launcher, not 2" },
        { "an order that loses on level 2", "levels/Level_2.json: level 2: levels 1-3 teach the tap, so every order must win (1 of 2 orders win)" },
        { "every order wins on level 9", "levels/Level_9.json: level 9: every order wins (24 of 24 orders win): from level 4 on the order must matter" },
        { "three launchers on level 40", "levels/Level_40.json: level 40: 3 launchers: levels from 31 use 4 to 8" },
        { "nine launchers on level 20", "levels/Level_20.json: level 20: 9 launchers, at most 8" },
        { "ten columns on level 21", "levels/Level_21.json: level 21: 10 columns, at most 9" },
        { "twelve rows on level 22", "levels/Level_22.json: level 22: 12 rows, at most 11" },
        { "nine launchers on level 60", "levels/Level_60.json: level 60: 9 launchers, at most 8" },
        { "eleven launchers on level 61", "levels/Level_61.json: level 61: 11 launchers, at most 10" },
        { "eleven columns on level 61", "levels/Level_61.json: level 61: 11 columns, at most 10" },
        { "fourteen rows on level 61", "levels/Level_61.json: level 61: 14 rows, at most 13" },
        { "three launchers on level 61", "levels/Level_61.json: level 61: 3 launchers: levels from 31 use 4 to 10" },
        { "a board under the bottom buttons on level 23", "levels/Level_23.json: level 23: the board does not fit the 720x1280 screen: it spans x 100..620, y 300..1150" },
        { "10 % on level 55", "levels/Level_55.json: level 55: 72 of 720 orders win (10.0 %): from level 50 on a level that is not a breather lets at most 5 % of the orders win" },
        { "no breather in 41-48", "levels 41-48: no breather (a level where more than 30 % of the orders win) in 8 levels in a row" },
        { "level 30 copies level 12", "levels/Level_30.json: level 30: the same cells and paths as levels/Level_12.json" },
        { "level 31 mirrors level 13", "levels/Level_31.json: level 31: the mirror image of levels/Level_13.json" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void The_level_check_names_each_way_a_table_breaks_the_ramp(string change, string fault)
    {
        var levels = Ramp();
        // Levels count from 1 and the list from 0; At and Set keep that shift in one place.
        RampLevel At(int n) => levels[n - 1];
        void Set(int n, RampLevel l) => levels[n - 1] = l;
        switch (change)
        {
            // Most cases keep the level's own board and change only the figures, so that the rules
            // on copies and mirror images stay quiet.
            case "two launchers on level 1": Set(1, Level(1, 2, 2, 2, At(1).Board)); break;
            case "an order that loses on level 2": Set(2, Level(2, 2, 1, 2, At(2).Board)); break;
            case "every order wins on level 9": Set(9, Level(9, 4, 24, 24, At(9).Board)); break;
            // Three of six orders is still half, so level 40 remains the breather it is in Ramp
            // and only the launcher count is at fault.
            case "three launchers on level 40": Set(40, Level(40, 3, 3, 6, At(40).Board)); break;
            case "nine launchers on level 20": Set(20, Level(20, 9, 2, 362880, At(20).Board)); break;
            case "ten columns on level 21": Set(21, Level(21, 4, 1, 24, At(21).Board, width: 10)); break;
            case "twelve rows on level 22": Set(22, Level(22, 4, 1, 24, At(22).Board, height: 12)); break;
            // Level 60 stops being a breather here, but 56 and 64 still are, and the seven levels
            // between them are one short of a fault.
            case "nine launchers on level 60": Set(60, Level(60, 9, 2, 362880, At(60).Board)); break;
            case "eleven launchers on level 61": Set(61, Level(61, 11, 2, 39916800, At(61).Board)); break;
            case "eleven columns on level 61": Set(61, Level(61, 10, 2, 3628800, At(61).Board, width: 11)); break;
            case "fourteen rows on level 61": Set(61, Level(61, 10, 2, 3628800, At(61).Board, height: 14)); break;
            case "three launchers on level 61": Set(61, Level(61, 3, 3, 6, At(61).Board)); break;
            // Only the bottom edge moves, from 1000 to 1150.
            case "a board under the bottom buttons on level 23": Set(23, Level(23, 4, 1, 24, At(23).Board, screen: (100, 300, 620, 1150))); break;
            case "10 % on level 55": Set(55, Level(55, 6, 72, 720, At(55).Board)); break;
            case "no breather in 41-48":
                // Both have to go, since either one would leave a breather within 41-48. The
                // nearest ones left are 40 and 52, yet one fault is expected for the whole
                // stretch.
                foreach (int n in new[] { 44, 48 }) Set(n, Level(n, 6, 14, 720, At(n).Board));
                break;
            case "level 30 copies level 12": Set(30, Level(30, 4, 1, 24, Board(12 % 9, 12 / 9))); break;
            // Level 13 has its launcher in column 4, so the two boards differ only in the corner
            // that holds the flat cell.
            case "level 31 mirrors level 13": Set(31, Level(31, 6, 14, 720, Board(13 % 9, 13 / 9, mirror: true))); break;
        }
        var faults = LevelRamp.Faults(levels);
        // Comparing with a one-element array demands exactly one fault. Each fault is cut to the
        // expected length so that it may go on after the quoted part, and Min keeps the range
        // valid when a fault is shorter.
        Assert.Equal(new[] { fault }, faults.Select(f => f[..Math.Min(f.Length, fault.Length)]));
    }
}
