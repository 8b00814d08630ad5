using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Input;

/// <summary>
/// Turns the first gamepad into the engine's pad keys: each button press the window saw since the last frame goes
/// down once, and up again once the button is no longer held (in the same frame when it is up already). The pad and the left stick both give the Pad arrows;
/// the stick counts as pushed past <see cref="StickPress"/> of its travel and as let go below <see cref="StickRelease"/>,
/// so a stick resting near the threshold does not chatter. An arrow held by both the pad and the stick goes up only
/// when neither holds it.
/// </summary>
public sealed class GamepadFeed
{
    public const float StickPress = 0.5f, StickRelease = 0.3f;

    /// <summary>The buttons the game names, in the order <see cref="Map"/> reads them.</summary>
    public static readonly (GamepadButton Button, Key Key)[] Buttons =
    [
        (GamepadButton.RightFaceDown, Key.PadA),
        (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX),
        (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftFaceUp, Key.PadUp),
        (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft),
        (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder),
        (GamepadButton.RightTrigger1, Key.PadRightShoulder),
        (GamepadButton.MiddleRight, Key.PadStart),
        (GamepadButton.MiddleLeft, Key.PadBack),
    ];

    private readonly List<Key> _held = new();
    private readonly List<Key> _holding = new();
    private Key _stickX, _stickY;

    /// <summary>The engine key of a gamepad button, or <see cref="Key.None"/> for one the game does not use.</summary>
    public static Key Map(GamepadButton button)
    {
        foreach (var (b, k) in Buttons)
            if (b == button) return k;
        return Key.None;
    }

    /// <param name="pressed">Buttons that went down since the last frame.</param>
    /// <param name="isDown">Whether a button is held now.</param>
    /// <param name="stick">The left stick, each axis from -1 to 1 (y grows downwards).</param>
    public void Feed(InputState input, ReadOnlySpan<GamepadButton> pressed, Predicate<GamepadButton> isDown, Vector2 stick)
    {
        _holding.Clear();
        foreach (var button in pressed)
        {
            var key = Map(button);
            if (key == Key.None) continue;
            input.FeedKeyDown(key);
        }
        foreach (var (button, key) in Buttons)
            if (isDown(button)) Hold(key);

        var x = Axis(stick.X, _stickX, Key.PadLeft, Key.PadRight);
        var y = Axis(stick.Y, _stickY, Key.PadUp, Key.PadDown);
        if (x != Key.None && x != _stickX) input.FeedKeyDown(x);
        if (y != Key.None && y != _stickY) input.FeedKeyDown(y);
        _stickX = x;
        _stickY = y;
        if (x != Key.None) Hold(x);
        if (y != Key.None) Hold(y);

        foreach (var key in _held)
            if (!_holding.Contains(key)) input.FeedKeyUp(key);
        // A button pressed and let go between two frames goes down and up in this one.
        foreach (var button in pressed)
            if (Map(button) is var key && key != Key.None && !_holding.Contains(key)) input.FeedKeyUp(key);
        _held.Clear();
        _held.AddRange(_holding);
    }

    /// <summary>Forgets what was held (the pad was unplugged): every key held goes up.</summary>
    public void Release(InputState input)
    {
        foreach (var key in _held) input.FeedKeyUp(key);
        _held.Clear();
        _stickX = _stickY = Key.None;
    }

    private void Hold(Key key)
    {
        if (!_holding.Contains(key)) _holding.Add(key);
    }

    private static Key Axis(float value, Key was, Key negative, Key positive)
    {
        if (value >= StickPress) return positive;
        if (value <= -StickPress) return negative;
        // Between the two thresholds the stick keeps the way it was pushed.
        if (was == positive && value >= StickRelease) return positive;
        if (was == negative && value <= -StickRelease) return negative;
        return Key.None;
    }
}
