using System.Numerics;
using System.Text;
using Raylib_cs;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Input;

/// <summary>Reads the window's mouse, touch and keyboard each frame and feeds them to the scene's input, in render-target pixels.</summary>
public sealed class WindowInput
{
    private const int MaxTouches = 10;
    private readonly PointerFeed _pointer = new();
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly List<KeyboardKey> _held = new();

    public void Poll(InputState input, in Letterbox box, Vector2 windowToFramebuffer)
    {
        int touchCount = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < touchCount; i++)
        {
            var p = box.WindowToTarget(Raylib.GetTouchPosition(i), windowToFramebuffer);
            _touches[i] = new Touch(Raylib.GetTouchPointId(i), p);
        }
        var mouse = box.WindowToTarget(Raylib.GetMousePosition(), windowToFramebuffer);
        _pointer.Feed(input, mouse,
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
            _touches.AsSpan(0, touchCount));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);

        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var raylibKey = (KeyboardKey)code;
            var key = KeyMap.Map(raylibKey);
            if (key == Key.None) continue;
            input.FeedKeyDown(key);
            if (!_held.Contains(raylibKey)) _held.Add(raylibKey);
        }
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsKeyDown(_held[i])) continue;
            input.FeedKeyUp(KeyMap.Map(_held[i]));
            _held.RemoveAt(i);
        }

        Span<char> utf16 = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++) input.FeedChar(utf16[i]);
        }
    }
}
