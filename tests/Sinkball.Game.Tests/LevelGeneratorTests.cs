/*
 * Drives the level generator from its option strings to the board files it writes. Most tests
 * build a request through Request, which goes through LevelGenerator.Parse, then call Run and
 * judge its exit code, its messages and the files left in a temporary folder. Bad options are
 * checked at Parse alone, and proposals are checked through Propose without writing anything. The
 * engine's state and the content root are static, so tests that generate boards reset that state
 * first, and those that need the content folder set the root as well.
 */
using Sinkball.Engine;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// EngineState and Resources.ContentRoot are shared by the whole process.
/// </summary>
[Collection("Static")]
public sealed class LevelGeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder name of its own.
    /// The field only names the folder; creating it is left to the test or to the generator.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sinkball-gen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that only parse options never create the folder, and deleting a missing folder
        // would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Options take the same route as real ones, so whatever a test leaves out gets the parser's
    /// default; only the output folder is set directly. A name given twice throws in ToDictionary.
    /// </summary>
    private static GeneratorRequest Request(string dir, params (string name, string value)[] options) =>
        LevelGenerator.Parse(options.ToDictionary(o => o.name, o => (string?)o.value), force: false) with { Out = dir };

    [Fact]
    public void The_same_seed_writes_the_same_boards_and_the_solver_confirms_their_share()
    {
        EngineState.ResetAll();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        // Four launchers have 24 firing orders, so a share of 0.05..0.5 accepts boards on which 2
        // to 12 orders win (1/24 is 0.042, too low).
        var r = Request(Path.Combine(_dir, "a"), ("--launchers", "4"), ("--size", "6x6"), ("--balls", "8"), ("--winning-share", "0.05..0.5"), ("--seed", "3"), ("--count", "2"));
        var output = new StringWriter();
        Assert.Equal(0, LevelGenerator.Run(r, output, new StringWriter()));
        // Only the output folder differs from the first run, so any difference between the files
        // would mean that the result depends on something besides the request.
        Assert.Equal(0, LevelGenerator.Run(r with { Out = Path.Combine(_dir, "b") }, new StringWriter(), new StringWriter()));

        var names = new[] { "board-3-1.json", "board-3-2.json" };
        // GetFiles promises no order, hence the sort. Comparing the full list also shows that no
        // extra file was written.
        Assert.Equal(names, Directory.GetFiles(Path.Combine(_dir, "a")).Select(Path.GetFileName).Order());
        var boards = new Dictionary<int, (string, string, BoardFile)>();
        for (int i = 0; i < names.Length; i++)
        {
            string text = File.ReadAllText(Path.Combine(_dir, "a", names[i]));
            Assert.Equal(text, File.ReadAllText(Path.Combine(_dir, "b", names[i])));
            var board = BoardFile.Parse(names[i], text);
            Assert.False(string.IsNullOrWhiteSpace(board.Name));
            Assert.Equal((4, 8, 6, 6), (board.Launchers.Count, board.BallCount, board.Width, board.Height));
            // A hole for each ball and none to spare: a win has to fill the whole board.
            Assert.Equal(board.BallCount, board.HoleCount);
            Assert.Empty(board.DesignFaults());
            boards[i] = (names[i], text, board);
            Assert.Contains(names[i], output.ToString());
        }
        // Both boards come from seed 3, so the board number has to change the outcome as well as
        // the seed.
        Assert.NotEqual(boards[0].Item2, boards[1].Item2);
        // The share is worked out afresh by the solver instead of being read from the generator's
        // report. The cast binds to Winning before the division, which keeps it from being a
        // whole-number division that gives 0.
        Assert.All(boards.Values, b => Assert.InRange((double)LevelSolver.Solve(b.Item3).Winning / LevelSolver.Orders(4), 0.05, 0.5));
    }

    /// <summary>
    /// Each row pairs option names and values with a piece of the expected message. The share rows
    /// rest on the possible fractions: two launchers allow only 0, 1/2 and 1, so 0.02..0.10 holds
    /// none, and with four the smallest share above zero is 1/24, about 0.042, just over 0.04. A
    /// 5x5 board with 4 launchers leaves 25 - 4 = 21 cells.
    /// </summary>
    public static TheoryData<string[], string> BadRequests => new()
    {
        { new[] { "--size", "5x5", "--launchers", "4", "--balls", "40" }, "--balls 40: more balls than cells, a 5x5 board with 4 launchers has 21 cells for holes" },
        { new[] { "--winning-share", "0.5..1.5" }, "--winning-share 0.5..1.5: a share lies between 0 and 1" },
        { new[] { "--winning-share", "-0.1..0.5" }, "is not a range" },
        { new[] { "--winning-share", "0.4..0.2" }, "the lower end is above the upper end" },
        { new[] { "--size", "2x5" }, "--size 2x5: a board is at least 3x3" },
        { new[] { "--size", "seven" }, "--size 'seven' is not a size" },
        { new[] { "--launchers", "2", "--winning-share", "0.02..0.10" }, "cannot be met: with 2 launchers the share of winning orders is k/2" },
        { new[] { "--launchers", "4", "--winning-share", "0.01..0.04" }, "cannot be met: with 4 launchers the share of winning orders is k/24" },
        { new[] { "--launchers", "9", "--size", "3x3", "--balls", "9" }, "--launchers 9: a 3x3 board has room for at most 4" },
        { new[] { "--launchers", "4", "--balls", "3" }, "each of the 4 launchers needs a ball" },
        { new[] { "--count", "0" }, "--count 0: from 1 to 100" },
        { new[] { "--shape", "blob" }, "--shape blob: no such outline; use one of rect, diamond" },
        { new[] { "--shape", "###/#_#/#x#" }, "--shape ###/#_#/#x#: 'x' is neither a cell (#) nor a gap (_ or space)" },
        { new[] { "--shape", "##_##/##_##/##_##" }, "the cells are not all joined side by side" },
        { new[] { "--shape", "###/###/###", "--size", "7x8" }, "--shape ###/###/### is 3x3 but --size asks for 7x8: give one of them" },
        { new[] { "--shape", "ring", "--size", "7x8", "--launchers", "4", "--balls", "45" }, "--balls 45: more balls than cells, a 7x8 board of that outline and those sides with 4 launchers has 40 cells for holes" },
        { new[] { "--sides", "near,up" }, "--sides near,up: 'up' is not a side; use near, far, left, right or all" },
        { new[] { "--sides", "far", "--size", "5x5", "--launchers", "4", "--balls", "4" }, "--launchers 4: a 5x5 board of that outline and those sides has room for at most 3" },
        { new[] { "--path-length", "9..4" }, "--path-length 9..4: the lower end is above the upper end" },
        { new[] { "--path-length", "long" }, "--path-length 'long' is not a range" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_request_no_board_can_meet_is_refused_with_what_is_wrong(string[] args, string message)
    {
        var options = new Dictionary<string, string?>();
        // Names and values alternate, so a row needs an even number of entries.
        for (int i = 0; i < args.Length; i += 2) options[args[i]] = args[i + 1];
        // Parse itself must throw, so a hopeless request is refused before any search starts.
        var e = Assert.Throws<GeneratorRequestException>(() => LevelGenerator.Parse(options, force: false));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// An outline, the edges and the path lengths asked for hold on every board written: cells only inside the
    /// outline, every launcher on an asked-for edge of it (no cell beyond it on that side), every path within the range.
    /// </summary>
    [Theory]
    [InlineData("ring", "far,left,right", 5, 12)]
    [InlineData("diamond", "near,far", 4, 10)]
    [InlineData("####_###/########/########/###__###/########/########/########/########", "all", 3, 14)]
    public void Boards_keep_to_the_outline_the_edges_and_the_path_lengths_asked_for(string shape, string sides, int shortest, int longest)
    {
        EngineState.ResetAll();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var r = Request(_dir, ("--launchers", "5"), ("--size", "8x8"), ("--balls", "10"), ("--shape", shape), ("--sides", sides),
            ("--path-length", $"{shortest}..{longest}"), ("--winning-share", "0.01..0.9"), ("--seed", "11"), ("--count", "3"));
        // A drawn outline brings its own size, so it is parsed again without --size. The request
        // above is still parsed for it first, and passes because the drawing is 8x8 too.
        if (shape.Contains('/')) r = Request(_dir, ("--launchers", "5"), ("--balls", "10"), ("--shape", shape), ("--sides", sides),
            ("--path-length", $"{shortest}..{longest}"), ("--winning-share", "0.01..0.9"), ("--seed", "11"), ("--count", "3"));
        var errors = new StringWriter();
        // The generator's own error text becomes the failure message, which tells a search that
        // ran out from a refused request.
        Assert.True(LevelGenerator.Run(r, new StringWriter(), errors) == 0, errors.ToString());
        var outline = r.Shape!;
        var allowed = LauncherSidesOf(sides);
        foreach (var file in Directory.GetFiles(_dir))
        {
            var board = BoardFile.Parse(Path.GetFileName(file), File.ReadAllText(file));
            Assert.Empty(board.DesignFaults());
            Assert.All(board.Cells.Keys, c => Assert.True(outline.Contains(c.x, c.z), $"{file}: cell {c} outside the outline"));
            foreach (var l in board.Launchers)
            {
                Assert.True(outline.Contains(l.X, l.Z), $"{file}: launcher {l.Id} outside the outline");
                // A launcher is on an edge when the next cell in that direction is outside the
                // outline, so a corner cell has two or more edges. A gap inside the outline counts
                // just as the border does.
                var edges = new List<LauncherSides>();
                if (!outline.Contains(l.X, l.Z - 1)) edges.Add(LauncherSides.Near);
                if (!outline.Contains(l.X, l.Z + 1)) edges.Add(LauncherSides.Far);
                if (!outline.Contains(l.X - 1, l.Z)) edges.Add(LauncherSides.Left);
                if (!outline.Contains(l.X + 1, l.Z)) edges.Add(LauncherSides.Right);
                // One shared flag is enough: a launcher in a near left corner satisfies a request
                // for near alone.
                Assert.True(edges.Any(e => (allowed & e) != 0), $"{file}: launcher {l.Id} at ({l.X}, {l.Z}) stands on none of {sides}");
                // Path points may lie several cells apart, so the length is the sum of the
                // distances between neighbours: (0,0), (0,3), (2,3) gives 3 + 2 = 5.
                int moved = l.Path.Zip(l.Path.Skip(1), (a, b) => Math.Abs(a.x - b.x) + Math.Abs(a.z - b.z)).Sum();
                Assert.InRange(moved, shortest, longest);
            }
        }
    }

    /// <summary>
    /// Joins the named sides into one set of flags, so "near,far" becomes Near | Far. The option
    /// words are lower case, hence ignoreCase.
    /// </summary>
    private static LauncherSides LauncherSidesOf(string sides) => sides == "all" ? LauncherSides.All
        : sides.Split(',').Aggregate(LauncherSides.None, (s, w) => s | Enum.Parse<LauncherSides>(w, ignoreCase: true));

    [Fact]
    public void The_plain_request_proposes_the_boards_it_always_did_and_an_outline_changes_them()
    {
        // The options are additions: a request without them keeps proposing what earlier versions did, seed for seed.
        var plain = Request(_dir, ("--seed", "5"));
        var outlined = Request(_dir, ("--seed", "5"), ("--shape", "rect"));
        // Propose may return null for an attempt, and those are dropped. Boards are compared as
        // written text, so a change in any written detail shows.
        var a = Enumerable.Range(0, 20).Select(i => LevelGenerator.Propose(plain, i)).Where(b => b != null).Select(b => BoardText.Write(b!)).ToList();
        var b = Enumerable.Range(0, 20).Select(i => LevelGenerator.Propose(outlined, i)).Where(b => b != null).Select(b => BoardText.Write(b!)).ToList();
        // Without this, two empty lists would pass the comparison below.
        Assert.NotEmpty(a);
        // The figures 7, 8, 5 and 10 are the width, height, launchers and balls that a request
        // without those options has to end up with.
        Assert.Equal(a, Enumerable.Range(0, 20).Select(i => BoardGenerator.Propose(new Random(PlainSeed(5, i)), 7, 8, 5, 10)).Where(b => b != null).Select(b => BoardText.Write(b!)));
        Assert.NotEqual(a, b);
    }

    // The plain proposals' seed (FNV-1a over seed, i, width, height, launchers, balls), written out here so that a
    // change to it shows.
    private static int PlainSeed(params int[] values)
    {
        uint h = 2166136261;
        // Feeds each number in as four bytes, lowest first. The multiplication is meant to wrap at
        // 32 bits, so it must stay unchecked.
        foreach (int v in values.Concat(new[] { 7, 8, 5, 10 }))
            for (int b = 0; b < 32; b += 8) { h ^= (uint)(v >> b) & 0xFF; h *= 16777619; }
        // The cast keeps the bits, so the seed can be negative; Random accepts that.
        return (int)h;
    }

    [Fact]
    public void A_search_that_finds_nothing_in_its_tries_says_how_close_it_came_and_fails()
    {
        EngineState.ResetAll();
        // Five launchers have 120 orders and 1/120 is 0.0083, so the range is possible and passes
        // the parser, but only a board with exactly one winning order meets it. Eight tries are
        // expected to miss.
        var r = Request(_dir, ("--launchers", "5"), ("--size", "5x5"), ("--balls", "6"), ("--winning-share", "0.008..0.009"), ("--tries", "8"));
        var errors = new StringWriter();
        Assert.Equal(1, LevelGenerator.Run(r, new StringWriter(), errors));
        Assert.Contains("no 5x5 board with 5 launchers and 6 balls had a winning share in 0.008..0.009 in 8 tries (the closest share was ", errors.ToString());
        // GetFiles throws on a missing folder, so this also relies on the failed run having
        // created it.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// A minus sign is spelled out in the name. The lowest int is included because its positive
    /// counterpart does not fit in an int, so simply negating it would overflow.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "board-3-1.json")]
    [InlineData(-3, 1, "board-minus3-1.json")]
    [InlineData(int.MinValue, 2, "board-minus2147483648-2.json")]
    public void A_board_file_is_named_after_its_seed_and_number(int seed, int k, string name) =>
        Assert.Equal(name, LevelGenerator.FileName(seed, k));

    [Fact]
    public void A_file_in_the_way_is_kept_unless_forced()
    {
        Directory.CreateDirectory(_dir);
        // Seed 5 and number 1 must match the request below, or the file would not be in the way.
        string file = Path.Combine(_dir, LevelGenerator.FileName(5, 1));
        File.WriteAllText(file, "mine");
        var r = Request(_dir, ("--launchers", "3"), ("--size", "5x5"), ("--balls", "4"), ("--winning-share", "0.1..0.9"), ("--seed", "5"));
        var errors = new StringWriter();
        // A file in the way gives exit code 2, unlike the 1 of a search that finds nothing.
        Assert.Equal(2, LevelGenerator.Run(r, new StringWriter(), errors));
        Assert.Contains("board-5-1.json exists; --force writes over it", errors.ToString());
        Assert.Equal("mine", File.ReadAllText(file));

        EngineState.ResetAll();
        Assert.Equal(0, LevelGenerator.Run(r with { Force = true }, new StringWriter(), new StringWriter()));
        // An opening brace is enough to show that the board's JSON has replaced "mine".
        Assert.StartsWith("{", File.ReadAllText(file));
    }
}
