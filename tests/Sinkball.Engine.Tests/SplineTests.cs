/*
 * Checks a spline path and the follower that rides it, by building small paths in a fresh scene
 * and stepping a headless host in fixed 1/60 s frames. MakeSpline and BentPath build a path object
 * with its control points as children, and Follow makes a ball and assigns it the path. The
 * movement tests then compare positions, distances and control point events with speed multiplied
 * by time. The table tests read the spline right after a transform or child changes, with no
 * rebuild call between, so the spline has to notice the change itself.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests;

/// <summary>
/// SceneTest resets static engine state around each test, and xUnit runs the tests of one
/// collection one after another, so no other test in this collection can disturb the active scene.
/// </summary>
[Collection("Static")]
public sealed class SplineTests : SceneTest
{
    /// <summary>
    /// The points are local to the path object, so origin shifts the whole path. The spline
    /// component is added before its children exist and must pick them up later; sibling order
    /// gives the control points their indices.
    /// </summary>
    private Spline MakeSpline(Vector3 origin, params Vector3[] points)
    {
        var go = Make("Path", origin);
        var spline = go.AddComponent<Spline>();
        for (int i = 0; i < points.Length; i++)
            Make($"P{i}", points[i], go.Transform).AddComponent<SplineControlPoint>();
        return spline;
    }

    /// <summary>A bent path: along +x, a curve, then straight along +z to the end.</summary>
    private Spline BentPath(Vector3 origin = default) =>
        MakeSpline(origin, new(0, 0, 0), new(4, 0, 0), new(6, 0, 2), new(6, 0, 6), new(6, 0, 10));

    /// <summary>
    /// Assigning the spline puts the ball at the start of the path before any frame has run, which
    /// the constant speed test checks before its first step.
    /// </summary>
    private SplineFollower Follow(Spline spline, float speed)
    {
        var follower = Make("Ball").AddComponent<SplineFollower>();
        follower.Speed = speed;
        follower.Spline = spline;
        return follower;
    }

    [Fact]
    public void TheFollowerMovesAtConstantSpeedAlongTheArc()
    {
        var spline = BentPath(new Vector3(3, 1, -2));
        var follower = Follow(spline, 3f);
        VectorAssert.Near(new Vector3(3, 1, -2), follower.Transform.Position);

        float travelled = 0;
        var last = follower.Transform.Position;
        var perFrame = new List<float>();
        // 120 frames of 1/60 s at 3 units a second cover 6 units, which ends part of the way along
        // the path.
        for (int frame = 1; frame <= 120; frame++)
        {
            Host.Step();
            var now = follower.Transform.Position;
            perFrame.Add(Vector3.Distance(last, now));
            travelled += Vector3.Distance(last, now);
            last = now;
        }

        // Two seconds at 3 units a second, measured along the way it went, on straight parts and round the bend alike.
        VectorAssert.Near(6f, travelled, 0.06f);
        // The follower's own count gets a tighter tolerance than the summed steps, because
        // straight steps between frames cut the bend slightly short.
        VectorAssert.Near(6f, follower.Distance, 1e-3f);
        // One frame should cover 0.05 units, give or take 5%, so a speed-up or slow-down in the
        // bend fails even if the total comes out right.
        Assert.All(perFrame, d => VectorAssert.Near(3f / 60f, d, 3f / 60f * 0.05f));
        // The point reached is the one at that arc distance.
        VectorAssert.Near(spline.GetPointAtDistance(6f), follower.Transform.Position, 1e-3f);
    }

    [Fact]
    public void TheFollowerStopsAtTheEndOfThePath()
    {
        var spline = MakeSpline(default, new(0, 0, 0), new(0, 0, 5), new(0, 0, 10));
        var follower = Follow(spline, 7f);
        // At 7 units a second the ball is at z = 7 after one second. Two more seconds would take
        // it to 21, but the path is 10 long and it must hold there.
        Host.RunSeconds(1f);
        Assert.False(follower.IsAtEnd);
        VectorAssert.Near(new Vector3(0, 0, 7), follower.Transform.Position, 1e-3f);
        Host.RunSeconds(2f);
        Assert.True(follower.IsAtEnd);
        VectorAssert.Near(new Vector3(0, 0, 10), follower.Transform.Position);
        VectorAssert.Near(10f, spline.Length, 1e-3f);
    }

    [Fact]
    public void EachControlPointRaisesOneEventInOrderAndTheLastKnowsItIsLast()
    {
        var spline = BentPath();
        var follower = Follow(spline, 2f);
        var reached = new List<(int index, bool last, int frame)>();
        // The frame number is taken inside the callback, so the timing check below sees when the
        // event was raised and not when the test looked.
        follower.AddControlPointListener(p => reached.Add((p.Index, p.IsLast, Scene.Time.FrameCount)));

        Host.Step();
        Assert.Equal([(0, false, 1)], reached); // the first point on the first step
        // 20 s at 2 units a second is 40 units, far beyond the end, so a point raised twice or
        // after the end would show up in the lists.
        Host.RunSeconds(20f);

        Assert.Equal([0, 1, 2, 3, 4], reached.Select(r => r.index));
        Assert.Equal([false, false, false, false, true], reached.Select(r => r.last));
        // Each point is reached when the follower has gone its arc distance.
        for (int i = 1; i < reached.Count; i++)
        {
            // Arc distance over speed gives the time a point is due. A point at distance 4 would
            // be due at 2 s, so frame 120 or 121 is accepted; the extra 1e-4 absorbs rounding.
            float due = spline.DistanceOfControlPoint(i) / 2f;
            Assert.InRange(reached[i].frame * Frame, due - 1e-4f, due + Frame + 1e-4f);
        }
    }

    [Fact]
    public void AFastFollowerStillRaisesEveryPointItPassesInOneFrame()
    {
        var spline = BentPath();
        // One frame at this speed is about 16.7 units, more than the whole path, so all five
        // points are passed in a single step.
        var follower = Follow(spline, 1000f);
        var reached = new List<int>();
        follower.AddControlPointListener(p => reached.Add(p.Index));
        Host.Step();
        Assert.Equal([0, 1, 2, 3, 4], reached);
        Assert.True(follower.IsAtEnd);
    }

    [Fact]
    public void AListenerAddedTwiceIsCalledOnce()
    {
        var follower = Follow(BentPath(), 1000f);
        var reached = new List<int>();
        // The delegate is kept in a variable so that both calls pass the same one; two separate
        // lambdas would count as different listeners.
        Action<SplineControlPoint> listener = p => reached.Add(p.Index);
        follower.AddControlPointListener(listener);
        follower.AddControlPointListener(listener);
        Host.Step();
        Assert.Equal([0, 1, 2, 3, 4], reached);
    }

    [Fact]
    public void AListenerThatPausesTheFollowerStopsLaterPointsCounting()
    {
        var follower = Follow(BentPath(), 1000f);
        var reached = new List<int>();
        follower.AddControlPointListener(p =>
        {
            reached.Add(p.Index);
            // All five points fall within the first step, so the pause has to take effect between
            // two events of the same frame. The further steps show that points 3 and 4 are not
            // raised later either.
            if (p.Index == 2) follower.Paused = true;
        });
        Host.Steps(3);
        Assert.Equal([0, 1, 2], reached);
    }

    [Fact]
    public void DisablingOrPausingStopsTheMovement()
    {
        var follower = Follow(BentPath(), 2f);
        // Half a second at 2 units a second leaves the ball 1 unit along, and the positions below
        // must equal this one exactly.
        Host.RunSeconds(0.5f);
        var held = follower.Transform.Position;

        follower.Enabled = false;
        Host.RunSeconds(1f);
        Assert.Equal(held, follower.Transform.Position);

        follower.Enabled = true;
        follower.Paused = true;
        Host.RunSeconds(1f);
        Assert.Equal(held, follower.Transform.Position);

        follower.Paused = false;
        Host.RunSeconds(0.5f);
        // 1 unit before the holds and 1 after makes 2, so the two seconds spent disabled and
        // paused are not caught up.
        VectorAssert.Near(2f, follower.Distance, 1e-3f);

        follower.GameObject.SetActive(false);
        Host.RunSeconds(1f);
        VectorAssert.Near(2f, follower.Distance, 1e-3f);
    }

    [Fact]
    public void TheRotationAtTheEndFacesTheEndDirection()
    {
        var spline = BentPath();
        var end = spline.GetRotationAtFraction(1f, quick: true);
        // Rotating +z by the orientation gives the direction it faces, so the checks compare
        // directions and leave roll untested.
        VectorAssert.Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, end), 1e-3f);
        var start = spline.GetRotationAtFraction(0f, quick: true);
        VectorAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, start), 0.05f);
        var smooth = spline.GetRotationAtFraction(1f, quick: false);
        VectorAssert.Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, smooth), 1e-3f);

        // Turning the spline object turns its orientations with it: +z becomes +x under a 90° yaw.
        spline.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The rotation is read again after the turn with no refresh call. The same yaw takes +x to
        // -z, which is why the local end point (6, 0, 10) is expected at (10, 0, -6).
        var turned = spline.GetRotationAtFraction(1f, quick: true);
        VectorAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, turned), 1e-3f);
        // And the path's points turn too.
        VectorAssert.Near(new Vector3(10, 0, -6), spline.GetPointAtDistance(spline.Length), 1e-3f);
    }

    [Fact]
    public void TheRotationAtTheEndOfACurvedPathFacesTheWayTheLastStepGoes()
    {
        var spline = MakeSpline(default, new(0, 0, 0), new(4, 0, 0), new(6, 0, 3));
        var endDirection = spline.GetDirectionAtDistance(spline.Length);
        // The last 0.01 units of the path give a measured end direction that does not depend on
        // the spline's own direction method.
        var nearEnd = spline.GetPointAtDistance(spline.Length) - spline.GetPointAtDistance(spline.Length - 0.01f);
        VectorAssert.Near(Vector3.Normalize(nearEnd), endDirection, 1e-3f);

        foreach (bool quick in new[] { true, false })
            VectorAssert.Near(endDirection, Vector3.Transform(Vector3.UnitZ, spline.GetRotationAtFraction(1f, quick)), 1e-3f);
        // Half way the orientation follows the path there.
        var midDirection = spline.GetDirectionAtDistance(spline.Length / 2);
        // A dot product above 0.99 allows about 8 degrees between the two directions.
        Assert.True(Vector3.Dot(midDirection, Vector3.Transform(Vector3.UnitZ, spline.GetRotationAtFraction(0.5f, quick: false))) > 0.99f);
    }

    [Fact]
    public void MovingAControlPointRebuildsTheTable()
    {
        var spline = MakeSpline(default, new(0, 0, 0), new(0, 0, 5), new(0, 0, 10));
        VectorAssert.Near(10f, spline.Length, 1e-3f);

        // Moving the last point from z = 10 to z = 20 must show in the next read of the length,
        // while the middle point stays about 5 units along.
        spline.GetControlPoint(2).Transform.LocalPosition = new Vector3(0, 0, 20);
        VectorAssert.Near(20f, spline.Length, 1e-2f);
        VectorAssert.Near(new Vector3(0, 0, 20), spline.GetPointAtDistance(spline.Length));
        VectorAssert.Near(5f, spline.DistanceOfControlPoint(1), 0.1f);
    }

    [Fact]
    public void HiddenAddedAndReorderedControlPointsRebuildTheTable()
    {
        var spline = MakeSpline(default, new(0, 0, 0), new(0, 0, 5), new(0, 0, 10));
        var middle = spline.GetControlPoint(1);

        // A point on an inactive object leaves the numbering: it reports -1, and the point after
        // it moves up from index 2 to 1.
        middle.GameObject.SetActive(false);
        Assert.Equal(-1, middle.Index);
        Assert.False(middle.IsLast);
        Assert.Equal(2, spline.ControlPointCount);
        Assert.True(spline.GetControlPoint(1).IsLast);

        middle.GameObject.SetActive(true);
        Assert.Equal(3, spline.ControlPointCount);
        Assert.Equal(1, middle.Index);

        var extra = Make("P3", new Vector3(0, 0, 15), spline.Transform);
        Assert.Equal(3, spline.ControlPointCount); // an object without the component is no control point
        extra.AddComponent<SplineControlPoint>();
        Assert.Equal(4, spline.ControlPointCount);
        VectorAssert.Near(15f, spline.Length, 1e-2f);
        Assert.True(extra.GetComponent<SplineControlPoint>()!.IsLast);

        // Indices follow sibling order, so the newest point goes from last to index 0 without
        // being moved in space.
        extra.Transform.SetAsFirstSibling();
        Assert.Equal(0, extra.GetComponent<SplineControlPoint>()!.Index);
        Assert.False(extra.GetComponent<SplineControlPoint>()!.IsLast);
    }

    [Fact]
    public void AFollowerOnAScaledSplineKeepsWorldSpeed()
    {
        var spline = MakeSpline(default, new(0, 0, 0), new(0, 0, 5), new(0, 0, 10));
        // Scaling by 2 makes the path 20 units long in the world. At 4 units a second the ball
        // must be at z = 4 after one second; a speed measured in local units would put it at 8.
        spline.Transform.LocalScale = new Vector3(2, 2, 2);
        var follower = Follow(spline, 4f);
        Host.RunSeconds(1f);
        VectorAssert.Near(new Vector3(0, 0, 4), follower.Transform.Position, 1e-3f);
        Host.RunSeconds(10f);
        VectorAssert.Near(new Vector3(0, 0, 20), follower.Transform.Position, 1e-3f);
    }
}
