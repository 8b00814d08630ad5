/*
 * Breaks copies of the shipped content in known ways and checks what the readers report and what
 * the game does next. ContentCopy gives a test its own content folder; the test changes a file
 * there and points Resources.ContentRoot or a GameHarness at it. Tables go through ConfigLoader,
 * single boards through BoardFile.Parse as plain strings, and whole folders through LevelTool.Run,
 * the level check, or a running game. Tests that call the readers or the level check without a
 * harness first call EngineState.ResetAll and then set the content root.
 */
using Sinkball.Engine;

/// <summary>A copy of the shipped content in a temporary folder that a test may break.</summary>
public sealed class ContentCopy : IDisposable
{
    /// <summary>
    /// The random part of the folder name keeps copies apart, so a test never meets the changed
    /// files of another one.
    /// </summary>
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "sinkball-content-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path below the content folder is kept, so levels/Level_2.json lands in levels
            // under the new root.
            var target = Path.Combine(Root, Path.GetRelativePath(source, file));
            // File.Copy makes no folders, so the target's folder must exist first. CreateDirectory
            // does nothing when it is already there, and the first file brings the root itself
            // into being.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    /// <summary>
    /// Replaces the file or adds a new one. Unlike ScratchContent.Write it makes no folder, so the
    /// relative path must lie in a folder the shipped content has.
    /// </summary>
    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    public void Dispose()
    {
        // An IOException, such as from a file still held open, leaves the folder behind instead of
        // failing a test that has already passed. Other kinds of exception still get out.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests change the content root,
/// the captured log and the manager instances, which are static, so they need that.
/// </summary>
[Collection("Static")]
public sealed class ContentFaultTests
{
    [Theory]
    [InlineData("LEVEL\n1\n2\nx\n", "tables/LevelDesign.csv:4: LEVEL 'x' is not a whole number")]
    [InlineData("LEVEL\n1\n2,3\n", "tables/LevelDesign.csv:3: 2 fields, expected 1 (LEVEL)")]
    [InlineData("LEVL\n1\n", "tables/LevelDesign.csv:1: header is 'LEVL', expected 'LEVEL'")]
    [InlineData("", "tables/LevelDesign.csv:1: empty file")]
    [InlineData("LEVEL\n1\n\"2\n", "tables/LevelDesign.csv")]
    [InlineData("level\n1\n", "tables/LevelDesign.csv:1: header is 'level', expected 'LEVEL'")]
    [InlineData("LEVEL\n", "tables/LevelDesign.csv: the table has no rows")]
    [InlineData("LEVEL \n1\n", "tables/LevelDesign.csv:1: header is 'LEVEL ', expected 'LEVEL'")]
    [InlineData("LEVEL\n1\n 2\n", "tables/LevelDesign.csv:3: LEVEL ' 2' is not a whole number")]
    [InlineData("LEVEL\n1\n2 \n", "tables/LevelDesign.csv:3: LEVEL '2 ' is not a whole number")]
    public void Malformed_level_tables_are_refused_with_file_and_line(string csv, string expected)
    {
        using var content = new ContentCopy();
        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        content.Write("tables/LevelDesign.csv", csv);
        // Capture starts before LoadAll, so that the errors logged while loading can be found
        // below.
        Log.StartCapture();
        var loader = new ConfigLoader();
        loader.LoadAll();
        // One bad row refuses the whole table: the list is null although the rows before it were
        // good.
        Assert.Null(loader.GetList<LevelDesign>());
        var error = Assert.Single(loader.Errors, e => e.File == ConfigLoader.LevelDesignFile);
        Assert.StartsWith(expected, error.ToString());
        Assert.Contains(Log.Captured(), l => l.Level == LogLevel.Error && l.Text == error.ToString());
    }

    [Fact]
    public void Short_skin_rows_and_bad_types_are_refused()
    {
        using var content = new ContentCopy();
        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        content.Write("tables/Skin.csv", "ID,Name,Type\n1,Classic,0\n2,Cherry\n3,Lime,zero\n");
        var loader = new ConfigLoader();
        loader.LoadAll();
        Assert.Null(loader.GetList<Skin>());
        // Both faults appear in file order, so reading goes on past the first. The complete error
        // list is compared, so the other tables in the copy must load without a fault.
        Assert.Equal(new[] { "tables/Skin.csv:3: 2 fields, expected 3 (ID,Name,Type)", "tables/Skin.csv:4: Type 'zero' is not a whole number" },
            loader.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Each row pairs a board's JSON with a piece of the message it must give. A grid string is one
    /// row of cells, 'o' a hole and a capital letter a launcher. Path points are [x, z], with z
    /// counted from the last grid string upwards: in "o", "A" the launcher stands at [0,0] and the
    /// hole at [0,1]. That is why a path from [0,1] to [0,0] does not start on its launcher. The
    /// path that is too long has 1 + 2 x 128 = 257 points.
    /// </summary>
    public static TheoryData<string, string> BrokenBoards => new()
    {
        { "{ \"grid\": [\"o\", \"A\"", "Level_2.json: line" },
        { "{ \"grid\": [\"x\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }", "unknown cell type 'x'" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1 }] }", "launcher A has no path" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [] }] }", "the path needs at least two control points" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,1],[0,0]] }] }", "the path must start on the launcher's own cell" },
        { "{ \"grid\": [\"oA\", \"A.\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }", "launcher A appears twice in the grid" },
        { "{ \"grid\": [\"oB\", \"A.\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }", "launcher B is in the grid but not in \"launchers\"" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]], \"speed\": 2 }] }", "line 1: unknown key \"speed\" in launcher 1" },
        { "{\n \"grid\": [\"o\", \"A\"],\n \"launchers\": [\n  { \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] },\n  { \"id\": \"B\", \"balls\": \"two\" }\n ]\n}", "levels/Level_2.json: line 5: launcher 2: \"balls\" must be a whole number" },
        { "{ \"grid\": \"oA\", \"launchers\": [] }", "line 1: \"grid\" must be a list of strings" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,\"1\"]] }] }", "line 1: launcher 1: path point 2: z must be a whole number" },
        { "{ \"grid\": [\"o\", \"A\"],\n\n \"launchers\": [ } ", "levels/Level_2.json: line 3: not valid JSON: " },
        { "{ \"grid\": [\"o\", null, \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,2]] }] }", "grid row 2 is null" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [null] }", "launcher 1 is null" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"balls\": 2, \"path\": [[0,0],[0,1]] }] }", "a key appears twice" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]], \"color\": \"red\" }] }", "\"color\" 'red' is not a colour" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 2147483647, \"path\": [[0,0],[0,1]] }] }", "\"balls\" must be a whole number from 0 to 64" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 65, \"path\": [[0,0],[0,1]] }] }", "\"balls\" must be a whole number from 0 to 64" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[1000000,1]] }] }", "path point [1000000, 1] lies more than 2 cells outside the 1 x 2 board" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,-3]] }] }", "path point [0, -3] lies more than 2 cells outside" },
        // One cell past the margin on each side of the 1 x 2 board (x from -2 to 2, z from -2 to 3 are within it).
        { Launcher("1", "[[0,0],[3,1]]"), "path point [3, 1] lies more than 2 cells outside the 1 x 2 board" },
        { Launcher("1", "[[0,0],[-3,1]]"), "path point [-3, 1] lies more than 2 cells outside" },
        { Launcher("1", "[[0,0],[0,4]]"), "path point [0, 4] lies more than 2 cells outside" },
        { Launcher("-1", "[[0,0],[0,1]]"), "\"balls\" must be a whole number from 0 to 64" },
        { Launcher("1", "[[0,0]]"), "the path needs at least two control points (it has 1)" },
        { Launcher("1", "[[0,0],[0,0],[0,1]]"), "launcher A: path points 1 and 2 are the same cell" },
        { Launcher("1", "[[0,0],[0,1],[0,1]]"), "launcher A: path points 2 and 3 are the same cell" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0]" + string.Concat(Enumerable.Repeat(",[0,1],[0,0]", 128)) + "] }] }", "the path has 257 control points; at most 256" },
        { Board(new string('.', 33) + "\",\"A"), "the grid is 33 x 2 cells; a board is at most 32 x 32" },
        { Board(string.Join("\",\"", Enumerable.Repeat("o", 32)) + "\",\"A"), "the grid is 1 x 33 cells" },
        { "{ \"grid\": [\"ABCDEFGHIJKLMNOPQ\"], \"launchers\": [" + string.Join(",", "ABCDEFGHIJKLMNOPQ".Select(c => $"{{ \"id\": \"{c}\", \"balls\": 0, \"path\": [[0,0],[1,0]] }}")) + "] }", "17 launchers; a board has at most 16" },
    };

    /// <summary>The board of a hole in front of launcher A, whose balls and path are given as JSON.</summary>
    private static string Launcher(string balls, string path) =>
        "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": " + balls + ", \"path\": " + path + " }] }";

    /// <summary>A board of the given grid rows (joined with the quotes between them) and one launcher A at its near left corner.</summary>
    private static string Board(string rows) =>
        "{ \"grid\": [\"" + rows + "\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }";

    [Theory]
    [MemberData(nameof(BrokenBoards))]
    public void Broken_board_files_name_the_file_and_the_fault(string json, string fault)
    {
        // Parse gets the text directly and uses the path to name the file in its message, so
        // nothing is read from disk. It throws at a fault, where Chapters.Parse and ConfigLoader
        // collect theirs in a list.
        var e = Assert.Throws<BoardFileException>(() => BoardFile.Parse("levels/Level_2.json", json));
        Assert.StartsWith("levels/Level_2.json: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Each row sits on a limit, and the next step beyond it is refused in BrokenBoards: 64 balls
    /// against 65, 0 against -1, 2 cells out against 3, 256 points against 257, 32 cells against 33
    /// and 16 launchers against 17. The 256 points are the first one, 127 pairs and a last one: 1 +
    /// 254 + 1.
    /// </summary>
    public static TheoryData<string, string, int, int, int> BoardsAtTheLimits => new()
    {
        // what, the board, then its launchers, balls and the most control points of a path
        { "64 balls in one launcher", Launcher("64", "[[0,0],[0,1]]"), 1, 64, 2 },
        { "no ball in a launcher", Launcher("0", "[[0,0],[0,1]]"), 1, 0, 2 },
        { "a path point 2 cells out on every side", Launcher("1", "[[0,0],[-2,-2],[2,3],[0,1]]"), 1, 1, 4 },
        { "256 control points", Launcher("1", "[[0,0]" + string.Concat(Enumerable.Repeat(",[0,1],[0,0]", 127)) + ",[0,1]]"), 1, 1, 256 },
        { "32 x 32 cells", Board(string.Join("\",\"", Enumerable.Repeat(new string('.', 32), 31)) + "\",\"A" + new string('o', 31)), 1, 1, 2 },
        { "16 launchers", "{ \"grid\": [\"oooooooooooooooo\", \"ABCDEFGHIJKLMNOP\"], \"launchers\": [" +
            string.Join(",", "ABCDEFGHIJKLMNOP".Select((c, i) => $"{{ \"id\": \"{c}\", \"balls\": 1, \"path\": [[{i},0],[{i},1]] }}")) + "] }", 16, 16, 2 },
    };

    [Theory]
    [MemberData(nameof(BoardsAtTheLimits))]
    public void Boards_at_the_documented_limits_are_read(string what, string json, int launchers, int balls, int points)
    {
        var board = BoardFile.Parse("levels/Level_2.json", json);
        // BallCount is the sum over the launchers, so sixteen with one ball each give 16, while
        // the points are those of the longest path. Assert.True is used so that a failure can name
        // the case.
        Assert.True((launchers, balls, points) == (board.Launchers.Count, board.BallCount, board.Launchers.Max(l => l.Path.Count)), what);
    }

    [Fact]
    public void The_level_check_fails_on_a_broken_copy_and_reports_every_fault()
    {
        using var content = new ContentCopy();
        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        content.Write("levels/Level_3.json", "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1 }] }");
        content.Write("levels/Level_5.json", "{ \"grid\": [\".\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }");
        // This board reads without a fault and has a hole for each ball, but B's path ends at
        // [0,1], the same hole as A's, and nothing leads to [1,1]. Such a fault shows only when
        // the firing orders are tried.
        content.Write("levels/Level_6.json", "{ \"grid\": [\"oo\", \"AB\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }, { \"id\": \"B\", \"balls\": 1, \"path\": [[1,0],[0,1]] }] }");
        // The row is added to the shipped ones, so the skins themselves stay valid and the new
        // name is the one at fault.
        content.Write("tables/Skin.csv", File.ReadAllText(Path.Combine(content.Root, "tables/Skin.csv")) + "99,../../etc,1\n");
        // 5 is listed twice and 4 is left out, which gives the "repeats" and "is missing" lines.
        // 3, 5 and 6 must be listed for their broken boards to be checked.
        content.Write("tables/LevelDesign.csv", "LEVEL\n1\n2\n3\n5\n5\n6\n");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = LevelTool.Run(output, errors, json: false);
        Assert.Equal(1, code);
        string text = errors.ToString();
        // All six texts must come from the one run, so a fault in one level must not end the check
        // of the others.
        Assert.Contains("levels/Level_3.json: launcher A has no path", text);
        Assert.Contains("levels/Level_5.json: 1 balls but only 0 holes", text);
        Assert.Contains("LEVEL 5 repeats", text);
        Assert.Contains("level 6: no firing order wins", text);
        Assert.Contains("4 is missing", text);
        Assert.Contains("skin '../../etc'", text);
    }

    [Fact]
    public void A_broken_board_at_run_time_builds_nothing_logs_the_fault_and_keeps_the_progress()
    {
        using var content = new ContentCopy();
        content.Write("levels/Level_2.json", "{ not json");
        var prefs = new MemoryPreferences();
        // Level and coins are stored before the harness starts, so the broken board is the first
        // one the game tries to build, and there is progress that could be lost.
        prefs.SetInt("Level", 2);
        prefs.SetInt("Coin_Amount", 70);
        var h = new GameHarness(prefs: prefs, contentRoot: content.Root);
        Assert.Null(LevelManager.Instance.GetCurrentLevelModel());
        // A tap, some running time and a restart all happen without a board; none of them may
        // throw, and the restart makes the game try the level again.
        h.Tap(new System.Numerics.Vector2(360, 640));
        h.Run(1f);
        GameManager.Instance.Restart();
        h.Run(0.5f);
        // One line for the file, however often the level is built.
        var fault = Assert.Single(Log.Captured(), l => l.Text.Contains("levels/Level_2.json"));
        // The middle of this text is the JSON library's own wording, so a library that words it
        // differently breaks the test. The n is the first letter after the brace, where a quoted
        // property name has to start.
        Assert.Equal((LogLevel.Error, "level 2: levels/Level_2.json: line 1: not valid JSON: 'n' is an invalid start of a property name. Expected a '\"'; no board built"), (fault.Level, fault.Text));
        // Still the two numbers stored at the start: the failed level neither moved the player on
        // nor reset anything.
        Assert.Equal(2, prefs.GetInt("Level"));
        Assert.Equal(70, prefs.GetInt("Coin_Amount"));
    }

    [Theory]
    [InlineData("levels/Level_2.json", "levels/Level_2.json: is a folder, not a file")]
    [InlineData("tables/LevelDesign.csv", "tables/LevelDesign.csv: is a folder, not a file")]
    [InlineData("tables/Skin.csv", "tables/Skin.csv: is a folder, not a file")]
    [InlineData("skins/looks.json", "skins/looks.json: is a folder, not a file")]
    public void A_folder_in_a_content_files_place_is_one_line_in_the_game_and_in_the_level_check(string file, string line)
    {
        using var content = new ContentCopy();
        content.Write("tables/LevelDesign.csv", "LEVEL\n1\n2\n"); // two levels keep the level check short
        // The file has to go first, because CreateDirectory throws when a file already has that
        // name. When the case is the level table, this removes the short one written just above.
        File.Delete(Path.Combine(content.Root, file));
        Directory.CreateDirectory(Path.Combine(content.Root, file));
        var prefs = new MemoryPreferences();
        // Starting at level 2 makes the game ask for Level_2.json, which is the folder in the
        // first case.
        prefs.SetInt("Level", 2);

        var h = new GameHarness(prefs: prefs, contentRoot: content.Root);
        h.Tap(new System.Numerics.Vector2(360, 640));
        h.Run(0.5f);
        // Exactly one line, so the fault may not be repeated by each reader of the file or on each
        // try.
        Assert.Single(h.LogLines(), l => l.Contains(line));
        Assert.Equal(2, prefs.GetInt("Level"));

        var errors = new StringWriter();
        // Nothing is reset in between: the level check runs with the engine state the harness left
        // behind and must find the same folder.
        Assert.Equal(1, LevelTool.Run(new StringWriter(), errors, json: false));
        Assert.Single(errors.ToString().Split('\n'), l => l.Contains(line));
    }

    /// <summary>
    /// The same fault has two outcomes: the level check fails with an error line, while the game
    /// drops the row, logs it and goes on. The repeats are tried right after the first mention and
    /// further away, and types 3 and -1 are the nearest values outside 0 to 2.
    /// </summary>
    [Theory]
    // the table, its text, the level check's line for it, the game's line for it
    [InlineData("tables/LevelDesign.csv", "LEVEL\n1\n2\n2\n",
        "error: tables/LevelDesign.csv: LEVEL 2 repeats", "tables/LevelDesign.csv: LEVEL 2 repeats; the repeat is ignored")]
    [InlineData("tables/LevelDesign.csv", "LEVEL\n1\n2\n1\n",
        "error: tables/LevelDesign.csv: LEVEL 1 repeats", "tables/LevelDesign.csv: LEVEL 1 repeats; the repeat is ignored")]
    [InlineData("tables/Skin.csv", "ID,Name,Type\n1,Classic,0\n2,Cherry,3\n",
        "error: tables/Skin.csv: skin 'Cherry': unknown skin type 3 (0 Common, 1 Rare, 2 Legendary)", "tables/Skin.csv: skin row 2 'Cherry' skipped: Type 3 is not 0 (Common), 1 (Rare) or 2 (Legendary)")]
    [InlineData("tables/Skin.csv", "ID,Name,Type\n1,Classic,0\n2,Cherry,-1\n",
        "error: tables/Skin.csv: skin 'Cherry': unknown skin type -1 (0 Common, 1 Rare, 2 Legendary)", "tables/Skin.csv: skin row 2 'Cherry' skipped: Type -1 is not 0 (Common), 1 (Rare) or 2 (Legendary)")]
    public void A_bad_table_row_is_one_fault_in_the_level_check_and_one_error_in_the_game(string table, string text, string checkLine, string gameLine)
    {
        using var content = new ContentCopy();
        // Two levels keep the level check short.
        if (table != "tables/LevelDesign.csv") content.Write("tables/LevelDesign.csv", "LEVEL\n1\n2\n");
        content.Write(table, text);

        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        var (output, errors) = (new StringWriter(), new StringWriter());
        Assert.Equal(1, LevelTool.Run(output, errors, json: false));
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Comparing the complete list of lines that name the table proves both the exact wording
        // and that there is only one.
        Assert.Equal([checkLine], lines.Where(l => l.Contains(table, StringComparison.Ordinal)));
        // The summary is looked for in both writers joined together, so the test does not depend
        // on which of them receives it.
        Assert.Contains("1 content faults, 0 levels that cannot be won, 0 colour faults, 0 ramp faults", output.ToString() + errors);

        // The harness starts the game on the same copy after the level check is done, so both read
        // the same bad row.
        var h = new GameHarness(prefs: new MemoryPreferences(), contentRoot: content.Root);
        h.Run(0.2f);
        var fault = Assert.Single(Log.Captured(), l => l.Text.Contains(table, StringComparison.Ordinal));
        Assert.Equal((LogLevel.Error, gameLine), (fault.Level, fault.Text));
    }

    [Fact]
    public void Looks_entries_that_are_null_or_nameless_are_skipped_with_a_line_each()
    {
        using var content = new ContentCopy();
        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        // Entries are counted from 1 in the messages. The third one is good and must still be
        // read, unlike in a chapters file, where one fault refuses the whole.
        content.Write("skins/looks.json", "[null, { \"name\": null }, { \"name\": \"Classic\", \"color\": \"#FF0000\" }]");
        var errors = new List<string>();

        var looks = SkinLooks.Load(errors);

        Assert.Equal(["Classic"], looks.Keys);
        Assert.Equal(["skins/looks.json: entry 1 is null, not a skin look", "skins/looks.json: entry 2 has no name"], errors);
    }

    [Fact]
    public void A_skin_table_without_the_default_skin_is_logged_by_the_game_once()
    {
        using var content = new ContentCopy();
        // The Cherry row is valid, so the table itself is read and only the default skin is
        // missing from it.
        content.Write("tables/Skin.csv", "ID,Name,Type\n2,Cherry,0\n");
        content.Write("tables/LevelDesign.csv", "LEVEL\n1\n2\nx\n");

        var h = new GameHarness(startLevel: 1, contentRoot: content.Root);

        Assert.Single(h.LogLines(), l => l == "tables/Skin.csv: the default skin 'Classic' is missing, so the shop does not list it");
        // Both the configuration manager and the skin catalogue read the tables; the fault is logged once.
        Assert.Single(h.LogLines(), l => l == "tables/LevelDesign.csv:4: LEVEL 'x' is not a whole number");
    }

    [Fact]
    public void A_level_number_below_one_builds_nothing_and_does_not_crash()
    {
        var h = new GameHarness(startLevel: 1);
        // Levels start at 1, so 0 has no board. The run at the end then shows that the game keeps
        // stepping without a level model.
        LevelManager.Instance.CreateLevel(0);
        Assert.Null(LevelManager.Instance.GetCurrentLevelModel());
        Assert.Contains(Log.Captured(), l => l.Level == LogLevel.Error && l.Text.StartsWith("level 0:"));
        h.Run(0.2f);
    }

    [Fact]
    public void Two_cells_at_one_grid_position_keep_the_first_and_report_the_second()
    {
        var h = new GameHarness(startLevel: 1);
        // Registers a level built in code under the name of level 900, so no board file is needed
        // to get a board with overlapping cells.
        Resources.Register("Prefabs/Level/Level_900", () =>
        {
            var root = new GameObject("Twin");
            root.AddComponent<LevelModel>();
            var model = new GameObject("Model");
            model.Transform.SetParent(root.Transform, false);
            for (int i = 0; i < 2; i++)
            {
                var cell = new GameObject("Cell");
                // Both cells keep their default local position under the same parent, so they
                // claim the same place, (0, 0).
                cell.Transform.SetParent(model.Transform, false);
                cell.AddComponent<Part>().partType = PartType.Groovy;
            }
            return root;
        });
        // Levels past the end of the table wrap round to earlier boards, so level 900 needs a
        // table of 900 entries to stand for itself. Each number from 1 to 900 therefore gets the
        // same bean 900.
        LevelManager.Instance.levelDict.Clear();
        LevelManager.Instance.levelDict[900] = new LevelBean(900);
        for (int k = 1; k < 900; k++) LevelManager.Instance.levelDict[k] = new LevelBean(900);
        LevelManager.Instance.CreateLevel(900);
        var model2 = h.Model;
        // Two cells went in and one entry came out, so the second was turned away and reported in
        // the log instead of stopping the build with an exception.
        Assert.Single(model2.PartDict);
        Assert.Contains(Log.Captured(), l => l.Level == LogLevel.Error && l.Text.Contains("two cells at (0, 0)"));
    }
}
