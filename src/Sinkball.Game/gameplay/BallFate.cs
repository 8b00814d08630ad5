/// <summary>
/// Where one ball of a fired launcher goes, as the board's rules settle it at the tap: the control point of its path at
/// which it drops into its hole, rolls off the board (the path's last point, over a flat or taken cell), or comes to
/// rest (the path's last point, over no cell).
/// </summary>
public readonly record struct BallFate(BallEnd End, int Point, int Hole)
{
    public static BallFate Drop(int point, int hole) => new(BallEnd.Drop, point, hole);

    public static BallFate RollOff(int lastPoint) => new(BallEnd.RollOff, lastPoint, -1);

    public static BallFate Rest(int lastPoint) => new(BallEnd.Rest, lastPoint, -1);
}
