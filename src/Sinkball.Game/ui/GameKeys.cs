using Sinkball.Engine;

/// <summary>
/// The game's actions by key, each on the keyboard and on a gamepad (south button A, east B, west X, north Y):
/// moving the highlight (Tab and Shift+Tab, the arrows; the shoulders, the pad or the left stick), choosing what is
/// highlighted (Enter, Space; A), going back (Esc; B), and the shortcuts of the level screens (Y restarts during play
/// and after a loss, and goes on after a win, as only one of those buttons shows at a time).
/// </summary>
public static class GameKeys
{
    public static bool Next(InputState i) => (i.IsKeyDown(Key.Tab) && !i.IsKeyHeld(Key.Shift)) || i.IsKeyDown(Key.PadRightShoulder);
    public static bool Previous(InputState i) => (i.IsKeyDown(Key.Tab) && i.IsKeyHeld(Key.Shift)) || i.IsKeyDown(Key.PadLeftShoulder);
    public static bool Left(InputState i) => i.IsKeyDown(Key.Left) || i.IsKeyDown(Key.PadLeft);
    public static bool Right(InputState i) => i.IsKeyDown(Key.Right) || i.IsKeyDown(Key.PadRight);
    public static bool Up(InputState i) => i.IsKeyDown(Key.Up) || i.IsKeyDown(Key.PadUp);
    public static bool Down(InputState i) => i.IsKeyDown(Key.Down) || i.IsKeyDown(Key.PadDown);
    public static bool Choose(InputState i) => i.IsKeyDown(Key.Enter) || i.IsKeyDown(Key.Space) || i.IsKeyDown(Key.PadA);
    public static bool Back(InputState i) => i.IsKeyDown(Key.Escape) || i.IsKeyDown(Key.PadB);
    public static bool Hint(InputState i) => i.IsKeyDown(Key.H) || i.IsKeyDown(Key.PadX);
    public static bool Restart(InputState i) => i.IsKeyDown(Key.R) || i.IsKeyDown(Key.PadY);
    public static bool Pause(InputState i) => i.IsKeyDown(Key.P) || i.IsKeyDown(Key.PadStart);
    public static bool Shop(InputState i) => i.IsKeyDown(Key.S) || i.IsKeyDown(Key.PadBack);
    public static bool Settings(InputState i) => i.IsKeyDown(Key.O);
    public static bool Gear(InputState i) => i.IsKeyDown(Key.G);
    public static bool NextLevel(InputState i) => i.IsKeyDown(Key.N) || i.IsKeyDown(Key.PadY);
    public static bool Skip(InputState i) => i.IsKeyDown(Key.V);
    public static bool Sound(InputState i) => i.IsKeyDown(Key.M);
    public static bool FullScreen(InputState i) => i.IsKeyDown(Key.F11);

    /// <summary>Whether a key that moves the highlight went down this frame.</summary>
    public static bool Moves(InputState i) => Next(i) || Previous(i) || Left(i) || Right(i) || Up(i) || Down(i);
}
