/*
 * Feeds seeded random damage to the loaders of boards, tables, settings and skin looks, and random
 * lines to the script runner. Mutations turn shipped text into broken text, and the test's local
 * Case function runs each result on its own thread, where time, allocation and exceptions are
 * checked. Each format has its own rule for an acceptable outcome, and a broken rule is thrown as
 * an exception that Case records. All cases draw from one Random in a fixed order, so adding or
 * moving a mutation changes the cases after it.
 */
using System.Text;
using System.Text.Json.Nodes;
using KestrioInternal;
using Sinkball.Engine;
using Sinkball.Game.Services;

/// <summary>
/// Malformed content made by a seeded generator: board files, table rows, settings files and script lines, each
/// taken through the path the game takes it. Whatever a case holds, no exception but the content's own fault may
/// come out, a refused file says so in lines naming it, and no case allocates without bound or hangs.
/// </summary>
[Collection("Static")]
public sealed class FuzzTests
{
    private const int Seed = 20240612;
    /// <summary>
    /// Counts all bytes a case allocates on its own thread, including those already collected, so
    /// it limits total work and not peak memory.
    /// </summary>
    private const long MaxAllocatedBytes = 64L * 1024 * 1024;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Lets script lines with a shot command run without a window: nothing is written and the shot
    /// counts as not saved.
    /// </summary>
    private sealed class NoWindow : IScriptHost
    {
        public bool SaveShot(string file) => false;
    }

    /// <summary>
    /// Gets the shipped text and returns a damaged copy. Mutations run outside Case, so an
    /// exception in one ends the whole test instead of being listed as a failure.
    /// </summary>
    private delegate string Mutation(Random random, string text);

    // ------------------------------------------------------------------ mutations

    private static readonly string[] Junk = ["null", "true", "\"x\"", "{}", "[]", "-1", "0", "2147483647", "-2147483648",
        "99999999999", "1e300", "1.5", "\"#GGGGGG\"", "\"\\u0000\"", "[[0,0]]", "[null]", "\"" + new string('y', 5000) + "\""];

    /// <summary>
    /// Damage that suits any JSON file. Cutting keeps at most all but the last character, so
    /// something is always lost. Inserted characters lie below 0x3000, which takes in control
    /// characters but no surrogates. Deep nesting opens 2000 to 2099 arrays and closes 2000, so it
    /// is usually unbalanced too.
    /// </summary>
    private static readonly (string Name, Mutation Apply)[] JsonMutations =
    [
        ("a value becomes junk", (r, t) => MutateNode(r, t, n => JsonNode.Parse(Junk[r.Next(Junk.Length)]))),
        ("a value becomes null", (r, t) => MutateNode(r, t, _ => null)),
        ("a key goes", (r, t) => RemoveKey(r, t)),
        ("a key appears twice", (r, t) => DuplicateKey(r, t)),
        ("cut short", (r, t) => t[..r.Next(t.Length)]),
        ("a character is inserted", (r, t) => t.Insert(r.Next(t.Length), ((char)r.Next(0, 0x3000)).ToString())),
        ("a character goes", (r, t) => t.Remove(r.Next(t.Length), 1)),
        ("deep nesting", (r, _) => new string('[', 2000 + r.Next(100)) + new string(']', 2000)),
        ("the whole file is junk", (r, _) => Junk[r.Next(Junk.Length)]),
        ("an empty file", (_, _) => ""),
        ("a long string", (r, t) => MutateNode(r, t, _ => JsonValue.Create(new string('z', 200_000)))),
    ];

    /// <summary>
    /// Adds damage to the general list that keeps the JSON valid but breaks the board's own rules,
    /// mostly around its limits. At least 16 launchers join the existing ones, which makes 17 or
    /// more against a maximum of 16, and ball counts start at 65 against 64. Launchers are cloned
    /// because a JsonNode can have only one parent.
    /// </summary>
    private static readonly (string Name, Mutation Apply)[] BoardMutations =
    [
        .. JsonMutations,
        ("a huge grid", (r, t) => WithBoard(t, b => b["grid"] = Array(Enumerable.Repeat(new string('o', 30 + r.Next(2000)), 30 + r.Next(1000))))),
        ("a grid row is null", (r, t) => WithBoard(t, b => b["grid"]!.AsArray()[r.Next(b["grid"]!.AsArray().Count)] = null)),
        ("many launchers", (r, t) => WithBoard(t, b =>
        {
            var list = b["launchers"]!.AsArray();
            for (int i = 0, n = 16 + r.Next(40); i < n; i++) list.Add(list[0]!.DeepClone());
        })),
        ("countless balls", (r, t) => WithLauncher(r, t, l => l["balls"] = r.Next(2) == 0 ? int.MaxValue : 65 + r.Next(1_000_000))),
        ("a far path point", (r, t) => WithLauncher(r, t, l => l["path"]!.AsArray().Add(new JsonArray(r.Next(-1_000_000, 1_000_000), r.Next(-1_000_000, 1_000_000))))),
        ("a long path", (r, t) => WithLauncher(r, t, l =>
        {
            var path = l["path"]!.AsArray();
            for (int i = 0, n = 250 + r.Next(5000); i < n; i++) path.Add(new JsonArray(i % 2, 1 - i % 2));
        })),
        ("a colour that is none", (r, t) => WithLauncher(r, t, l => l["color"] = new[] { "red", "#12345", "#1234567", "#GG0000", "", "rgb(1,2,3)" }[r.Next(6)])),
        ("odd cells", (r, t) => WithBoard(t, b =>
        {
            var grid = b["grid"]!.AsArray();
            int row = r.Next(grid.Count);
            var line = grid[row]!.GetValue<string>().ToCharArray();
            if (line.Length > 0) line[r.Next(line.Length)] = "xA?\t\u00e9o. _Z"[r.Next(11)];
            grid[row] = new string(line);
        })),
        ("no balls anywhere", (_, t) => WithBoard(t, b =>
        {
            foreach (var l in b["launchers"]!.AsArray()) l!["balls"] = 0;
        })),
    ];

    /// <summary>
    /// Table damage works on lines and fields. A field or line is drawn from the whole table, so
    /// the header can be hit as well. The repeated row and the removed row are drawn from index 1
    /// up, which spares the header but needs a table with at least one data row.
    /// </summary>
    private static readonly (string Name, Mutation Apply)[] TableMutations =
    [
        ("the header changes case", (_, t) => t.ToLowerInvariant()),
        ("blanks round a number", (r, t) => ChangeField(r, t, f => " " + f + "  ")),
        ("a number that is none", (r, t) => ChangeField(r, t, _ => new[] { "x", "", "1.5", "0x10", "99999999999", "-", "١", "1e3" }[r.Next(8)])),
        ("a field too many", (r, t) => ChangeLine(r, t, l => l + ",extra")),
        ("a field too few", (r, t) => ChangeLine(r, t, l => l.Contains(',') ? l[..l.LastIndexOf(',')] : "")),
        ("an open quote", (r, t) => ChangeLine(r, t, l => "\"" + l)),
        ("a quoted newline", (r, t) => ChangeLine(r, t, l => "\"" + l + "\n\"")),
        ("a row repeats", (r, t) => t + Lines(t)[1 + r.Next(Lines(t).Length - 1)] + "\n"),
        ("a row goes", (r, t) => string.Join("\n", Lines(t).Where((_, i) => i != 1 + r.Next(Lines(t).Length - 1))) + "\n"),
        ("a byte order mark and CRLF", (_, t) => "\uFEFF" + t.Replace("\n", "\r\n")),
        ("a character is inserted", (r, t) => t.Insert(r.Next(t.Length), ((char)r.Next(0, 0x3000)).ToString())),
        ("cut short", (r, t) => t[..r.Next(t.Length)]),
        ("a skin name that is a path", (r, t) => ChangeField(r, t, _ => new[] { "../x", "a/b", " ", ".", "Classic" }[r.Next(5)])),
    ];

    /// <summary>
    /// Commands and words are combined blindly, so most lines have the wrong number or kind of
    /// arguments. The numbers include non-finite, negative and very large ones.
    /// </summary>
    private static readonly string[] Commands = ["tap", "tap-launcher", "press", "key", "drag", "wait", "state", "expect", "shot", "jump", "#", ""];
    private static readonly string[] Words = ["0", "1", "-1", "2", "9", "360", "640", "1e30", "-1e30", "NaN", "Infinity", "86400",
        "86401", "1e-30", "0.05", "99999999999", "x", "OnBtnRestart", "OnBtnNextLevel", "level", "status", "coins", "Idle", "\u00e9",
        "\t", "a.png", "/", "1,5", "R", "N", "Escape", "OnBtnSkin"];

    /// <summary>
    /// Makes one to four lines, each a command with up to three words. About one line in five ends
    /// in CRLF, so both line endings occur within one script.
    /// </summary>
    private static string ScriptLines(Random r)
    {
        var text = new StringBuilder();
        for (int line = 0, n = 1 + r.Next(4); line < n; line++)
        {
            text.Append(Commands[r.Next(Commands.Length)]);
            for (int w = 0, count = r.Next(4); w < count; w++) text.Append(' ').Append(Words[r.Next(Words.Length)]);
            text.Append(r.Next(5) == 0 ? "\r\n" : "\n");
        }
        return text.ToString();
    }

    // ------------------------------------------------------------------ the test

    [Fact]
    public void Malformed_content_gives_lines_naming_its_file_never_an_exception_a_hang_or_unbounded_memory()
    {
        using var content = new ContentCopy();
        var h = new GameHarness(startLevel: 1, contentRoot: content.Root);
        var random = new Random(Seed);
        var failures = new List<string>();
        // The shipped texts are read before any case runs, because the cases overwrite these files
        // in the copy. Every mutation starts from the shipped text, never from an earlier
        // mutation.
        var board = File.ReadAllText(Path.Combine(content.Root, "levels/Level_12.json"));
        var levels = File.ReadAllText(Path.Combine(content.Root, "tables/LevelDesign.csv"));
        var skins = File.ReadAllText(Path.Combine(content.Root, "tables/Skin.csv"));
        var settings = File.ReadAllText(Path.Combine(content.Root, KestrioSettings.FileName));
        var looks = File.ReadAllText(Path.Combine(content.Root, SkinLooks.File));
        int cases = 0;

        // Runs one case and records its failure under the given label. The label is built before
        // the counter rises, so the first case is number 0.
        void Case(string what, Action run)
        {
            cases++;
            // LongRunning asks for a thread of its own, so the allocation counter covers this case
            // and the time limit can be enforced from outside. The test thread waits meanwhile, so
            // cases do not touch the static state at the same time.
            var task = Task.Factory.StartNew(() =>
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                run();
                return GC.GetAllocatedBytesForCurrentThread() - start;
            }, TaskCreationOptions.LongRunning);
            try
            {
                // A case that hangs ends the test at once: the ones after it would only queue behind it.
                if (!task.Wait(HangLimit)) Assert.Fail($"{what}: still running after {HangLimit.TotalSeconds} s");
                if (task.Result > MaxAllocatedBytes) failures.Add($"{what}: allocated {task.Result / 1024 / 1024} MB");
            }
            catch (AggregateException e)
            {
                failures.Add($"{what}: {e.InnerException}");
            }
        }

        for (int round = 0; round < 12; round++)
        {
            foreach (var (name, mutate) in BoardMutations)
            {
                // Each case gets a new file name. A board file's fault is logged once however
                // often it is built, so a reused name could leave a broken board without its line.
                // The name is fixed here because the counter rises before the case runs.
                int number = 1000 + cases;
                string file = $"levels/Level_{number}.json";
                string text = mutate(random, board);
                Case($"board, {name} (case {cases}, seed {Seed})", () =>
                {
                    content.Write(file, text);
                    // Drops the lines of earlier cases, so the errors counted below belong to this
                    // board.
                    Log.ClearCapture();
                    LevelManager.Instance.levelDict.Clear();
                    LevelManager.Instance.levelDict[1] = new LevelBean(number);
                    LevelManager.Instance.CreateLevel(1);
                    // One frame is run so that a board which loads but fails when updated is
                    // caught as well.
                    h.Host.Step();
                    var errors = Log.Captured().Where(l => l.Level == LogLevel.Error).ToList();
                    bool built = LevelManager.Instance.GetCurrentLevelModel() != null;
                    // Damage may leave a valid board, so both outcomes are allowed: a built board
                    // must log no error, and a refused one must log exactly one that names its
                    // file.
                    if (built ? errors.Count != 0 : errors.Count != 1 || !errors[0].Text.Contains(file))
                        throw new InvalidOperationException($"built {built}, errors: {string.Join(" | ", errors.Select(e => e.Text))}");
                });
            }
        }

        foreach (var (table, original) in new[] { (ConfigLoader.LevelDesignFile, levels), (ConfigLoader.SkinFile, skins) })
        {
            for (int round = 0; round < 5; round++)
            {
                foreach (var (name, mutate) in TableMutations)
                {
                    string text = mutate(random, original);
                    Case($"{table}, {name} (case {cases})", () =>
                    {
                        content.Write(table, text);
                        var loader = new ConfigLoader();
                        loader.LoadAll();
                        bool refused = table == ConfigLoader.SkinFile ? loader.GetList<Skin>() == null : loader.GetList<LevelDesign>() == null;
                        // Every error must name the damaged table, and the table must be refused
                        // exactly when there is an error. A null list without an error fails, and
                        // so does an error beside a usable list.
                        if (loader.Errors.Any(e => e.File != table) || refused != loader.Errors.Any())
                            throw new InvalidOperationException($"refused {refused}, errors: {string.Join(" | ", loader.Errors)}");
                    });
                }
            }
            // LoadAll reads both tables, so this one is put back before the other is damaged.
            // Otherwise its errors would appear in the other table's cases.
            content.Write(table, original);
        }

        for (int round = 0; round < 4; round++)
        {
            foreach (var (name, mutate) in JsonMutations)
            {
                string settingsText = mutate(random, settings), looksText = mutate(random, looks);
                Case($"settings, {name} (case {cases})", () =>
                {
                    content.Write(KestrioSettings.FileName, settingsText);
                    // Settings that still parse are accepted. A refusal must be an
                    // InvalidDataException that starts with the file's full path; anything else
                    // gets past the filter and is recorded by Case.
                    try { SettingsFile.Read<KestrioSettings>(KestrioSettings.FileName); }
                    catch (InvalidDataException e) when (e.Message.StartsWith(Resources.FilePath(KestrioSettings.FileName) + ": ", StringComparison.Ordinal)) { }
                });
                Case($"looks, {name} (case {cases})", () =>
                {
                    content.Write(SkinLooks.File, looksText);
                    var errors = new List<string>();
                    SkinLooks.Load(errors);
                    // Bad looks entries are reported in the list and not thrown, so an exception
                    // from Load is a failure in itself.
                    if (errors.Any(e => !e.StartsWith(SkinLooks.File + ": ", StringComparison.Ordinal)))
                        throw new InvalidOperationException(string.Join(" | ", errors));
                });
            }
        }
        content.Write(KestrioSettings.FileName, settings);

        // The board cases left level 1 pointing at their last damaged file. The shipped board is
        // put back so that the scripts have a level to play.
        LevelManager.Instance.levelDict.Clear();
        LevelManager.Instance.levelDict[1] = new LevelBean(1);
        for (int round = 0; round < 80; round++)
        {
            string script = ScriptLines(random);
            Case($"script {script.ReplaceLineEndings("\\n")} (case {cases})", () =>
            {
                // Restart and one frame give each script a newly started level, whatever the
                // script before it did.
                GameManager.Instance.Restart();
                h.Host.Step();
                try
                {
                    var runner = new ScriptRunner(h.Scene, new NoWindow(), TextWriter.Null, script);
                    // BeforeFrame returns false when the script is over. The cap of 90 frames
                    // matters for lines such as "wait 86400", which would otherwise keep the case
                    // running until the hang limit.
                    for (int frame = 0; frame < 90 && runner.BeforeFrame(); frame++) h.Host.Step();
                }
                catch (ScriptException e) when (e.Message.StartsWith("line ", StringComparison.Ordinal)) { }
            });
        }

        // Guards against loops or lists shrinking unnoticed. As written there are 240 board, 130
        // table, 88 settings and looks, and 80 script cases, 538 in all.
        Assert.True(cases >= 300, $"only {cases} cases");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases failed:\n" + string.Join("\n", failures.Take(20)));
    }

    // ------------------------------------------------------------------ helpers

    private static string MutateNode(Random r, string text, Func<JsonNode?, JsonNode?> change)
    {
        var root = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var all = new List<(JsonNode Parent, object Key)>();
        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    // ToList takes a snapshot of the pairs, so the walk does not depend on the
                    // live object.
                    foreach (var (k, v) in o.ToList()) { all.Add((o, k)); Walk(v); }
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++) { all.Add((a, i)); Walk(a[i]); }
                    break;
            }
        }
        Walk(root);
        var (parent, key) = all[r.Next(all.Count)];
        if (parent is JsonObject obj) obj[(string)key] = change(obj[(string)key]);
        else ((JsonArray)parent)[(int)key] = change(((JsonArray)parent)[(int)key]);
        return root.ToJsonString();
    }

    /// <summary>
    /// The chosen object can be empty, in which case no key goes and the text is only rewritten.
    /// </summary>
    private static string RemoveKey(Random r, string text) => MutateObjects(r, text, o =>
    {
        if (o.Count > 0) o.Remove(o.ElementAt(r.Next(o.Count)).Key);
    });

    // A repeated key cannot be built as a node: it is written into the text after an object's opening brace.
    private static string DuplicateKey(Random r, string text)
    {
        var root = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        string json = root.ToJsonString();
        var braces = Enumerable.Range(0, json.Length).Where(i => json[i] == '{').ToList();
        if (braces.Count == 0) return json;
        int at = braces[r.Next(braces.Count)];
        // Copies the text from the brace to the next comma: {"a":1,"b":2} becomes
        // {"a":1,"a":1,"b":2}. Where no comma follows, the text is returned without a repeat.
        int end = json.IndexOf(',', at);
        if (end < 0) return json;
        return json.Insert(at + 1, json[(at + 1)..end] + ",");
    }

    /// <summary>
    /// Applies the change to one object drawn from all of them, the root included. The change runs
    /// after the walk, so the walk never sees a modified tree.
    /// </summary>
    private static string MutateObjects(Random r, string text, Action<JsonObject> change)
    {
        var root = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var objects = new List<JsonObject>();
        void Walk(JsonNode? node)
        {
            if (node is JsonObject o) { objects.Add(o); foreach (var (_, v) in o) Walk(v); }
            else if (node is JsonArray a) foreach (var v in a) Walk(v);
        }
        Walk(root);
        if (objects.Count > 0) change(objects[r.Next(objects.Count)]);
        return root.ToJsonString();
    }

    /// <summary>
    /// The parser is given no comment option here, so the text must be plain JSON with an object at
    /// its root.
    /// </summary>
    private static string WithBoard(string text, Action<JsonObject> change)
    {
        var board = JsonNode.Parse(text)!.AsObject();
        change(board);
        return board.ToJsonString();
    }

    /// <summary>
    /// Changes one launcher drawn at random. The board needs at least one, as the shipped board
    /// has.
    /// </summary>
    private static string WithLauncher(Random r, string text, Action<JsonObject> change) => WithBoard(text, b =>
    {
        var launchers = b["launchers"]!.AsArray();
        change(launchers[r.Next(launchers.Count)]!.AsObject());
    });

    private static JsonArray Array(IEnumerable<string> rows) => new(rows.Select(row => (JsonNode?)JsonValue.Create(row)).ToArray());

    /// <summary>
    /// Final newlines are trimmed first, so "LEVEL\n1\n" gives two lines and not a third empty one.
    /// </summary>
    private static string[] Lines(string text) => text.TrimEnd('\n').Split('\n');

    /// <summary>
    /// Rejoins the lines with one final newline, so a change that returns "" leaves a blank line in
    /// the table and does not remove the row.
    /// </summary>
    private static string ChangeLine(Random r, string text, Func<string, string> change)
    {
        var lines = Lines(text);
        int i = r.Next(lines.Length);
        lines[i] = change(lines[i]);
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>
    /// Splits at every comma without regard to quotes. A line without a comma counts as one field,
    /// so this works on the level table too.
    /// </summary>
    private static string ChangeField(Random r, string text, Func<string, string> change) => ChangeLine(r, text, line =>
    {
        var fields = line.Split(',');
        int i = r.Next(fields.Length);
        fields[i] = change(fields[i]);
        return string.Join(",", fields);
    });
}
