using System.Numerics;
using Sinkball.Engine;

namespace Sinkball.Desktop.Input;

/// <summary>
/// Turns what the window reports each frame (mouse position and button edges, touch points) into the
/// engine's pointer events. Positions arrive already in render-target pixels.
/// <para>
/// At most one press or release reaches the scene per frame, in the order they happened: edges reported
/// in the same frame (a quick click is a press and a release, a double click four edges) reach the scene
/// one a frame, each at its own position, so the scene sees every press and always sees the pointer go
/// down before it comes up. While fingers are on the screen the first touch is the primary pointer and
/// the mouse is ignored.
/// </para>
/// </summary>
public sealed class PointerFeed
{
    private const int MaxQueued = 64;
    private readonly Queue<PointerEdge> _pending = new(MaxQueued);
    private bool _logicalDown;
    private bool _touching;
    private Vector2 _lastTouch;

    /// <summary>Feeds one frame of pointer state to <paramref name="input"/>.</summary>
    /// <param name="mouseEdges">The mouse button's presses and releases since the last frame, oldest first.</param>
    public void Feed(InputState input, Vector2 mouse, ReadOnlySpan<PointerEdge> mouseEdges, ReadOnlySpan<Touch> touches)
    {
        input.FeedTouches(touches);
        Vector2 position;
        if (touches.Length > 0)
        {
            position = touches[0].Position;
            if (!_touching) Enqueue(true, position);
            _touching = true;
            _lastTouch = position;
        }
        else
        {
            if (_touching)
            {
                Enqueue(false, _lastTouch);
                _touching = false;
            }
            position = mouse;
            foreach (var edge in mouseEdges) Enqueue(edge.Down, edge.Position);
        }

        if (_pending.TryDequeue(out var e))
        {
            if (e.Down) input.FeedPointerDown(e.Position);
            else input.FeedPointerUp(e.Position);
        }
        else
        {
            input.FeedPointerMove(position);
        }
    }

    private void Enqueue(bool down, Vector2 position)
    {
        // A release without a press (the button went down outside the window) means nothing to the scene;
        // a second press without a release (the release was missed) first releases the pointer.
        if (!down && !_logicalDown) return;
        if (down && _logicalDown) Push(false, position);
        Push(down, position);
    }

    private void Push(bool down, Vector2 position)
    {
        _logicalDown = down;
        if (_pending.Count >= MaxQueued) return;
        _pending.Enqueue(new PointerEdge(down, position));
    }
}
