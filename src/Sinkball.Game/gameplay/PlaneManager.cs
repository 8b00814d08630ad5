/*
 * Places the planes half a unit outside the outermost cell centres, from the position and size
 * LevelModel.Init passes in; an unassigned plane is skipped.
 */
using System.Numerics;
using Sinkball.Engine;

/// <summary>Moves the four edge planes onto the borders of the board.</summary>
public sealed class PlaneManager : MonoSingleton<PlaneManager>
{
    public Transform? leftPlane;
    public Transform? rightPlane;
    public Transform? upPlane;
    public Transform? downPlane;

    public void UpdatePosition(Vector3 levelModelPosition, int levelModelWidth, int levelModelHeight)
    {
        var p = levelModelPosition;
        if (leftPlane != null) leftPlane.Position = p - new Vector3(0.5f, 0, 0);
        // For width 5 and X = -2, the left plane lands at -2.5 and the right one at 2.5.
        if (rightPlane != null) rightPlane.Position = p + new Vector3(levelModelWidth - 0.5f, 0, 0);
        if (upPlane != null) upPlane.Position = p + new Vector3(0, 0, levelModelHeight - 0.5f);
        if (downPlane != null) downPlane.Position = p - new Vector3(0, 0, 0.5f);
    }
}
