/// <summary>How a ball's way ends: in a hole, rolled off the board (the level is lost), or at rest at a path end over no cell.</summary>
public enum BallEnd
{
    Drop,
    RollOff,
    Rest,
}
