/*
 * Checks the scene tree: how world placement follows from local placement and parents, how
 * reparenting and sibling order behave, and which objects searches can see. Most placement tests
 * build on TurnedParent, whose offset, quarter turn and scale of 2 make a wrong order of scaling,
 * turning and moving show up in the numbers. The tests create objects with Make, change their
 * transforms or active flags, and read the results back through Transform and Scene. Rotations are
 * compared as rotations or as angles with a wider tolerance.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class SceneTests : SceneTest
{
    /// <summary>A parent at (10,0,0), turned 90° about y (so its +x points along world -z) and scaled by 2.</summary>
    private GameObject TurnedParent()
    {
        var parent = Make("Parent", new Vector3(10, 0, 0));
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void WorldPlacementComposesParentTranslationRotationAndScale()
    {
        var parent = TurnedParent();
        var child = Make("Child", new Vector3(1, 0, 0), parent.Transform);
        child.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

        // (1,0,0) scaled to (2,0,0), turned onto -z, moved by (10,0,0).
        VectorAssert.Near(new Vector3(10, 0, -2), child.Transform.Position);
        // Yaw 90 + 30: forward (+z) turns to (sin 120°, 0, cos 120°).
        VectorAssert.Near(new Vector3(MathF.Sin(float.DegreesToRadians(120)), 0, MathF.Cos(float.DegreesToRadians(120))), child.Transform.Forward);
        VectorAssert.Near(new Vector3(0, 120, 0), child.Transform.EulerAngles, 1e-2f);
        VectorAssert.Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        VectorAssert.Near(new Vector3(10, 0, -2), child.Transform.TransformPoint(Vector3.Zero));
        // The inverse must undo the parent's placement as well as the child's, taking the child's
        // own world position back to its origin.
        VectorAssert.Near(Vector3.Zero, child.Transform.InverseTransformPoint(new Vector3(10, 0, -2)));
    }

    [Fact]
    public void SettingTheWorldPlacementUnderAParentSolvesTheLocalOne()
    {
        var parent = TurnedParent();
        var child = Make("Child", default, parent.Transform);

        // Setting the world position must store a local one. The offset (0,4,6) turned back is
        // (-6,4,0), and halving it for the parent's scale gives (-3,2,0).
        child.Transform.Position = new Vector3(10, 4, 6);
        // World offset (0,4,6) from the parent: undo the turn (world +z is the parent's -x), then the scale.
        VectorAssert.Near(new Vector3(-3, 2, 0), child.Transform.LocalPosition);
        VectorAssert.Near(new Vector3(10, 4, 6), child.Transform.Position);

        var world = MathUtil.FromEulerDegrees(0, 45, 0);
        child.Transform.Rotation = world;
        VectorAssert.SameRotation(world, child.Transform.Rotation);
        // World yaw 45 less the parent's 90 leaves -45 locally.
        VectorAssert.Near(new Vector3(0, -45, 0), child.Transform.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void MovingAnAncestorMovesEveryDescendantAfterTheirPlacementWasRead()
    {
        var root = Make("Root");
        var mid = Make("Mid", new Vector3(1, 0, 0), root.Transform);
        var leaf = Make("Leaf", new Vector3(0, 1, 0), mid.Transform);
        VectorAssert.Near(new Vector3(1, 1, 0), leaf.Transform.Position); // caches every level

        root.Transform.LocalPosition = new Vector3(0, 0, 5);
        // Now the middle level has been read since the move and the leaf has not. The turn that
        // follows must still reach the leaf through an ancestor in a different state.
        _ = mid.Transform.Position; // refresh the middle level only
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // turn: +x goes to +y, +y to -x
        // The leaf's offset (1,1,0) from the root turns to (-1,1,0), and the root's z of 5 is
        // added.
        VectorAssert.Near(new Vector3(-1, 1, 5), leaf.Transform.Position);

        mid.Transform.LocalScale = new Vector3(3, 3, 3);
        // Scaling the middle level by 3 puts the leaf at (1,3,0) from the root, which the turn
        // takes to (-3,1,0). A change of scale must therefore refresh descendants just as a move
        // or a turn does.
        VectorAssert.Near(new Vector3(-3, 1, 5), leaf.Transform.Position);
    }

    [Fact]
    public void SetParentKeepingTheWorldPlacement()
    {
        var parent = TurnedParent();
        var obj = Make("Obj", new Vector3(3, 4, 5));
        obj.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        var worldRotation = obj.Transform.Rotation;

        // Keeping the world placement means solving new local values: a world scale of 1 under a
        // parent scaled by 2 needs a local scale of 0.5. The object also leaves the scene roots,
        // since a root is an object without a parent.
        obj.Transform.SetParent(parent.Transform, worldPositionStays: true);

        Assert.Same(parent.Transform, obj.Transform.Parent);
        VectorAssert.Near(new Vector3(3, 4, 5), obj.Transform.Position);
        VectorAssert.SameRotation(worldRotation, obj.Transform.Rotation);
        VectorAssert.Near(Vector3.One, obj.Transform.LossyScale);
        VectorAssert.Near(new Vector3(0.5f, 0.5f, 0.5f), obj.Transform.LocalScale);
        Assert.DoesNotContain(obj, Scene.Roots);

        // Detaching runs the same conversion the other way and puts the object back among the
        // roots.
        obj.Transform.SetParent(null, worldPositionStays: true);
        VectorAssert.Near(new Vector3(3, 4, 5), obj.Transform.Position);
        VectorAssert.SameRotation(worldRotation, obj.Transform.Rotation);
        Assert.Contains(obj, Scene.Roots);
    }

    [Fact]
    public void SetParentKeepingTheLocalPlacement()
    {
        var parent = TurnedParent();
        var obj = Make("Obj", new Vector3(1, 0, 0));

        // The opposite choice: local values stay as they were, so the object jumps in the world
        // from (1,0,0) to (10,0,-2).
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);

        VectorAssert.Near(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
        VectorAssert.Near(Vector3.One, obj.Transform.LocalScale);
        VectorAssert.Near(new Vector3(10, 0, -2), obj.Transform.Position);
    }

    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        var a = Make("A");
        var b = Make("B", default, a.Transform);
        var c = Make("C", default, b.Transform);

        // Either call would close the tree into a loop, which would leave no root to end a walk up
        // the parents. The refused calls must also leave the existing links as they were, as the
        // last two assertions check.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Null(a.Transform.Parent);
        Assert.Same(b.Transform, c.Transform.Parent);
    }

    /// <summary>
    /// World up must not be parallel to the line of sight in a new case: the expected up would then
    /// have zero length and could not be normalised. The last two cases use an up other than y, so
    /// an implementation that ignores the argument fails.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookCases => new()
    {
        // from, target, world up
        { Vector3.Zero, new Vector3(0, 0, 5), Vector3.UnitY },
        { new Vector3(1, 2, 3), new Vector3(-4, 2, 3), Vector3.UnitY },
        { new Vector3(0, 10, -10), Vector3.Zero, Vector3.UnitY },
        { Vector3.Zero, new Vector3(0, 0, 5), Vector3.UnitX },
        { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookAtPointsTheForwardAxisAtTheTargetWithUpTowardsWorldUp(Vector3 from, Vector3 target, Vector3 worldUp)
    {
        var obj = Make("Eye", from);
        obj.Transform.LookAt(target, worldUp);

        var forward = Vector3.Normalize(target - from);
        VectorAssert.Near(forward, obj.Transform.Forward);
        // Up is world up with its forward part taken away.
        var expectedUp = Vector3.Normalize(worldUp - Vector3.Dot(worldUp, forward) * forward);
        // For the eye at (0,10,-10) looking at the origin, forward is (0,-0.71,0.71). Taking that
        // part out of (0,1,0) leaves (0,0.5,0.5), which normalises to (0,0.71,0.71).
        VectorAssert.Near(expectedUp, obj.Transform.Up);
        // Right-handed frame as the camera sees it: right = up × forward.
        VectorAssert.Near(Vector3.Cross(expectedUp, forward), obj.Transform.Right);
    }

    [Fact]
    public void LookAtUnderATurnedParentAimsInWorldSpace()
    {
        var parent = TurnedParent();
        // Local (0,0,1) lands at world (12,0,0), because the parent's +z points along world +x.
        // The direction to aim along is thus (8,5,7), and treating the target as local to the
        // parent would give another.
        var eye = Make("Eye", new Vector3(0, 0, 1), parent.Transform);
        var target = new Vector3(20, 5, 7);

        eye.Transform.LookAt(target);

        VectorAssert.Near(Vector3.Normalize(target - eye.Transform.Position), eye.Transform.Forward);
        // Called without an up vector, LookAt must still keep the eye upright; for this direction
        // up has a y of about 0.9.
        Assert.True(eye.Transform.Up.Y > 0.5f);
    }

    [Fact]
    public void SiblingOrderFollowsCreationAndTheSiblingCalls()
    {
        var parent = Make("Parent");
        var a = Make("A", default, parent.Transform);
        var b = Make("B", default, parent.Transform);
        var c = Make("C", default, parent.Transform);
        Assert.Equal(["A", "B", "C"], Children(parent));

        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["C", "A", "B"], Children(parent));
        Assert.Equal(0, c.Transform.GetSiblingIndex());

        c.Transform.SetAsLastSibling();
        Assert.Equal(["A", "B", "C"], Children(parent));

        // Out-of-range indices are clamped, not refused: 99 moves the object to the end and -5 to
        // the front.
        b.Transform.SetSiblingIndex(99);
        Assert.Equal(["A", "C", "B"], Children(parent));
        b.Transform.SetSiblingIndex(-5);
        Assert.Equal(["B", "A", "C"], Children(parent));

        // A new child goes to the end, even after its siblings have been reordered.
        var d = Make("D", default, parent.Transform);
        Assert.Equal(["B", "A", "C", "D"], Children(parent));
        Assert.Equal(3, d.Transform.GetSiblingIndex());

        // The child order is also the search order.
        a.AddComponent<Marker>();
        c.AddComponent<Marker>();
        // A received its marker before C, so finding C shows the search follows child order and
        // not the order in which components were added.
        c.Transform.SetAsFirstSibling();
        Assert.Same(c, parent.GetComponentInChildren<Marker>()!.GameObject);
    }

    [Fact]
    public void RootSiblingOrderIsTheOrderOfTheSceneRootsAndOfSearches()
    {
        var first = Make("Twin");
        var second = Make("Twin");
        second.AddComponent<Marker>();
        first.AddComponent<Marker>();

        // Roots have no parent to hold their order, so the sibling calls reorder Scene.Roots
        // itself. Both objects share a name, which lets Find show which one comes first.
        second.Transform.SetAsFirstSibling();

        Assert.Equal(0, second.Transform.GetSiblingIndex());
        Assert.Same(second, Scene.Roots[0]);
        Assert.Same(second, Scene.Find("Twin"));
        Assert.Same(second, Scene.FindObjectOfType<Marker>()!.GameObject);

        second.Transform.SetAsLastSibling();
        Assert.Same(first, Scene.Roots[0]);
        Assert.Same(first, Scene.Find("Twin"));
    }

    [Fact]
    public void ActiveInHierarchyNeedsTheObjectAndEveryParentActive()
    {
        var top = Make("Top");
        var mid = Make("Mid", default, top.Transform);
        var leaf = Make("Leaf", default, mid.Transform);

        top.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // Hiding a parent changes only the combined state; the child's own flag stays on, which is
        // how it can come back later.
        Assert.True(leaf.ActiveSelf);

        // The leaf's own flag is turned off while its ancestor is already hidden. Showing the
        // ancestor again must not override it: mid returns and leaf does not.
        leaf.SetActive(false);
        top.SetActive(true);
        Assert.True(mid.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);

        leaf.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        // Moving under an inactive parent hides; moving out shows again.
        var hidden = Make("Hidden");
        hidden.SetActive(false);
        // Moving mid must update the whole branch below it, so the check is made on leaf, whose
        // own parent did not change.
        mid.Transform.SetParent(hidden.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        mid.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void FindByNameAndByTypeSeeActiveObjectsOnly()
    {
        // There are two ways to be inactive: this target is hidden only through its parent, while
        // the one below has its own flag off. Searches must pass over both.
        var hiddenParent = Make("HiddenParent");
        var hiddenTarget = Make("Target", default, hiddenParent.Transform);
        hiddenTarget.AddComponent<Marker>();
        hiddenParent.SetActive(false);

        var inactive = Make("Target");
        inactive.AddComponent<Marker>();
        inactive.SetActive(false);

        Assert.Null(Scene.Find("Target"));
        Assert.Null(Scene.FindObjectOfType<Marker>());
        // With no match the plural search gives an empty collection, whereas the single searches
        // give null.
        Assert.Empty(Scene.FindObjectsOfType<Marker>());

        // The visible target is nested under a holder, so a search that looked only at the roots
        // would miss it.
        var holder = Make("Holder");
        var visible = Make("Target", default, holder.Transform);
        var marker = visible.AddComponent<Marker>();

        Assert.Same(visible, Scene.Find("Target"));
        Assert.Same(marker, Scene.FindObjectOfType<Marker>());
        Assert.Equal([marker], Scene.FindObjectsOfType<Marker>());

        // A direct child is found by name on its parent whether it is active or not.
        Assert.Same(hiddenTarget.Transform, hiddenParent.Transform.Find("Target"));
        Assert.Null(hiddenParent.Transform.Find("Nobody"));
    }

    [Fact]
    public void FindWithTagSkipsInactiveObjects()
    {
        // The inactive object is created first, so a search that ignored the flag would return it
        // instead of the active one.
        var off = Make("Off");
        off.Tag = "Player";
        off.SetActive(false);
        var on = Make("On");
        on.Tag = "Player";

        Assert.Same(on, Scene.FindWithTag("Player"));
        Assert.True(on.CompareTag("Player"));
        Assert.Null(Scene.FindWithTag("Enemy"));
    }

    private static string[] Children(GameObject parent)
    {
        // Copies the names in index order into a new array, so the result is a snapshot that later
        // sibling moves do not change.
        var names = new string[parent.Transform.ChildCount];
        for (int i = 0; i < names.Length; i++) names[i] = parent.Transform.GetChild(i).GameObject.Name;
        return names;
    }

    /// <summary>
    /// Empty on purpose: a component type used nowhere else in these tests, so searches by type
    /// find only the objects that were given one.
    /// </summary>
    private sealed class Marker : Component { }
}
