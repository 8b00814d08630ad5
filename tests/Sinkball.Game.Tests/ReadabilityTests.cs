using System.Text.Json;
using Sinkball.Engine;

/// <summary>
/// The boards read in every chapter: launchers' colours apart in every vision, path dots that stand out from the tiles,
/// and counts as large on the far side of a board as on its near row.
/// </summary>
[Collection("Static")]
public sealed class ReadabilityTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private static IReadOnlyList<Chapter> Shipped()
    {
        EngineState.ResetAll();
        Resources.ContentRoot = Content;
        return Chapters.Load();
    }

    private static IEnumerable<(int Level, BoardFile Board)> ShippedBoards()
    {
        int levels = File.ReadAllLines(Path.Combine(Content, "tables/LevelDesign.csv")).Skip(1).Count(l => l.Trim().Length > 0);
        for (int level = 1; level <= levels; level++)
        {
            string file = $"levels/Level_{level}.json";
            yield return (level, BoardFile.Parse(file, File.ReadAllText(Path.Combine(Content, file))));
        }
    }

    /// <summary>A row of launchers, one per letter, each rolling one ball into the hole in front of it; colours by index where given.</summary>
    private static BoardFile Row(int launchers, params string?[] colors)
    {
        var ids = Enumerable.Range(0, launchers).Select(i => (char)('A' + i)).ToArray();
        var list = string.Join(", ", ids.Select((id, i) =>
            $"{{ \"id\": \"{id}\", \"balls\": 1, \"path\": [[{i}, 0], [{i}, 1]]{(i < colors.Length && colors[i] != null ? $", \"color\": \"{colors[i]}\"" : "")} }}"));
        return BoardFile.Parse("row.json", $"{{ \"name\": \"Row\", \"grid\": [\"{new string('o', launchers)}\", \"{new string(ids)}\"], \"launchers\": [{list}] }}");
    }

    [Fact]
    public void Every_shipped_board_meets_the_bars_in_its_chapter()
    {
        var chapters = Shipped();
        foreach (var (level, board) in ShippedBoards())
        {
            var chapter = Chapters.For(chapters, level);
            var faults = Readability.Faults(board, chapter);
            Assert.True(faults.Count == 0, $"level {level} in '{chapter.Name}': {string.Join("; ", faults)}");
        }
    }

    [Fact]
    public void The_whole_palette_of_ten_meets_the_bars_in_every_chapter_so_any_board_of_up_to_ten_launchers_does()
    {
        var board = Row(Palette.Launchers.Length);
        foreach (var chapter in Shipped())
        {
            var r = Readability.Measure(board, chapter);
            Assert.True(Readability.Faults(board, chapter).Count == 0, $"'{chapter.Name}': {string.Join("; ", Readability.Faults(board, chapter))}");
            Assert.True(r.Normal >= Readability.MinLauncherDelta && r.Deutan >= Readability.MinColorBlindDelta && r.Protan >= Readability.MinColorBlindDelta, r.ToText());
            Assert.True(r.Dots >= Readability.MinDotContrast, r.ToText());
        }
    }

    [Fact]
    public void The_palette_keeps_the_old_palettes_first_colours_close_so_the_early_levels_keep_their_feel()
    {
        // The colours levels 1-60 were made with, in order; the fourth (purple) moved most, away from blue as deutans see it.
        uint[] old = { 0xFF7A59, 0x4FA3F7, 0x5BC98C, 0xB07CF2, 0xFFC145, 0xF06CA8, 0x3CC6C6, 0x8E9AAF };
        for (int i = 0; i < old.Length; i++)
            Assert.True(ColorMath.DeltaE(Color.FromHex(old[i]), Palette.Launchers[i]) < 10, $"colour {i + 1} moved {ColorMath.DeltaE(Color.FromHex(old[i]), Palette.Launchers[i]):0.0}");
    }

    public static readonly TheoryData<string, string[], string> Faulty = new()
    {
        // The old blue and purple, told apart by normal eyes but not by a deutan's.
        { "#FFFFFF", new[] { "#4FA3F7", "#B07CF2" }, "launchers A and B look alike to deutan eyes" },
        { "#FFFFFF", new[] { "#FF7A59", "#2E3A87", "#FF8060" }, "launchers A and C look alike: their colours are" },
        // A red and a green that differ plainly to normal eyes, and by little to a protan's.
        { "#FFFFFF", new[] { "#DD040A", "#195A1C" }, "launchers A and B look alike to protan eyes" },
        // Tiles as dark as this leave no dot shade that stands out on them.
        { "#303030", new[] { "#FF7A59", "#2E3A87" }, "path dots reach only" },
        // A launcher in the tiles' own colour.
        { "#FFFFFF", new[] { "#FF7A59", "#F4F6FA" }, "a launcher is" },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_board_or_chapter_below_a_bar_is_named_with_the_launchers_concerned(string tile, string[] colors, string fault)
    {
        var board = Row(colors.Length, colors);
        var t = Palette.Parse(tile, Color.White);
        var chapter = Chapter.Plain with { Name = "Test", TileLight = t, TileDark = t, Filler = t, Rim = t };
        Assert.Contains(Readability.Faults(board, chapter), f => f.Contains(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_dot_on_every_shipped_board_is_ringed_in_its_chapters_dark_shade_that_stands_out_on_the_tiles()
    {
        var h = new GameHarness(startLevel: 1);
        int levels = LevelManager.Instance.levelDict.Count;
        var ringed = new HashSet<string>();
        for (int level = 1; level <= levels; level++)
        {
            LevelManager.Instance.CreateLevel(level);
            h.Host.Step();
            var model = h.Model;
            foreach (var shooter in model.Shooters)
            {
                var track = shooter._spline!.Transform.Find("Track")!;
                Assert.True(track.ChildCount > 0);
                for (int k = 0; k < track.ChildCount; k++)
                {
                    var dot = track.GetChild(k).GameObject.GetComponent<MeshRenderer>()!;
                    Assert.Equal(MeshPattern.Ring, dot.Pattern);
                    Assert.Equal(Readability.DotRing(model.chapter), dot.AccentColor);
                    Assert.True(ColorMath.MinContrast(dot.AccentColor, model.chapter.DotGrounds) >= Readability.MinDotContrast, $"level {level}");
                    // The middle keeps the launcher's colour, a little lighter.
                    Assert.Equal(Color.Lerp(shooter.color, Color.White, 0.15f), dot.Color);
                    Assert.Equal(PathTrack.RingDiameter, dot.Transform.LossyScale.X, 4);
                }
                ringed.Add(model.chapter.Name);
            }
        }
        // Boards of more than one chapter were looked at.
        Assert.True(ringed.Count > 1);
    }

    private static float CountPixels(Camera camera, TextMesh count, int width, int height)
    {
        var p = count.Transform.Position;
        var a = camera.WorldToScreenPoint(p, width, height);
        var b = camera.WorldToScreenPoint(p + camera.Transform.Up * count.Size, width, height);
        return MathF.Abs(a.Y - b.Y);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_count_on_the_deepest_boards_shows_at_least_as_large_as_the_near_rows(int width, int height)
    {
        var deepest = ShippedBoards().OrderByDescending(b => b.Board.Footprint.height).ThenByDescending(b => b.Board.Launchers.Max(l => l.Z)).First().Level;
        foreach (int level in new[] { 40, deepest })
        {
            var h = new GameHarness(startLevel: level, screenWidth: width, screenHeight: height);
            h.Host.Step();
            var camera = h.Scene.MainCamera!;
            var counts = h.Model.Shooters.Select(s => (s, Pixels: CountPixels(camera, s.ballCountText!, width, height))).ToList();
            var near = counts.MinBy(c => c.s.Transform.Position.Z);
            var far = counts.MaxBy(c => c.s.Transform.Position.Z);
            // The board has launchers far up its sides: the fixture shows the fault when counts keep one world size.
            Assert.True(far.s.Transform.Position.Z - near.s.Transform.Position.Z >= 4, $"level {level}");
            Assert.All(counts, c => Assert.True(c.Pixels >= near.Pixels * 0.999f,
                $"level {level}: the count of launcher {c.s.Name} is {c.Pixels:0.0} px high, the near row's {near.Pixels:0.0} px"));
            // The near row's count keeps its size: the far ones grew to it.
            Assert.Equal(CountSize.Size, near.s.ballCountText!.Size, 3);
            Assert.True(far.s.ballCountText!.Size > CountSize.Size * 1.1f);
        }
    }

    [Fact]
    public void The_level_check_reports_each_boards_colour_figures_as_the_measure_gives_them()
    {
        EngineState.ResetAll();
        Resources.ContentRoot = Content;
        var output = new StringWriter();
        Assert.Equal(0, LevelTool.Run(output, new StringWriter(), json: true));
        var chapters = Chapters.Load();
        var boards = ShippedBoards().ToDictionary(b => b.Level, b => b.Board);
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var row = JsonDocument.Parse(line).RootElement;
            int level = row.GetProperty("level").GetInt32();
            var colors = row.GetProperty("colors");
            var expected = Readability.Measure(boards[level], Chapters.For(chapters, level));
            // A board of one launcher has no two colours to compare.
            foreach (var (key, value) in new[] { ("normal", expected.Normal), ("deutan", expected.Deutan), ("protan", expected.Protan) })
            {
                if (value is double v) Assert.Equal(v, colors.GetProperty(key).GetDouble(), 2);
                else Assert.Equal(JsonValueKind.Null, colors.GetProperty(key).ValueKind);
            }
            Assert.Equal(expected.Dots, colors.GetProperty("dots").GetDouble(), 2);
            Assert.Equal(expected.Tiles, colors.GetProperty("tiles").GetDouble(), 2);
            Assert.True(row.TryGetProperty("winning", out _), "the existing fields stay");
        }
    }

    [Fact]
    public void The_level_check_fails_on_a_board_whose_launchers_look_alike_and_on_a_broken_chapters_file()
    {
        using var content = new ContentCopy();
        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        var level2 = File.ReadAllText(Path.Combine(content.Root, "levels/Level_2.json"));
        // Level 2's two launchers in the old blue and purple.
        content.Write("levels/Level_2.json", """
            { "name": "Two at once", "grid": ["o.o", "...", "A.B"], "launchers": [
              { "id": "A", "balls": 1, "path": [[0, 0], [0, 2]], "color": "#4FA3F7" },
              { "id": "B", "balls": 1, "path": [[2, 0], [2, 2]], "color": "#B07CF2" } ] }
            """);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(1, LevelTool.Run(output, errors, json: false));
        Assert.Contains("error: levels/Level_2.json: level 2: launchers A and B look alike to deutan eyes", errors.ToString());
        // Far enough apart to normal eyes; too close to deutan (1.1) and protan (6.5) eyes.
        Assert.True(output.ToString().Contains(", 2 colour faults, 0 ramp faults", StringComparison.Ordinal), output.ToString());
        Assert.Matches(@"level   2 .*colours \d+\.\d/1\.\d/\d+\.\d \(normal/deutan/protan\)  tiles \d+\.\d  dots \d\.\d\d:1", output.ToString());

        content.Write("levels/Level_2.json", level2);
        content.Write(Chapters.File, "{ \"chapters\": [] }");
        EngineState.ResetAll();
        Resources.ContentRoot = content.Root;
        errors = new StringWriter();
        Assert.Equal(1, LevelTool.Run(new StringWriter(), errors, json: false));
        Assert.Contains($"error: {Chapters.File}: no chapters", errors.ToString());
    }
}
