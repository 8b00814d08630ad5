using Sinkball.Engine;

/// <summary>A copy of the shipped content in a temporary folder that a test may break.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "sinkball-content-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

[Collection("Static")]
public sealed class ContentFaultTests
{
    [Theory]
    [InlineData("LEVEL\n1\n2\nx\n", "tables/LevelDesign.csv:4: LEVEL 'x' is not a whole number")]
    [InlineData("LEVEL\n1\n2,3\n", "tables/LevelDesign.csv:3: 2 fields, expected 1 (LEVEL)")]
    [InlineData("LEVL\n1\n", "tables/LevelDesign.csv:1: header is 'LEVL', expected 'LEVEL'")]
    [InlineData("", "tables/LevelDesign.csv:1: empty file")]
    [InlineData("LEVEL\n1\n\"2\n", "tables/LevelDesign.csv")]
    public void Malformed_level_tables_are_refused_with_file_and_line(string csv, string expected)
    {
        using var content = new ContentCopy();
        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        content.Write("tables/LevelDesign.csv", csv);
        Log.StartCapture();
        var loader = new ConfigLoader();
        loader.LoadAll();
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
        Assert.Equal(new[] { "tables/Skin.csv:3: 2 fields, expected 3 (ID,Name,Type)", "tables/Skin.csv:4: Type 'zero' is not a whole number" },
            loader.Errors.Select(e => e.ToString()));
    }

    public static TheoryData<string, string> BrokenBoards => new()
    {
        { "{ \"grid\": [\"o\", \"A\"", "Level_2.json: line" },
        { "{ \"grid\": [\"x\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }", "unknown cell type 'x'" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1 }] }", "launcher A has no path" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [] }] }", "the path needs at least two control points" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,1],[0,0]] }] }", "the path must start on the launcher's own cell" },
        { "{ \"grid\": [\"oA\", \"A.\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }", "launcher A appears twice in the grid" },
        { "{ \"grid\": [\"oB\", \"A.\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }", "launcher B is in the grid but not in \"launchers\"" },
        { "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]], \"speed\": 2 }] }", "not valid board JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenBoards))]
    public void Broken_board_files_name_the_file_and_the_fault(string json, string fault)
    {
        var e = Assert.Throws<BoardFileException>(() => BoardFile.Parse("levels/Level_2.json", json));
        Assert.StartsWith("levels/Level_2.json: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void The_level_check_fails_on_a_broken_copy_and_reports_every_fault()
    {
        using var content = new ContentCopy();
        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        content.Write("levels/Level_3.json", "{ \"grid\": [\"o\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1 }] }");
        content.Write("levels/Level_5.json", "{ \"grid\": [\".\", \"A\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }] }");
        content.Write("levels/Level_6.json", "{ \"grid\": [\"oo\", \"AB\"], \"launchers\": [{ \"id\": \"A\", \"balls\": 1, \"path\": [[0,0],[0,1]] }, { \"id\": \"B\", \"balls\": 1, \"path\": [[1,0],[0,1]] }] }");
        content.Write("tables/Skin.csv", File.ReadAllText(Path.Combine(content.Root, "tables/Skin.csv")) + "99,../../etc,1\n");
        content.Write("tables/LevelDesign.csv", "LEVEL\n1\n2\n3\n5\n5\n6\n");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = LevelTool.Run(output, errors, json: false);
        Assert.Equal(1, code);
        string text = errors.ToString();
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
        prefs.SetInt("Level", 2);
        prefs.SetInt("Coin_Amount", 70);
        var h = new GameHarness(prefs: prefs, contentRoot: content.Root);
        Assert.Null(LevelManager.Instance.GetCurrentLevelModel());
        Assert.Contains(Log.Captured(), l => l.Level == LogLevel.Error && l.Text.Contains("levels/Level_2.json") && l.Text.Contains("not valid board JSON"));
        h.Tap(new System.Numerics.Vector2(360, 640));
        h.Run(1f);
        GameManager.Instance.Restart();
        h.Run(0.5f);
        Assert.Equal(2, prefs.GetInt("Level"));
        Assert.Equal(70, prefs.GetInt("Coin_Amount"));
    }

    [Fact]
    public void A_level_number_below_one_builds_nothing_and_does_not_crash()
    {
        var h = new GameHarness(startLevel: 1);
        LevelManager.Instance.CreateLevel(0);
        Assert.Null(LevelManager.Instance.GetCurrentLevelModel());
        Assert.Contains(Log.Captured(), l => l.Level == LogLevel.Error && l.Text.StartsWith("level 0:"));
        h.Run(0.2f);
    }

    [Fact]
    public void Two_cells_at_one_grid_position_keep_the_first_and_report_the_second()
    {
        var h = new GameHarness(startLevel: 1);
        Resources.Register("Prefabs/Level/Level_900", () =>
        {
            var root = new GameObject("Twin");
            root.AddComponent<LevelModel>();
            var model = new GameObject("Model");
            model.Transform.SetParent(root.Transform, false);
            for (int i = 0; i < 2; i++)
            {
                var cell = new GameObject("Cell");
                cell.Transform.SetParent(model.Transform, false);
                cell.AddComponent<Part>().partType = PartType.Groovy;
            }
            return root;
        });
        LevelManager.Instance.levelDict.Clear();
        LevelManager.Instance.levelDict[900] = new LevelBean(900);
        for (int k = 1; k < 900; k++) LevelManager.Instance.levelDict[k] = new LevelBean(900);
        LevelManager.Instance.CreateLevel(900);
        var model2 = h.Model;
        Assert.Single(model2.PartDict);
        Assert.Contains(Log.Captured(), l => l.Level == LogLevel.Error && l.Text.Contains("two cells at (0, 0)"));
    }
}
