using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// The immediate-mode pass for overlays (frame rate, simulated ads). Components call it from OnGui each frame;
/// it records what to draw (screen pixels) for the renderer and answers button clicks from this frame's pointer.
/// A button is clicked when the pointer is released inside it after going down inside it.
/// </summary>
public sealed class Gui
{
    private readonly InputState _input;
    private readonly List<GuiCommand> _commands = new();
    private Vector2 _pressPosition;
    private bool _pressed;

    internal Gui(InputState input) => _input = input;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>The clicks the last pass's buttons took, so a click on an overlay does not also reach the game.</summary>
    public bool ConsumedPointer { get; private set; }

    internal void BeginFrame(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _commands.Clear();
        ConsumedPointer = false;
        if (_input.PointerDown)
        {
            _pressed = true;
            _pressPosition = _input.PointerPosition;
        }
    }

    public void Box(GuiRect rect, string text, Color background, Color textColor, float fontSize = 28f) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, text, fontSize, textColor, background, false));

    public void Label(GuiRect rect, string text, Color color, float fontSize = 28f) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, fontSize, color, Color.Clear, false));

    public bool Button(GuiRect rect, string text, float fontSize = 28f)
    {
        bool hovered = rect.Contains(_input.PointerPosition);
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text, fontSize, Color.White, Color.FromHex(0x3A3F55), hovered));
        if (!_input.PointerUp || !_pressed) return false;
        bool clicked = hovered && rect.Contains(_pressPosition);
        if (clicked)
        {
            _pressed = false;
            ConsumedPointer = true;
        }
        return clicked;
    }

    internal void EndFrame()
    {
        if (_input.PointerUp) _pressed = false;
    }
}
