using System.Numerics;
using System.Text;
using Raylib_cs;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch and keyboard each frame and feeds them to the scene's input, in render-target
/// pixels. Button and key presses are taken as events (every one since the last frame, in order), not from the
/// state once a frame; see <see cref="ButtonEvents"/>. The first gamepad's buttons and left stick come in as the pad
/// keys (<see cref="GamepadFeed"/>): the window samples a pad once a frame, and a press is a button found down that was
/// up the frame before.
/// </summary>
public sealed class WindowInput
{
    private const int MaxTouches = 10;
    private const int MaxEvents = 64;
    private readonly PointerFeed _pointer = new();
    private readonly KeyFeed _keys = new();
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly PointerEdge[] _edges = new PointerEdge[MaxEvents];
    private readonly KeyboardKey[] _presses = new KeyboardKey[MaxEvents];
    private readonly GamepadFeed _pad = new();
    private readonly GamepadButton[] _padPresses = new GamepadButton[GamepadFeed.Buttons.Length];
    private bool _hadPad;

    public void Poll(InputState input, in Letterbox box, Vector2 windowToFramebuffer)
    {
        int touchCount = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < touchCount; i++)
        {
            var p = box.WindowToTarget(Raylib.GetTouchPosition(i), windowToFramebuffer);
            _touches[i] = new Touch(Raylib.GetTouchPointId(i), p);
        }
        var mouse = box.WindowToTarget(Raylib.GetMousePosition(), windowToFramebuffer);
        int edges = 0;
        if (ButtonEvents.Installed)
        {
            edges = ButtonEvents.Drain(_edges);
            for (int i = 0; i < edges; i++) _edges[i] = _edges[i] with { Position = box.WindowToTarget(_edges[i].Position, windowToFramebuffer) };
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _edges[edges++] = new PointerEdge(true, mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _edges[edges++] = new PointerEdge(false, mouse);
        }
        _pointer.Feed(input, mouse, _edges.AsSpan(0, edges), _touches.AsSpan(0, touchCount));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);

        int presses = 0;
        for (int code = Raylib.GetKeyPressed(); code != 0 && presses < MaxEvents; code = Raylib.GetKeyPressed())
            _presses[presses++] = (KeyboardKey)code;
        _keys.Feed(input, _presses.AsSpan(0, presses), static key => Raylib.IsKeyDown(key));

        PollGamepad(input);

        Span<char> utf16 = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++) input.FeedChar(utf16[i]);
        }
    }

    private void PollGamepad(InputState input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            if (_hadPad) _pad.Release(input);
            _hadPad = false;
            return;
        }
        if (!_hadPad) Log.Info($"gamepad: {Raylib.GetGamepadName_(pad)}");
        _hadPad = true;
        int presses = 0;
        foreach (var (button, _) in GamepadFeed.Buttons)
            if (Raylib.IsGamepadButtonPressed(pad, button)) _padPresses[presses++] = button;
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        _pad.Feed(input, _padPresses.AsSpan(0, presses), static button => Raylib.IsGamepadButtonDown(pad, button), stick);
    }
}
