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
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void MapsRaylibKeys(KeyboardKey raylibKey, Key expected) => Assert.Equal(expected, KeyMap.Map(raylibKey));

    [Fact]
    public void EveryEngineKeyHasAWindowKey()
    {
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !KeyMap.SourcesOf(k).Any()).ToList();
        Assert.Empty(missing);
    }
}

public class PointerFeedTests
{
    private static readonly Vector2 A = new(10, 20), B = new(30, 40);

    private record Frame(bool Down, bool Up, bool Held, Vector2 Position, int Touches, int FirstFinger);

    // Each frame gets a fresh input state, so the flags seen are exactly what that frame fed.
    private static Frame Feed(PointerFeed feed, Vector2 mouse, bool pressed = false, bool released = false, params Touch[] touches)
    {
        var input = new InputState();
        feed.Feed(input, mouse, pressed, released, touches);
        return new Frame(input.PointerDown, input.PointerUp, input.PointerHeld, input.PointerPosition, input.TouchCount, input.FirstFingerId);
    }

    [Fact]
    public void APressAndReleaseInOneFrameArriveOnTwoFrames()
    {
        var feed = new PointerFeed();
        Assert.Equal(new Frame(true, false, true, A, 0, -1), Feed(feed, A, pressed: true, released: true));
        Assert.Equal(new Frame(false, true, false, A, 0, -1), Feed(feed, B));
        Assert.Equal(new Frame(false, false, false, B, 0, -1), Feed(feed, B));
    }

    [Fact]
    public void HoldingAndMovingMovesThePointerWithoutNewEvents()
    {
        var feed = new PointerFeed();
        Assert.True(Feed(feed, A, pressed: true).Down);
        var moved = Feed(feed, B);
        Assert.Equal((false, false, B), (moved.Down, moved.Up, moved.Position));
        Assert.Equal(new Frame(false, true, false, B, 0, -1), Feed(feed, B, released: true));
    }

    [Fact]
    public void AReleaseWithoutAPressIsDropped()
    {
        var feed = new PointerFeed();
        Assert.Equal(new Frame(false, false, false, A, 0, -1), Feed(feed, A, released: true));
        Assert.False(Feed(feed, A).Up);
    }

    [Fact]
    public void ASecondPressWithoutAReleaseReleasesFirst()
    {
        var feed = new PointerFeed();
        Feed(feed, A, pressed: true);
        var first = Feed(feed, B, pressed: true);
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
        Assert.Equal(new Frame(true, false, true, A, 2, 7), Feed(feed, B, pressed: true, released: false, t1, t2));
        var moved = Feed(feed, B, false, false, new Touch(7, new Vector2(12, 22)), t2);
        Assert.Equal((false, false, new Vector2(12, 22), 2), (moved.Down, moved.Up, moved.Position, moved.Touches));
        // Fingers lifted: the release is where the first finger was last seen.
        Assert.Equal(new Frame(false, true, false, new Vector2(12, 22), 0, -1), Feed(feed, B));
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
