using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Input;

/// <summary>Translates raylib's key codes to the engine's keys. The keypad's digits and Enter count as the main ones.</summary>
public static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, Key> ToEngine = Build();

    /// <summary>The engine key for a raylib key, or <see cref="Key.None"/> for keys the game has no name for.</summary>
    public static Key Map(KeyboardKey key) => ToEngine.TryGetValue(key, out var k) ? k : Key.None;

    /// <summary>Every raylib key that maps to <paramref name="key"/>.</summary>
    public static IEnumerable<KeyboardKey> SourcesOf(Key key)
    {
        foreach (var (raylibKey, engineKey) in ToEngine)
            if (engineKey == key) yield return raylibKey;
    }

    private static Dictionary<KeyboardKey, Key> Build()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Escape] = Key.Escape,
            [KeyboardKey.Enter] = Key.Enter,
            [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Space] = Key.Space,
            [KeyboardKey.Backspace] = Key.Backspace,
            [KeyboardKey.Tab] = Key.Tab,
            [KeyboardKey.Left] = Key.Left,
            [KeyboardKey.Right] = Key.Right,
            [KeyboardKey.Up] = Key.Up,
            [KeyboardKey.Down] = Key.Down,
            [KeyboardKey.LeftShift] = Key.Shift,
            [KeyboardKey.RightShift] = Key.Shift,
        };
        // Letters, digits and function keys run in the same order in both enums.
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.D0 + i;
            map[KeyboardKey.Kp0 + i] = Key.D0 + i;
        }
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        return map;
    }
}
