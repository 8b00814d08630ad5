/*
 * Holds one recorded Gui draw; only buttons work out Hovered from the pointer.
 */
namespace Sinkball.Engine;

public readonly record struct GuiCommand(GuiCommandKind Kind, GuiRect Rect, string Text, float FontSize, Color Color, Color Background, bool Hovered);
