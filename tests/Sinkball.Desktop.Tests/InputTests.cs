using System.Numerics;
using Raylib_cs;
using Sinkball.Desktop.Input;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.R, Key.R)]
    [InlineData(KeyboardKey.N, Key.N)]
    [InlineData(KeyboardKey.M, Key.M)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Zero, Key.D0)]
    [InlineData(KeyboardKey.One, Key.D1)]
    [InlineData(KeyboardKey.Five, Key.D5)]
    [InlineData(KeyboardKey.Nine, Key.D9)]
    [InlineData(KeyboardKey.Kp0, Key.D0)]
    [InlineData(KeyboardKey.Kp9, Key.D9)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.LeftShift, Key.Shift)]
    [InlineData(KeyboardKey.RightShift, Key.Shift)]
    [InlineData(KeyboardKey.LeftControl, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void MapsRaylibKeys(KeyboardKey raylibKey, Key expected) => Assert.Equal(expected, KeyMap.Map(raylibKey));

    [Fact]
    public void EveryEngineKeyHasAWindowKeyOrAGamepadButton()
    {
        var missing = Enum.GetValues<Key>()
            .Where(k => k != Key.None && !KeyMap.SourcesOf(k).Any() && !GamepadFeed.Buttons.Any(b => b.Key == k)).ToList();
        Assert.Empty(missing);
        // Each gamepad button names a key of its own, and no keyboard key stands for a pad key.
        Assert.Equal(GamepadFeed.Buttons.Length, GamepadFeed.Buttons.Select(b => b.Key).Distinct().Count());
        Assert.All(GamepadFeed.Buttons, b => Assert.Empty(KeyMap.SourcesOf(b.Key)));
    }
}

public class GamepadFeedTests
{
    // Frames separated by '|': the buttons pressed since the last frame, '/', the buttons held, '/', the stick's x,y.
    // Answers per frame: the pad keys that went down that frame and, after '/', the pad keys held at its end.
    [Theory]
    [InlineData("RightFaceDown/RightFaceDown/0,0 | /RightFaceDown/0,0 | //0,0", "PadA/PadA | /PadA | /")]   // held, then let go
    [InlineData("RightFaceDown//0,0 | //0,0", "PadA/ | /")]                                                // pressed and let go within a frame
    [InlineData("MiddleRight MiddleLeft/MiddleLeft/0,0", "PadBackPadStart/PadBack")]                        // two in one frame
    [InlineData("Middle/Middle/0,0", "/")]                                                                  // a button the game does not use
    [InlineData("//0.6,0 | //0.4,0 | //0.6,0 | //0.2,0 | //0.6,0", "PadRight/PadRight | /PadRight | /PadRight | / | PadRight/PadRight")] // stick: pushed, eased (still held), let go, pushed again
    [InlineData("//0.45,0 | //-0.7,0 | //0,-0.9", "/ | PadLeft/PadLeft | PadUp/PadUp")]                      // short of the threshold; straight across; up
    [InlineData("LeftFaceRight/LeftFaceRight/0.8,0 | //0.8,0 | //0,0", "PadRight/PadRight | /PadRight | /")] // pad and stick on one arrow: one press, held till both let go
    public void EveryButtonPressAndStickPushGoesDownOnce(string frames, string expected)
    {
        var feed = new GamepadFeed();
        var scene = new Scene("pad");
        var input = scene.Input;
        var pads = Enum.GetValues<Key>().Where(k => k.ToString().StartsWith("Pad", StringComparison.Ordinal)).ToList();
        var answers = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var parts = frame.Trim().Split('/');
            var pressed = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<GamepadButton>).ToArray();
            var held = parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<GamepadButton>).ToHashSet();
            var xy = parts[2].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            feed.Feed(input, pressed, held.Contains, new Vector2(xy[0], xy[1]));
            string went = string.Concat(pads.Where(input.IsKeyDown).Select(k => k.ToString()).Order(StringComparer.Ordinal));
            string holding = string.Concat(pads.Where(input.IsKeyHeld).Select(k => k.ToString()).Order(StringComparer.Ordinal));
            answers.Add($"{went}/{holding}");
            scene.Step(1 / 60f);
        }
        Assert.Equal(expected.Replace(" ", ""), string.Join('|', answers));
    }

    [Fact]
    public void AnUnpluggedPadLetsGoOfWhatItHeld()
    {
        var feed = new GamepadFeed();
        var scene = new Scene("pad");
        feed.Feed(scene.Input, [GamepadButton.RightFaceDown], b => b == GamepadButton.RightFaceDown, new Vector2(0.9f, 0));
        Assert.True(scene.Input.IsKeyHeld(Key.PadA) && scene.Input.IsKeyHeld(Key.PadRight));
        feed.Release(scene.Input);
        Assert.False(scene.Input.IsKeyHeld(Key.PadA) || scene.Input.IsKeyHeld(Key.PadRight));
        // Plugged in again with the stick still pushed: a fresh push.
        scene.Step(1 / 60f);
        feed.Feed(scene.Input, [], _ => false, new Vector2(0.9f, 0));
        Assert.True(scene.Input.IsKeyDown(Key.PadRight));
    }
}

public class PointerFeedTests
{
    private static readonly Vector2 A = new(10, 20), B = new(30, 40), C = new(50, 60);

    private record Frame(bool Down, bool Up, bool Held, Vector2 Position, int Touches, int FirstFinger);

    // Each frame gets a fresh input state, so the flags seen are exactly what that frame fed.
    private static Frame Feed(PointerFeed feed, Vector2 mouse, PointerEdge[]? edges = null, params Touch[] touches)
    {
        var input = new InputState();
        feed.Feed(input, mouse, edges ?? [], touches);
        return new Frame(input.PointerDown, input.PointerUp, input.PointerHeld, input.PointerPosition, input.TouchCount, input.FirstFingerId);
    }

    private static PointerEdge Press(Vector2 at) => new(true, at);
    private static PointerEdge Release(Vector2 at) => new(false, at);

    [Fact]
    public void EdgesOfOneFrameArriveOneAFrameInOrderEachAtItsPosition()
    {
        // A double click between two frames: press and release at A, press and release at B; the mouse is at C by then.
        var feed = new PointerFeed();
        Assert.Equal(new Frame(true, false, true, A, 0, -1), Feed(feed, C, [Press(A), Release(A), Press(B), Release(B)]));
        Assert.Equal(new Frame(false, true, false, A, 0, -1), Feed(feed, C));
        Assert.Equal(new Frame(true, false, true, B, 0, -1), Feed(feed, C));
        Assert.Equal(new Frame(false, true, false, B, 0, -1), Feed(feed, C));
        Assert.Equal(new Frame(false, false, false, C, 0, -1), Feed(feed, C));
    }

    [Fact]
    public void HoldingAndMovingMovesThePointerWithoutNewEvents()
    {
        var feed = new PointerFeed();
        Assert.True(Feed(feed, A, [Press(A)]).Down);
        var moved = Feed(feed, B);
        Assert.Equal((false, false, B), (moved.Down, moved.Up, moved.Position));
        Assert.Equal(new Frame(false, true, false, B, 0, -1), Feed(feed, B, [Release(B)]));
    }

    [Fact]
    public void AReleaseWithoutAPressIsDropped()
    {
        var feed = new PointerFeed();
        Assert.Equal(new Frame(false, false, false, A, 0, -1), Feed(feed, A, [Release(A)]));
        Assert.False(Feed(feed, A).Up);
    }

    [Fact]
    public void ASecondPressWithoutAReleaseReleasesFirst()
    {
        var feed = new PointerFeed();
        Feed(feed, A, [Press(A)]);
        var first = Feed(feed, B, [Press(B)]);
        Assert.Equal((false, true, B), (first.Down, first.Up, first.Position));
        var second = Feed(feed, B);
        Assert.Equal((true, false, B), (second.Down, second.Up, second.Position));
    }

    [Fact]
    public void TheFirstTouchIsThePrimaryPointerAndTheMouseWaits()
    {
        var feed = new PointerFeed();
        var t1 = new Touch(7, A);
        var t2 = new Touch(9, new Vector2(300, 300));
        Assert.Equal(new Frame(true, false, true, A, 2, 7), Feed(feed, B, [Press(B)], t1, t2));
        var moved = Feed(feed, B, null, new Touch(7, new Vector2(12, 22)), t2);
        Assert.Equal((false, false, new Vector2(12, 22), 2), (moved.Down, moved.Up, moved.Position, moved.Touches));
        // Fingers lifted: the release is where the first finger was last seen.
        Assert.Equal(new Frame(false, true, false, new Vector2(12, 22), 0, -1), Feed(feed, B));
    }
}

public class KeyFeedTests
{
    // Frames separated by '|': the keys pressed since the last frame, then '/' and the keys down at the frame.
    // Answers per frame: the keys that went down that frame and, after '/', the keys held at its end.
    [Theory]
    [InlineData("R/R | /R | /", "R/R | /R | /")]                        // held over frames, then released
    [InlineData("R/ | /", "R/ | /")]                                     // pressed and released between two frames
    [InlineData("R R/ | / | /", "R/ | R/ | /")]                          // pressed twice between two frames: two presses
    [InlineData("R M R/M | /M | /", "MR/M | R/M | /")]                   // each key in order, the repeat one frame later
    [InlineData("LeftControl R/R | /", "R/R | /")]                         // keys the game has no name for are skipped
    public void EveryPressReachesTheSceneOneAFrame(string frames, string expected)
    {
        var feed = new KeyFeed();
        var scene = new Scene("keys");
        var input = scene.Input;
        var answers = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var (pressed, down) = Split(frame);
            feed.Feed(input, pressed.Select(Enum.Parse<KeyboardKey>).ToArray(), key => down.Contains(key.ToString()));
            var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
            string went = string.Concat(keys.Where(input.IsKeyDown).Select(k => k.ToString()).Order());
            string held = string.Concat(keys.Where(input.IsKeyHeld).Select(k => k.ToString()).Order());
            answers.Add($"{went}/{held}");
            scene.Step(1 / 60f);
        }
        Assert.Equal(expected.Replace(" ", ""), string.Join('|', answers));
    }

    private static (string[] Pressed, string[] Down) Split(string frame)
    {
        var parts = frame.Split('/');
        return (parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries), parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }
}

public class PauseTrackerTests
{
    // Steps: F focused / U unfocused, then M minimised / - not. Answers per step: _ no change, P paused, R resumed.
    [Theory]
    [InlineData("F- F- U- F-", "_ _ P R")]      // focus lost and back
    [InlineData("F- FM F-", "_ P R")]           // minimised and restored
    [InlineData("U- U- U-", "_ _ _")]           // never focused (no window manager): keeps running
    [InlineData("U- UM U-", "_ P R")]           // never focused, but minimising still pauses
    [InlineData("F- UM U- F-", "_ P _ R")]      // restored without the focus stays paused until focused
    [InlineData("UM U- F- U-", "P R _ P")]      // starts minimised
    public void PausesWhenMinimisedOrWhenTheFocusItHadIsLost(string steps, string expected)
    {
        var tracker = new PauseTracker();
        var answers = steps.Split(' ').Select(step => tracker.Update(step[0] == 'F', step[1] == 'M') switch
        {
            true => "P",
            false => "R",
            null => "_",
        });
        Assert.Equal(expected, string.Join(' ', answers));
    }
}

public class ElfSymbolsTests
{
    private static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void FindsFunctionsTheLibraryHoldsButDoesNotExport()
    {
        if (!OperatingSystem.IsLinux()) return;
        var found = ElfSymbols.Find(Raylib, ["glfwSetMouseButtonCallback", "InitWindow", "NoSuchFunction"]);
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);
    }

    [Fact]
    public void AFileThatIsNotALibraryIsRefused()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not a library, but long enough to hold an ELF header's sixty-four bytes of fields");
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Find(path, ["InitWindow"]));
        }
        finally { File.Delete(path); }
    }
}
