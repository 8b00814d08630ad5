/*
 * Plays a script into the scene as pointer and key input, spread over frames. The constructor
 * parses the whole text, so a malformed line throws before any input is fed. Each BeforeFrame call
 * then resumes one iterator, Run, which carries on until a command yields, and a yield means that
 * the game must run a frame before the script continues. Commands that do not yield, such as state
 * and expect, run in the same call as whatever follows them. The reading commands take their
 * values from the game's managers at that moment. Failures surface as ScriptException, with exit
 * code 1 for an unmet expectation and 2 otherwise.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sinkball.Engine;

/// <summary>
/// Drives the game with a script, one command a line, '#' starting a comment:
/// tap X Y, tap-launcher I, press HANDLER, key NAME, drag X1 Y1 X2 Y2 SECONDS, wait SECONDS, state,
/// expect KEY VALUE, shot FILE. Points are in the 720 x 1280 reference screen; input goes in as a player's would. The runner advances between frames: call
/// <see cref="BeforeFrame"/> before each frame until it returns false.
/// </summary>
public sealed class ScriptRunner
{
    public const float ReferenceWidth = 720f, ReferenceHeight = 1280f;

    /// <summary>The longest wait: a day.</summary>
    public const float MaxWaitSeconds = 86_400f;

    private readonly Scene _scene;
    private readonly IScriptHost _host;
    private readonly TextWriter _out;
    /// <summary>
    /// Holds checked words rather than converted values; Run converts them again when it reaches
    /// the line. The number is the line's place in the script text, kept for error messages.
    /// </summary>
    private readonly List<(int line, string[] words)> _commands;
    /// <summary>
    /// Null until the first BeforeFrame; afterwards it holds the place in the script between
    /// frames.
    /// </summary>
    private IEnumerator? _steps;

    public ScriptRunner(Scene scene, IScriptHost host, TextWriter output, string scriptText)
    {
        _scene = scene;
        _host = host;
        _out = output;
        _commands = Parse(scriptText);
    }

    /// <summary>
    /// The keys that expect accepts, in exactly this spelling. A new key needs an entry here, or
    /// Parse rejects it, and an arm in StateValue, or it reads as empty text.
    /// </summary>
    public static readonly string[] StateKeys =
    {
        "level", "status", "coins", "filled", "total", "skin", "screen", "panels",
        "shop.page", "shop.price", "shop.selected", "shop.drawing", "shop.locked", "hint",
    };

    /// <summary>
    /// Leaves null members out of the state line, so the shop member is absent while the shop is
    /// closed.
    /// </summary>
    private static readonly JsonSerializerOptions StateOptions = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    /// <summary>Checks every line before anything runs; the first bad one throws.</summary>
    public static List<(int line, string[] words)> Parse(string text)
    {
        var list = new List<(int, string[])>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines count too, so the number matches what an editor shows.
            int n = i + 1;
            string line = lines[i];
            // The comment starts at the first '#' even in the middle of a word: "shot a#1.png" is
            // read as "shot a".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // A null separator splits at any white space, so tabs and runs of spaces work, but no
            // single argument can contain a space.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string cmd = words[0];
            void Need(int count, string usage)
            {
                // The count includes the command word itself, so "tap X Y" needs 3.
                if (words.Length != count) throw new ScriptException(n, $"usage: {usage}");
            }
            switch (cmd)
            {
                case "tap":
                    Need(3, "tap X Y");
                    // Called only for the exception it throws on a bad point; the same holds for
                    // the key and drag checks below.
                    ParsePoint(words[1], words[2], n);
                    break;
                case "tap-launcher":
                    Need(2, "tap-launcher I");
                    // NumberStyles.None takes bare digits only, so "-1" and "+1" are refused, as
                    // is a number too large for an int. The int.Parse in Run relies on this.
                    if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                        throw new ScriptException(n, $"launcher index '{words[1]}' is not a whole number of 0 or more");
                    break;
                case "press":
                    // Only the word count can be checked here, because which buttons are visible
                    // is not known until the line runs.
                    Need(2, "press HANDLER");
                    break;
                case "key":
                    Need(2, "key NAME");
                    ParseKeys(words[1], n);
                    break;
                case "drag":
                    Need(6, "drag X1 Y1 X2 Y2 SECONDS");
                    ParsePoint(words[1], words[2], n);
                    ParsePoint(words[3], words[4], n, beyond: true);
                    float dragSeconds = ParseFloat(words[5], n, "SECONDS");
                    if (dragSeconds < 0) throw new ScriptException(n, "a drag cannot take a negative time");
                    if (dragSeconds > MaxWaitSeconds) throw new ScriptException(n, $"a drag cannot take more than {MaxWaitSeconds} s (a day)");
                    break;
                case "wait":
                    Need(2, "wait SECONDS");
                    float seconds = ParseFloat(words[1], n, "SECONDS");
                    if (seconds < 0) throw new ScriptException(n, "cannot wait a negative time");
                    if (seconds > MaxWaitSeconds) throw new ScriptException(n, $"cannot wait more than {MaxWaitSeconds} s (a day)");
                    break;
                case "state":
                    Need(1, "state");
                    break;
                case "expect":
                    // A minimum rather than an exact count, because the value may be several
                    // words; Run joins them with single spaces.
                    if (words.Length < 3) throw new ScriptException(n, "usage: expect KEY VALUE");
                    if (!StateKeys.Contains(words[1])) throw new ScriptException(n, $"unknown state key '{words[1]}' (one of {string.Join(", ", StateKeys)})");
                    break;
                case "shot":
                    Need(2, "shot FILE");
                    if (!words[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ScriptException(n, $"the shot '{words[1]}' must be a .png file");
                    break;
                // Command names are case-sensitive, so "Tap" ends here. Run has no default case
                // and relies on this check: a command added here but not there would be skipped
                // without a word.
                default:
                    throw new ScriptException(n, $"unknown command '{cmd}'");
            }
            list.Add((n, words));
        }
        return list;
    }

    // One key, or keys held together joined by '+' (Shift+Tab).
    private static Key[] ParseKeys(string s, int line)
    {
        // A stray '+' leaves an empty name, as in "Shift+", which ParseKey then refuses. The
        // written order is kept and is the order in which Run presses the keys.
        var names = s.Split('+');
        var keys = new Key[names.Length];
        for (int i = 0; i < names.Length; i++) keys[i] = ParseKey(names[i], line);
        return keys;
    }

    /// <summary>
    /// Compares against the enum's names instead of parsing the text as an enum value, so a bare
    /// number such as "5" is not taken as a key. Case is ignored, and None is refused because it is
    /// no key to press.
    /// </summary>
    private static Key ParseKey(string s, int line)
    {
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && string.Equals(key.ToString(), s, StringComparison.OrdinalIgnoreCase)) return key;
        throw new ScriptException(line, $"unknown key '{s}' (a key name such as Left, Right, Escape, Enter, Space, R, D1, F11, PadA, or keys joined by + such as Shift+Tab)");
    }

    // A point of the reference screen: a tap off it would land nowhere a player can touch. A drag may end beyond the
    // screen's edge (a swipe carried off it), by at most one screen's width or height.
    private static void ParsePoint(string x, string y, int line, bool beyond = false)
    {
        float px = ParseFloat(x, line, "X"), py = ParseFloat(y, line, "Y");
        // The margin is zero for an ordinary point, whose edges 0 and 720 are still valid. With
        // beyond set, X may run from -720 to 1440 and Y from -1280 to 2560.
        float mx = beyond ? ReferenceWidth : 0, my = beyond ? ReferenceHeight : 0;
        if (px < -mx || px > ReferenceWidth + mx || py < -my || py > ReferenceHeight + my)
            throw new ScriptException(line, beyond
                ? string.Create(CultureInfo.InvariantCulture, $"the drag's end ({x}, {y}) is more than a screen off the {ReferenceWidth} x {ReferenceHeight} reference screen")
                : string.Create(CultureInfo.InvariantCulture, $"the point ({x}, {y}) is off the {ReferenceWidth} x {ReferenceHeight} reference screen (X from 0 to {ReferenceWidth}, Y from 0 to {ReferenceHeight})"));
    }

    /// <summary>
    /// The finite check matters to the callers' range tests: NaN is neither below the minimum nor
    /// above the maximum, so it would pass them all.
    /// </summary>
    private static float ParseFloat(string s, int line, string what) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new ScriptException(line, $"{what} '{s}' is not a number");

    /// <summary>Feeds this frame's input; false once the script has ended. A failing line throws <see cref="ScriptException"/>.</summary>
    public bool BeforeFrame()
    {
        // Run's body does not start until the first MoveNext. After the script ends, or after a
        // line has thrown, further calls return false, so the caller must treat the exception
        // itself as the failure.
        _steps ??= Run();
        return _steps.MoveNext();
    }

    private IEnumerator Run()
    {
        // The loop lives across frames. Commands that end with a yield give the game a frame to
        // react before the next line reads its state.
        foreach (var (line, words) in _commands)
        {
            switch (words[0])
            {
                case "tap":
                {
                    // Converted when the tap runs, so the screen size of that moment applies.
                    var p = ToScreen(new Vector2(ParseFloat(words[1], line, "X"), ParseFloat(words[2], line, "Y")));
                    // The helper's yields have to be passed on one by one, because BeforeFrame
                    // advances only this outer iterator.
                    foreach (var f in TapAt(p)) yield return f;
                    break;
                }
                case "tap-launcher":
                {
                    int index = int.Parse(words[1], CultureInfo.InvariantCulture);
                    // The index counts from 0 and is checked against the board current at this
                    // moment: with 3 launchers, 0 to 2 are accepted and 3 stops the script. No
                    // loaded level counts as 0 launchers.
                    var model = LevelManager.Instance.GetCurrentLevelModel();
                    if (model == null || index >= model.Shooters.Count)
                        throw new ScriptException(line, $"the board has {model?.Shooters.Count ?? 0} launcher{(model?.Shooters.Count == 1 ? "" : "s")}; there is no launcher {index}");
                    foreach (var f in TapAt(LevelSolver.LauncherScreenPoint(_scene, model.Shooters[index]))) yield return f;
                    break;
                }
                case "press":
                {
                    // The button is only looked up by its handler name; the press itself is a tap
                    // at its centre, so it travels the same input path as a player's.
                    var button = FindButton(words[1]) ?? throw new ScriptException(line, $"no visible button has the handler {words[1]}");
                    foreach (var f in TapAt(button.ScreenCenter)) yield return f;
                    break;
                }
                case "key":
                {
                    var keys = ParseKeys(words[1], line);
                    // All keys go down before the yield, so one frame sees them held together. The
                    // releases come in the next BeforeFrame call, which goes straight on to the
                    // next command; after a last "key" line, that is the call that returns false.
                    foreach (var key in keys) _scene.Input.FeedKeyDown(key);
                    yield return null;
                    foreach (var key in keys) _scene.Input.FeedKeyUp(key);
                    break;
                }
                case "drag":
                {
                    var from = ToScreen(new Vector2(ParseFloat(words[1], line, "X"), ParseFloat(words[2], line, "Y")));
                    var to = ToScreen(new Vector2(ParseFloat(words[3], line, "X"), ParseFloat(words[4], line, "Y")));
                    foreach (var f in DragAlong(from, to, ParseFloat(words[5], line, "SECONDS"))) yield return f;
                    break;
                }
                case "wait":
                {
                    // The deadline is an absolute time, so frame lengths do not add up to an
                    // error. The small tolerance in the loop stops float rounding from costing an
                    // extra frame: a clock at 9.99995 meets a deadline of 10. "wait 0" yields no
                    // frame at all.
                    float until = _scene.Time.UnscaledNow + ParseFloat(words[1], line, "SECONDS");
                    while (_scene.Time.UnscaledNow + 1e-4f < until) yield return null;
                    break;
                }
                case "state":
                    _out.WriteLine(StateJson());
                    // Flushed at once, so a program reading the output sees the state before the
                    // script moves on or fails.
                    _out.Flush();
                    break;
                case "expect":
                {
                    string key = words[1];
                    string want = string.Join(' ', words.Skip(2));
                    string got = StateValue(key);
                    // An exact, case-sensitive comparison of text, not of numbers: "expect coins
                    // 010" fails when the state reads 10.
                    if (!string.Equals(got, want, StringComparison.Ordinal))
                        throw new ScriptException(line, $"expected {key} {want}, found {got}", exitCode: 1);
                    // Exit code 1 sets an unmet expectation apart from a script that could not
                    // run, which keeps the exception's default of 2.
                    break;
                }
                case "shot":
                    bool saved;
                    // File errors are rethrown with the script's line number; a false result is
                    // reported separately below as the lack of a window.
                    try { saved = _host.SaveShot(words[1]); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new ScriptException(line, $"cannot save the shot {words[1]}: {e.Message}");
                    }
                    if (!saved) throw new ScriptException(line, "shot needs the window (it cannot run with --headless)");
                    break;
            }
        }
    }

    /// <summary>
    /// Press and release fall in different frames, so the game runs one frame with the pointer
    /// down. The second yield lets it handle the release before the next command. The point is in
    /// real screen pixels, already converted.
    /// </summary>
    private IEnumerable<object?> TapAt(Vector2 screen)
    {
        _scene.Input.FeedPointerMove(screen);
        _scene.Input.FeedPointerDown(screen);
        yield return null;
        _scene.Input.FeedPointerUp(screen);
        yield return null;
    }

    // Pointer down at the start, moved along the line frame by frame for the given time, up at the end.
    private IEnumerable<object?> DragAlong(Vector2 from, Vector2 to, float seconds)
    {
        _scene.Input.FeedPointerMove(from);
        _scene.Input.FeedPointerDown(from);
        yield return null;
        // Read after the first yield, so the frame that carried the press does not count towards
        // the drag's time.
        float start = _scene.Time.UnscaledNow;
        // Zero seconds skips the loop, which also keeps the division below from dividing by zero;
        // the release then follows in the frame after the press.
        while (seconds > 0)
        {
            // The position depends on elapsed time, not on a count of frames: 0.2 s into a 0.5 s
            // drag gives t = 0.4, two fifths of the way. Long frames therefore mean fewer, wider
            // steps.
            float t = (_scene.Time.UnscaledNow - start) / seconds;
            if (t >= 1f) break;
            _scene.Input.FeedPointerMove(Vector2.Lerp(from, to, t));
            yield return null;
        }
        // The release is given the exact end point, since the last move fell short of it.
        _scene.Input.FeedPointerUp(to);
        yield return null;
    }

    /// <summary>
    /// Each axis is scaled on its own: (360, 640) is the middle of the screen at any size, for
    /// instance (540, 960) on 1080 x 1920.
    /// </summary>
    private Vector2 ToScreen(Vector2 reference) =>
        new(reference.X / ReferenceWidth * _scene.Screen.Width, reference.Y / ReferenceHeight * _scene.Screen.Height);

    private Button? FindButton(string handler)
    {
        // Takes the first button that passes each test. Masking and held-back presses are tested
        // at the button's centre because that is where the tap will land.
        foreach (var b in _scene.FindObjectsOfType<Button>())
            if (b.HandlerName == handler && b.Interactable && b.IsActiveAndEnabled && !RectMask.Hides(b, b.ScreenCenter)
                && !_scene.EventSystem.IsPressHeldBack(b.ScreenCenter)) return b;
        return null;
    }

    /// <summary>The game's state as the script's state and expect commands see it.</summary>
    public string StateValue(string key) => key switch
    {
        "level" => GameManager.currentLevel.ToString(CultureInfo.InvariantCulture),
        "status" => GameManager.Instance.GetStatus().ToString(),
        "coins" => CoinManager.Instance.GetCoin().ToString(CultureInfo.InvariantCulture),
        "filled" => (LevelManager.Instance.GetCurrentLevelModel()?.FilledHoleCount ?? 0).ToString(CultureInfo.InvariantCulture),
        "total" => (LevelManager.Instance.GetCurrentLevelModel()?.TotalBallCount ?? 0).ToString(CultureInfo.InvariantCulture),
        "skin" => SkinDataManager.UseSkinName,
        "screen" => UIManager.Instance.Screen.ToString().ToLowerInvariant(),
        "panels" => PanelsValue(),
        "hint" => Hint().ToString(CultureInfo.InvariantCulture),
        _ when key.StartsWith("shop.", StringComparison.Ordinal) => ShopValue(key["shop.".Length..]),
        _ => "",
    };

    // The open panels by name, comma-separated; "none" when no panel is open (expect panels none).
    private static string PanelsValue()
    {
        // An explicit word is needed for the empty case, because expect requires at least one word
        // of value.
        string names = string.Join(",", PanelManager.Instance.OpenPanelNames);
        return names.Length == 0 ? "none" : names;
    }

    /// <summary>
    /// Null when the panel was never registered, is no longer alive or lacks the component; the
    /// callers read each of these as a closed shop.
    /// </summary>
    private static SkinPanel? OpenShop() =>
        PanelManager.Instance.AllPanels.TryGetValue(UIManager.SkinPanelName, out var go) && go.IsAlive() ? go.GetComponent<SkinPanel>() : null;

    // The skin shop as state shows it (page, price, selected skin, whether a draw runs, locked skins of the page shown).
    private static ShopState? Shop() => OpenShop() is { } shop
        ? new ShopState(shop.CurrentPageIndex, shop.CurrentPrice, shop.SelectedSkin?.name ?? "", shop.IsRandomUnlocking(),
            SkinManager.Instance.GetSkinCount(SkinManager.skinTypes[shop.CurrentPageIndex], UnlockStatus.NotUnlock))
        : null;

    /// <summary>
    /// The lower-case names are what appears in the JSON, as the serializer options set no naming
    /// policy; renaming one changes the output.
    /// </summary>
    private sealed record ShopState(int page, int price, string selected, bool drawing, int locked);

    private static string ShopValue(string field)
    {
        // Every shop key reads "closed" while the shop is not open, so "expect shop.page closed"
        // tests for that.
        if (Shop() is not { } shop) return "closed";
        // The last arm answers for "locked" and for any other name, so a new shop field needs an
        // arm of its own above it.
        return field switch
        {
            "page" => shop.page.ToString(CultureInfo.InvariantCulture),
            "price" => shop.price.ToString(CultureInfo.InvariantCulture),
            "selected" => shop.selected,
            "drawing" => shop.drawing ? "true" : "false",
            _ => shop.locked.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Writes the state as a single line of JSON. Values keep their types here, unlike in
    /// StateValue: coins is a number, and panels is an array that is empty where StateValue says
    /// "none".
    /// </summary>
    public string StateJson()
    {
        // Null when no level is loaded; filled and total then read 0, as they do in StateValue.
        var model = LevelManager.Instance.GetCurrentLevelModel();
        return JsonSerializer.Serialize(new
        {
            level = GameManager.currentLevel,
            status = GameManager.Instance.GetStatus().ToString(),
            coins = CoinManager.Instance.GetCoin(),
            filled = model?.FilledHoleCount ?? 0,
            total = model?.TotalBallCount ?? 0,
            screen = UIManager.Instance.Screen.ToString().ToLowerInvariant(),
            panels = PanelManager.Instance.OpenPanelNames.ToArray(),
            skin = SkinDataManager.UseSkinName,
            hint = Hint(),
            shop = Shop(),
        }, StateOptions);
    }

    /// <summary>The launcher the hint points at, -1 when there is none.</summary>
    private int Hint() => _scene.FindObjectOfType<HintManager>()?.Hint ?? -1;
}
