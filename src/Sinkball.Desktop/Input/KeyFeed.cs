using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Input;

/// <summary>
/// Turns the window's key presses (every press since the last frame, in order, as raylib queues them) into the
/// engine's key events. A key pressed again before the frame that took its first press reaches the scene on a
/// later frame, one press a frame, so the scene counts every press; a key that is up by the frame its press is
/// fed goes down and up in that frame.
/// </summary>
public sealed class KeyFeed
{
    private readonly List<KeyboardKey> _pending = new();
    private readonly List<KeyboardKey> _fed = new();
    private readonly List<KeyboardKey> _held = new();

    /// <param name="presses">Keys pressed since the last frame, oldest first (keys the game has no name for are skipped).</param>
    /// <param name="isDown">Whether a key is down now.</param>
    public void Feed(InputState input, ReadOnlySpan<KeyboardKey> presses, Predicate<KeyboardKey> isDown)
    {
        foreach (var key in presses)
            if (KeyMap.Map(key) != Key.None) _pending.Add(key);

        _fed.Clear();
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var key = _pending[i];
            if (_fed.Contains(key))
            {
                _pending[kept++] = key;
                continue;
            }
            _fed.Add(key);
            input.FeedKeyDown(KeyMap.Map(key));
            if (!_held.Contains(key)) _held.Add(key);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);

        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (isDown(_held[i])) continue;
            input.FeedKeyUp(KeyMap.Map(_held[i]));
            _held.RemoveAt(i);
        }
    }
}
