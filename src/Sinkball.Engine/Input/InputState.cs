using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// What the player did this frame. The backend (window or script) feeds events in before the frame;
/// the scene clears the one-frame flags at its end. Positions are screen pixels, origin top left.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysHeld = new();
    private readonly List<char> _chars = new();

    /// <summary>The primary pointer (mouse button or first finger) went down this frame.</summary>
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Mouse wheel notches turned this frame: positive away from the player (up), negative towards.</summary>
    public float WheelDelta { get; private set; }

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The finger id of the first touch, or -1 when the pointer is a mouse.</summary>
    public int FirstFingerId => _touches.Count > 0 ? _touches[0].FingerId : -1;

    public bool IsKeyDown(Key key) => _keysDown.Contains(key);
    public bool IsKeyHeld(Key key) => _keysHeld.Contains(key);
    public IReadOnlyList<char> TypedChars => _chars;

    public void FeedPointerMove(Vector2 position) => PointerPosition = position;

    public void FeedPointerDown(Vector2 position)
    {
        PointerPosition = position;
        PointerDown = true;
        PointerHeld = true;
    }

    public void FeedPointerUp(Vector2 position)
    {
        PointerPosition = position;
        PointerUp = true;
        PointerHeld = false;
    }

    public void FeedWheel(float notches) => WheelDelta += notches;

    public void FeedTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    public void FeedKeyDown(Key key)
    {
        _keysDown.Add(key);
        _keysHeld.Add(key);
    }

    public void FeedKeyUp(Key key) => _keysHeld.Remove(key);

    public void FeedChar(char c) => _chars.Add(c);

    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        WheelDelta = 0;
        _keysDown.Clear();
        _chars.Clear();
    }
}
