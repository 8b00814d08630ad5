namespace Sinkball.Engine;

/// <summary>The mouse pointer's look, as the game asks for it: the plain arrow, or a hand over what can be clicked.</summary>
public enum CursorShape
{
    Arrow,
    Hand,
}
