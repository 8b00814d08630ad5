/*
 * Lists the alignments a Text can take, Center being its default.
 */
namespace Sinkball.Engine;

public enum TextAlign { Left, Center, Right }
