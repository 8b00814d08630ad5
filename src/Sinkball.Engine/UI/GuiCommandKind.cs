/*
 * Marks which Gui method recorded a command: Box, Label or Button.
 */
namespace Sinkball.Engine;

public enum GuiCommandKind { Box, Label, Button }
