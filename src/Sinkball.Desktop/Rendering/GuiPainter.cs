using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>Draws the immediate-mode GUI commands of a frame, in screen pixels, in the order they were recorded.</summary>
internal sealed class GuiPainter
{
    private readonly TextPainter _text;

    public GuiPainter(TextPainter text) => _text = text;

    public void Draw(IReadOnlyList<GuiCommand> commands, int screenWidth)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    if (c.Background.A > 0f) Raylib.DrawRectangleRec(rect, ColorConvert.ToRaylib(c.Background));
                    _text.DrawInRect(c.Text, c.Rect, c.FontSize, ColorConvert.ToRaylib(c.Color), TextAlign.Center, c.FontSize * 0.3f);
                    break;
                case GuiCommandKind.Label:
                    // A label keeps its size: drawn from its rectangle's top-left corner as wide as its text, moved left
                    // only as far as it takes to stay on the screen.
                    float x = MathF.Max(0f, MathF.Min(c.Rect.X, screenWidth - _text.Measure(c.Text, c.FontSize).X));
                    _text.Draw(c.Text, new Vector2(MathF.Round(x), MathF.Round(c.Rect.Y)), c.FontSize, ColorConvert.ToRaylib(c.Color));
                    break;
                case GuiCommandKind.Button:
                    var bg = c.Hovered ? Engine.Color.Lerp(c.Background, Engine.Color.White, 0.15f) : c.Background;
                    float roundness = Math.Clamp(16f / MathF.Max(MathF.Min(c.Rect.Width, c.Rect.Height), 1f), 0f, 0.5f);
                    Raylib.DrawRectangleRounded(rect, roundness, 8, ColorConvert.ToRaylib(bg));
                    _text.DrawInRect(c.Text, c.Rect, c.FontSize, ColorConvert.ToRaylib(c.Color), TextAlign.Center, c.FontSize * 0.4f);
                    break;
            }
        }
    }
}
