/*
 * Tests ray casts against box colliders together with the camera's conversions between world and
 * screen. The constructor sets up one camera above and behind the play area. Most ray tests
 * project a world point to the screen, turn that pixel back into a ray and cast it, so an error in
 * either conversion or in the box test shows up as a wrong hit. The later tests check the
 * projection alone, against known geometry such as the screen centre and the field of view.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class PhysicsTests : SceneTest
{
    private readonly Camera _camera;
    private static readonly Vector3 CameraTarget = new(0, 0, 2);

    /// <summary>
    /// Runs before each test, so a test may change or hide the camera without affecting the next.
    /// The tag matters for the main camera test, and LookAt puts CameraTarget at the centre of the
    /// view.
    /// </summary>
    public PhysicsTests()
    {
        var go = Make("Main Camera", new Vector3(0, 12, -8));
        go.Tag = "MainCamera";
        go.Transform.LookAt(CameraTarget);
        _camera = go.AddComponent<Camera>();
    }

    private int W => Scene.Screen.Width;
    private int H => Scene.Screen.Height;

    /// <summary>
    /// Drops the depth in Z and keeps the pixel position, which is all that ScreenPointToRay needs.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world, W, H);
        return new Vector2(s.X, s.Y);
    }

    private Ray RayThrough(Vector3 world) => _camera.ScreenPointToRay(ScreenOf(world), W, H);

    /// <summary>
    /// Arguments left null keep the defaults of the object and collider. Size belongs to the
    /// collider and Scale to the transform, and the two multiply into the world size.
    /// </summary>
    private BoxCollider Box(string name, Vector3 position, Vector3? size = null, Vector3? euler = null, Vector3? scale = null)
    {
        var go = Make(name, position);
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        if (scale is { } s) go.Transform.LocalScale = s;
        var box = go.AddComponent<BoxCollider>();
        if (size is { } z) box.Size = z;
        return box;
    }

    /// <summary>
    /// Projects p onto the ray and measures from the foot of that perpendicular, which is right
    /// only for a direction of length one. With origin (0,0,0), direction (0,0,1) and p (3,0,5),
    /// along is 5, the nearest point is (0,0,5) and the distance is 3.
    /// </summary>
    private static float DistanceToRay(Ray ray, Vector3 p)
    {
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        return Vector3.Distance(ray.GetPoint(along), p);
    }

    public static TheoryData<Vector3, Vector3, Vector3> BoxCases => new()
    {
        // position, euler angles, scale
        { new Vector3(0, 0, 2), Vector3.Zero, Vector3.One },
        { new Vector3(-2.5f, 0, 5), Vector3.Zero, Vector3.One },
        { new Vector3(2.5f, 0.5f, -1), new Vector3(0, 45, 0), Vector3.One },
        { new Vector3(1, 0, 8), new Vector3(30, 60, 10), new Vector3(0.5f, 2f, 0.5f) },
        { new Vector3(-1.5f, -1, 0), Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void ARayThroughTheScreenPointOfABoxHitsThatBox(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var box = Box("Target", position, euler: euler, scale: scale);
        box.GameObject.Tag = "Launcher";
        // A second box far off the ray, so the cast has to choose and cannot just return the only
        // collider.
        Box("Elsewhere", new Vector3(40, 0, 40));

        Assert.True(Scene.Physics.Raycast(RayThrough(position), out var hit));

        Assert.Same(box, hit.Collider);
        Assert.Equal("Launcher", hit.GameObject.Tag);
        Assert.Same(box.Transform, hit.Transform);
        // The hit is on the near face: between the camera and the centre, within the box's reach of the centre.
        float toCentre = Vector3.Distance(_camera.Transform.Position, position);
        Assert.True(hit.Distance < toCentre);
        // Half the length of the scale vector is half the diagonal of a unit box, the farthest its
        // surface can be from the centre. For scale one that is about 0.87, and rotation does not
        // change it.
        Assert.True(toCentre - hit.Distance <= 0.5f * scale.Length() + 1e-3f);
        VectorAssert.Near(_camera.Transform.Position + Vector3.Normalize(position - _camera.Transform.Position) * hit.Distance, hit.Point, 1e-3f);
    }

    [Fact]
    public void TheNearestOfTwoBoxesOnTheSameLineIsHit()
    {
        var far = Box("Far", new Vector3(0, 0, 6));
        var dir = Vector3.Normalize(far.Transform.Position - _camera.Transform.Position);
        // Far is about 18.4 units from the camera, so a box 6 units along the same line stands
        // well in front of it.
        var near = Box("Near", _camera.Transform.Position + dir * 6f);

        Assert.True(Scene.Physics.Raycast(RayThrough(far.Transform.Position), out var hit));
        Assert.Same(near, hit.Collider);

        // Created the other way round, same answer.
        near.GameObject.SetActive(false);
        // Near existed before Nearer, whereas Far existed before Near. The nearest box wins in
        // both orders, so the result cannot depend on the order of creation.
        var nearer = Box("Nearer", _camera.Transform.Position + dir * 4f);
        near.GameObject.SetActive(true);
        Assert.True(Scene.Physics.Raycast(RayThrough(far.Transform.Position), out hit));
        Assert.Same(nearer, hit.Collider);

        // Nearer is centred 4 units away and reaches at most 0.87 towards the camera, so its
        // surface starts beyond 3.1 and a limit of 3 finds nothing.
        Assert.True(Scene.Physics.Raycast(RayThrough(far.Transform.Position), out hit, maxDistance: 3f) == false);
    }

    [Fact]
    public void InactiveDisabledAndDestroyedCollidersAreIgnored()
    {
        var back = Box("Back", new Vector3(0, 0, 6));
        var dir = Vector3.Normalize(back.Transform.Position - _camera.Transform.Position);
        var ray = RayThrough(back.Transform.Position);

        // The four boxes from here on stand between 5 and 6.5 units away, all in front of Back. If
        // one of them were not ignored, it would be hit instead.
        var hidden = Box("Hidden", _camera.Transform.Position + dir * 5f);
        hidden.GameObject.SetActive(false);
        var parent = Make("Parent");
        var child = Box("UnderHidden", _camera.Transform.Position + dir * 5.5f);
        child.Transform.SetParent(parent.Transform);
        // The child itself is never switched off; it must be ignored because its parent is.
        parent.SetActive(false);
        var disabled = Box("Disabled", _camera.Transform.Position + dir * 6f);
        disabled.Enabled = false;
        var destroyed = Box("Destroyed", _camera.Transform.Position + dir * 6.5f);
        Component.Destroy(destroyed.GameObject);
        Host.Step();

        Assert.True(Scene.Physics.Raycast(ray, out var hit));
        Assert.Same(back, hit.Collider);

        // Enabling it again makes it the hit, which proves that it stood in the ray's path and was
        // skipped only for being disabled.
        disabled.Enabled = true;
        Assert.True(Scene.Physics.Raycast(ray, out hit));
        Assert.Same(disabled, hit.Collider);
    }

    [Fact]
    public void ARayMissesWhatIsBesideOrBehindIt()
    {
        Box("Box", CameraTarget);
        var corner = _camera.ScreenPointToRay(new Vector2(5, 5), W, H);
        Assert.False(Scene.Physics.Raycast(corner, out _));

        // Placed on the ray's line but 3 units behind its origin. A test that treated the ray as
        // an endless line in both directions would report it.
        Box("Behind", _camera.Transform.Position - corner.Direction * 3f);
        Assert.False(Scene.Physics.Raycast(corner, out _));
    }

    [Fact]
    public void ARotatedAndScaledBoxIsHitOnItsOwnShape()
    {
        // A long thin bar along x, turned 45° about y: it covers the diagonal, not the axis.
        var bar = Box("Bar", new Vector3(0, 0, 2), size: new Vector3(1, 1, 1), euler: new Vector3(0, 45, 0), scale: new Vector3(6, 0.5f, 0.5f));
        // The point lies 2.5 units from the centre, inside the bar's half length of 3. Using (1,
        // 0, -1) rather than (1, 0, 1) also fixes the direction of the turn, since the bar does
        // not reach the other diagonal.
        var onDiagonal = new Vector3(0, 0, 2) + Vector3.Normalize(new Vector3(1, 0, -1)) * 2.5f;
        // This point is about 1.8 units from the bar's centre line, while the bar is only 0.25
        // thick to each side. An unrotated bar would be hit here.
        var onAxis = new Vector3(2.5f, 0, 2);

        Assert.True(Scene.Physics.Raycast(RayThrough(onDiagonal), out var hit));
        Assert.Same(bar, hit.Collider);
        Assert.False(Scene.Physics.Raycast(RayThrough(onAxis), out _));

        // The collider's own centre and size are in the object's local space.
        bar.Center = new Vector3(0, 0, 10); // local z stretched by 0.5: ten local units is five world units off
        Assert.False(Scene.Physics.Raycast(RayThrough(onDiagonal), out _));
    }

    [Fact]
    public void ABoxOnAScaledParentIsHitWhereItIsDrawn()
    {
        var parent = Make("Board", new Vector3(0, 0, 2));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var cell = Box("Cell", new Vector3(1.5f, 0, 0));
        // With worldPositionStays false the 1.5 is kept as a local position, so the parent's scale
        // and offset apply: 1.5 * 2 = 3 in x, and 2 in z.
        cell.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var world = cell.Transform.Position; // (3, 0, 2)
        VectorAssert.Near(new Vector3(3, 0, 2), world);

        // The cell is two units wide in the world. Probe its top face beside the edge that faces away from the
        // camera, so a ray that misses the face cannot run into the box further on.
        Assert.True(Scene.Physics.Raycast(RayThrough(world + new Vector3(0.9f, 1, 0)), out var hit));
        Assert.Same(cell, hit.Collider);
        VectorAssert.Near(world + new Vector3(0.9f, 1, 0), hit.Point, 1e-3f);
        // The cell reaches one unit to each side, from x = 2 to x = 4, with its top at y = 1. The
        // hit above aims at x = 3.9 and this miss at 4.1, so together they pin the edge to within
        // 0.1.
        Assert.False(Scene.Physics.Raycast(RayThrough(world + new Vector3(1.1f, 1, 0)), out _));
    }

    public static TheoryData<Vector3> WorldPoints => new()
    {
        CameraTarget, new Vector3(3, 0, 0), new Vector3(-4, 1, 9), new Vector3(0.5f, -2, 12), new Vector3(2, 3, -3),
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void AProjectedPointLiesOnTheRayBackThroughItsScreenPoint(Vector3 world)
    {
        var screen = _camera.WorldToScreenPoint(world, W, H);
        var ray = _camera.ScreenPointToRay(new Vector2(screen.X, screen.Y), W, H);

        // Rays start at the camera's position itself, so hit distances are measured from there.
        VectorAssert.Near(_camera.Transform.Position, ray.Origin);
        VectorAssert.Near(1f, ray.Direction.Length(), 1e-5f);
        Assert.True(DistanceToRay(ray, world) < 1e-3f);
        // The distance check alone would accept a point on the line behind the camera; the
        // positive dot product rules that out.
        Assert.True(Vector3.Dot(world - ray.Origin, ray.Direction) > 0);
        // Depth is the distance in front of the camera.
        VectorAssert.Near(Vector3.Dot(world - _camera.Transform.Position, _camera.Transform.Forward), screen.Z, 1e-3f);
    }

    [Fact]
    public void TheCameraTargetIsAtTheCentreOfTheScreenAndScreenAxesPointRightAndDown()
    {
        var centre = _camera.WorldToScreenPoint(CameraTarget, W, H);
        // The expected depth is taken from the result, so only X and Y are really compared here.
        VectorAssert.Near(new Vector3(W / 2f, H / 2f, centre.Z), centre, 1e-2f);
        Assert.Equal(centre, Scene.WorldToScreenPoint(CameraTarget));

        var right = ScreenOf(CameraTarget + _camera.Transform.Right);
        var up = ScreenOf(CameraTarget + _camera.Transform.Up);
        Assert.True(right.X > W / 2f + 1 && MathF.Abs(right.Y - H / 2f) < 1e-2f);
        // Screen Y grows downwards, so a step up in the world must give a smaller Y.
        Assert.True(up.Y < H / 2f - 1 && MathF.Abs(up.X - W / 2f) < 1e-2f);

        var centreRay = _camera.ScreenPointToRay(new Vector2(W / 2f, H / 2f), W, H);
        VectorAssert.Near(_camera.Transform.Forward, centreRay.Direction);
    }

    [Fact]
    public void TheScreenEdgesMatchTheVerticalFieldOfView()
    {
        _camera.FieldOfView = 60f;
        var top = _camera.ScreenPointToRay(new Vector2(W / 2f, 0), W, H);
        // Both vectors have length one, so the arc cosine of their dot product is the angle
        // between them. Pixel row 0 is the top edge, half the field of view from the centre: 60 /
        // 2 = 30 degrees.
        float angle = float.RadiansToDegrees(MathF.Acos(Vector3.Dot(top.Direction, _camera.Transform.Forward)));
        VectorAssert.Near(30f, angle, 1e-2f);
        Assert.True(Vector3.Dot(top.Direction, _camera.Transform.Up) > 0);
    }

    [Fact]
    public void TheMainCameraIsTheActiveOneTaggedMainCamera()
    {
        // This camera gets no tag here. The tagged one wins while its object is active, then the
        // other stands in, and with that disabled too the result is null.
        var other = Make("Other").AddComponent<Camera>();
        Assert.Same(_camera, Scene.MainCamera);
        _camera.GameObject.SetActive(false);
        Assert.Same(other, Scene.MainCamera);
        other.Enabled = false;
        Assert.Null(Scene.MainCamera);
    }
}
