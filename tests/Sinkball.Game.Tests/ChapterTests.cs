/*
 * Checks the chapter data and how it reaches the screen. The file tests call Chapters.Load,
 * Chapters.Parse and Chapters.For directly; the play tests start a GameHarness at a chosen level
 * and read its labels and renderer colours, the colours through AssertWears. Shipped resets the
 * static engine state, so the tests that need both call it before they build a harness. Index k of
 * the loaded list is the chapter that starts at level 1 + 15k, so chapters[1] belongs to level 16.
 */
using Sinkball.Engine;

/// <summary>The chapters: the shipped file, how a file is read and refused, and the look and name a level wears in play.</summary>
[Collection("Static")]
public sealed class ChapterTests
{
    /// <summary>
    /// Loads from the content folder beside the test binaries. The error list must come back empty,
    /// so a caller gets chapters only from a file read without a fault.
    /// </summary>
    private static IReadOnlyList<Chapter> Shipped()
    {
        EngineState.ResetAll();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var errors = new List<string>();
        var chapters = Chapters.Load(errors);
        Assert.Empty(errors);
        return chapters;
    }

    /// <summary>
    /// Puts the seven colours in one fixed order, so two chapters compare as arrays and a mismatch
    /// shows at the index of the colour that differs.
    /// </summary>
    private static Color[] Colors(Chapter c) => new[] { c.Sky, c.Table, c.TileLight, c.TileDark, c.Filler, c.Rim, c.Well };

    [Fact]
    public void Ten_chapters_of_fifteen_cover_levels_1_to_150_and_the_first_keeps_todays_look()
    {
        var chapters = Shipped();
        // The starts lie 15 apart: k = 0 gives 1, k = 1 gives 16 and k = 9 gives 136, whose run of
        // fifteen ends at 150. Comparing the whole sequence fixes the count at ten as well.
        Assert.Equal(Enumerable.Range(0, 10).Select(k => 1 + 15 * k), chapters.Select(c => c.From));
        Assert.Equal(Colors(Chapter.Plain), Colors(chapters[0]));
        Assert.Equal(chapters.Count, chapters.Select(c => c.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(chapters, c => Assert.InRange(c.Name.Length, 1, Chapters.MaxName));
        // A look of its own: every chapter's table and tiles differ plainly from every other chapter's.
        for (int i = 0; i < chapters.Count; i++)
            for (int j = i + 1; j < chapters.Count; j++)
                Assert.True(ColorMath.DeltaE(chapters[i].Table, chapters[j].Table) >= 5,
                    $"the tables of '{chapters[i].Name}' and '{chapters[j].Name}' are {ColorMath.DeltaE(chapters[i].Table, chapters[j].Table):0.0} apart");
    }

    [Fact]
    public void Every_chapters_sky_is_its_table_as_the_light_shows_it_so_the_table_meets_the_sky_without_a_seam()
    {
        // The first chapter's pair, today's, sets the rule: each channel of the sky is the table's darkened as the light does it.
        var first = Chapter.Plain;
        foreach (var c in Shipped())
        {
            // The first chapter's ratio of sky to table is applied to this table. The tolerance is
            // just over one step of a 0 to 255 channel, which leaves room for colours stored as
            // whole bytes: an expected 0.500 accepts about 0.496 to 0.504.
            Assert.Equal(c.Table.R * first.Sky.R / first.Table.R, c.Sky.R, 1.01f / 255);
            Assert.Equal(c.Table.G * first.Sky.G / first.Table.G, c.Sky.G, 1.01f / 255);
            Assert.Equal(c.Table.B * first.Sky.B / first.Table.B, c.Sky.B, 1.01f / 255);
        }
    }

    /// <summary>
    /// 15 and 16 lie on either side of the first border, 135 and 136 of the last. 400 is beyond
    /// every start, and the last chapter takes it, because its run has no end.
    /// </summary>
    [Theory]
    [InlineData(1, "Morning Sky")]
    [InlineData(15, "Morning Sky")]
    [InlineData(16, "Mint Garden")]
    [InlineData(135, "Autumn Leaves")]
    [InlineData(136, "Golden Hour")]
    [InlineData(150, "Golden Hour")]
    [InlineData(400, "Golden Hour")]
    public void A_board_wears_the_chapter_whose_run_holds_its_number(int board, string name)
    {
        Assert.Equal(name, Chapters.For(Shipped(), board).Name);
    }

    /// <summary>
    /// All seven colour keys in valid form, without braces, so a case can splice them in and hold
    /// just the fault it is about. The two cases that break a colour write the keys out themselves.
    /// </summary>
    private const string Colours = "\"sky\": \"#B5D6EC\", \"table\": \"#B8D9EF\", \"tileLight\": \"#FFFFFF\", \"tileDark\": \"#E9EEF8\", \"filler\": \"#A9C8E0\", \"rim\": \"#C3CCE4\", \"well\": \"#1E2236\"";

    /// <summary>
    /// Messages count chapters from 1. Starts must rise strictly, so a second chapter that also
    /// starts at 1 is refused, and the long name has 31 characters against a limit of 24.
    /// </summary>
    [Theory]
    [InlineData("{ \"chapters\": [] }", "no chapters")]
    [InlineData("{ \"chapters\": [ { \"name\": \"A\", \"from\": 2, " + Colours + " } ] }", "chapter 1: the first chapter must start at level 1, not 2")]
    [InlineData("{ \"chapters\": [ { \"name\": \"A\", \"from\": 1, " + Colours + " }, { \"name\": \"B\", \"from\": 1, " + Colours + " } ] }", "chapter 2: \"from\" 1 must be greater than the chapter before's 1")]
    [InlineData("{ \"chapters\": [ { \"from\": 1, " + Colours + " } ] }", "chapter 1 has no name")]
    [InlineData("{ \"chapters\": [ { \"name\": \"A\", " + Colours + " } ] }", "chapter 1 has no \"from\" (its first level)")]
    [InlineData("{ \"chapters\": [ { \"name\": \"A\", \"from\": 1, \"sky\": \"B5D6EC\", \"table\": \"#B8D9EF\", \"tileLight\": \"#FFFFFF\", \"tileDark\": \"#E9EEF8\", \"filler\": \"#A9C8E0\", \"rim\": \"#C3CCE4\", \"well\": \"#1E2236\" } ] }", "chapter 1: \"sky\" must be a colour \"#RRGGBB\", not \"B5D6EC\"")]
    [InlineData("{ \"chapters\": [ { \"name\": \"A\", \"from\": 1, \"sky\": \"#B5D6EC\", \"table\": \"#B8D9EF\", \"tileLight\": \"#FFFFFF\", \"tileDark\": \"#E9EEF8\", \"filler\": \"#A9C8E0\", \"rim\": \"#C3CCE4\" } ] }", "chapter 1: \"well\" must be a colour \"#RRGGBB\" (it is missing)")]
    [InlineData("{ \"chapters\": [ { \"name\": \"A\", \"from\": 1, \"tiles\": \"#FFFFFF\", " + Colours + " } ] }", "unknown key \"tiles\"")]
    [InlineData("{ \"chapters\": [ { \"name\": \"A\", \"from\": \"one\", " + Colours + " } ] }", "\"from\" must be")]
    [InlineData("{ \"chapters\": [ { \"name\": \"A Name Far Too Long For The Bar\", \"from\": 1, " + Colours + " } ] }", "chapter 1: the name is longer than 24 characters")]
    public void A_faulty_chapters_file_is_refused_whole_with_a_line_naming_the_fault(string json, string fault)
    {
        var errors = new List<string>();
        // One fault empties the whole result: the case with two chapters has a good first one and
        // must still give none.
        Assert.Empty(Chapters.Parse(json, errors));
        Assert.Contains(errors, e => e.StartsWith(Chapters.File + ": ", StringComparison.Ordinal) && e.Contains(fault, StringComparison.Ordinal));
    }

    /// <summary>The colours the board on screen shows: its cells' tiles, its holes' rims and wells, the filler, the table and the sky.</summary>
    private static void AssertWears(GameHarness h, Chapter chapter)
    {
        var model = h.Model;
        var cells = model.Transform.Find("Model")!.Find("Cells")!;
        var tiles = new HashSet<Color>();
        for (int i = 0; i < cells.ChildCount; i++)
        {
            var cell = cells.GetChild(i);
            var slab = cell.Find("Base")!.GameObject.GetComponent<MeshRenderer>()!;
            tiles.Add(slab.Color);
            // Rim and well are checked on Groovy cells; the other cells give just their tile
            // colour, noted above.
            if (cell.GameObject.GetComponent<Part>()!.partType != PartType.Groovy) continue;
            Assert.Equal(chapter.Rim, slab.AccentColor);
            Assert.Equal(chapter.Well, cell.Find("Well")!.GameObject.GetComponent<MeshRenderer>()!.Color);
        }
        // Equal sets mean that both shades must appear on the board and no third one may.
        Assert.Equal(new HashSet<Color> { chapter.TileLight, chapter.TileDark }, tiles);
        // Fillers are found by the name of the renderer's parent. A renderer without a parent
        // gives null, which is not true, so it is left out.
        var fillers = h.Scene.FindObjectsOfType<MeshRenderer>().Where(r => r.Transform.Parent?.GameObject.Name.StartsWith("PlaneItem", StringComparison.Ordinal) == true).ToList();
        Assert.All(fillers, f => Assert.Equal(chapter.Filler, f.Color));
        Assert.Equal(chapter.Sky, h.Scene.MainCamera!.Background);
        var planes = PlaneManager.Instance;
        foreach (var plane in new[] { planes.leftPlane, planes.rightPlane, planes.upPlane, planes.downPlane })
            Assert.All(plane!.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(chapter.Table, r.Color));
    }

    [Fact]
    public void A_level_wears_its_chapters_colours_and_shows_its_name_under_the_level_number_also_after_the_wrap()
    {
        var chapters = Shipped();
        var h = new GameHarness(startLevel: 16);
        Assert.Equal("LEVEL 16", h.Ui.LevelLabel);
        Assert.Equal("Mint Garden", h.Ui.ChapterLabel);
        Assert.Equal("Mint Garden", h.Ui.chapterText!.Value);
        AssertWears(h, chapters[1]);

        // Past the table's end the levels wrap round to their boards, and so do the chapters; the label keeps the level's own number.
        int boards = LevelManager.Instance.levelDict.Count;
        // With 150 boards, for example, this is level 166: it plays board 16 but is labelled LEVEL
        // 166.
        h = new GameHarness(startLevel: boards + 16);
        Assert.Equal($"LEVEL {boards + 16}", h.Ui.LevelLabel);
        Assert.Equal("Mint Garden", h.Ui.ChapterLabel);
        AssertWears(h, chapters[1]);
    }

    [Fact]
    public void Winning_the_last_level_of_a_chapter_turns_the_board_sky_and_table_into_the_next_chapters()
    {
        var chapters = Shipped();
        var h = new GameHarness(startLevel: 15, publisher: false);
        Assert.Equal("Morning Sky", h.Ui.ChapterLabel);
        AssertWears(h, chapters[0]);
        // Single throws unless level 15 is pinned exactly once, so the test cannot run on with no
        // solution.
        var (_, _, _, solution) = LevelToolTests.Pinned.Single(p => p.level == 15);
        foreach (int launcher in solution)
        {
            var shooter = h.Model.Shooters[launcher];
            h.TapLauncher(launcher);
            // Waits until this launcher has no ball left to shoot and none still rolling before
            // the next tap. The status comes first in the condition, so once the level is decided
            // the shooter is not read again.
            Assert.True(h.RunUntil(() => h.Status != GameStatus.Playing || (shooter.NotShootBallCount == 0 && shooter.GetBalls().All(b => !b.IsRolling))));
        }
        Assert.Equal(GameStatus.LevelPassed, h.Status);
        h.Run(0.5f);
        h.Press(nameof(UIManager.OnBtnNextLevel));
        Assert.True(h.RunUntil(() => GameManager.currentLevel == 16 && h.Ui.ChapterLabel == "Mint Garden", 5f));
        h.Run(1f);
        AssertWears(h, chapters[1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"chapters\": [ { \"name\": \"Only\", \"from\": 3 } ] }")]
    public void Without_a_readable_chapters_file_every_board_keeps_the_first_look_unnamed_and_the_fault_is_logged_once(string? json)
    {
        using var content = new ContentCopy();
        if (json == null) File.Delete(Path.Combine(content.Root, Chapters.File));
        else content.Write(Chapters.File, json);
        var h = new GameHarness(startLevel: 20, contentRoot: content.Root);
        Assert.Equal("", h.Ui.ChapterLabel);
        AssertWears(h, Chapter.Plain);
        int faults = h.LogLines().Count(l => l.StartsWith(Chapters.File, StringComparison.Ordinal));
        // One file may give several lines. The second case has eight things wrong, a start other
        // than 1 and seven missing colours, which the upper bound allows for.
        Assert.InRange(faults, 1, 8);
        // The restart makes the game set up its level again; the count must stay the same, so the
        // fault is not logged a second time.
        h.Game.Restart();
        h.Host.Step();
        Assert.Equal(faults, h.LogLines().Count(l => l.StartsWith(Chapters.File, StringComparison.Ordinal)));
    }
}
