/*
 * Walks a small object tree twice with one SceneWalk and compares the names with the expected
 * depth-first order; the tree holds an inactive branch, an inactive root and a destroyed child.
 */
namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class SceneWalkTests : SceneTest
{
    [Fact]
    public void A_walk_takes_each_active_object_before_its_children_in_their_order_and_leaves_out_what_is_hidden_or_gone()
    {
        var a = Make("A");
        var a1 = Make("A1", parent: a.Transform);
        Make("A1x", parent: a1.Transform);
        Make("A2", parent: a.Transform);
        var hidden = Make("Hidden", parent: a.Transform);
        // Active itself, so only its parent's state can keep it out.
        Make("UnderHidden", parent: hidden.Transform);
        hidden.SetActive(false);
        var b = Make("B");
        var gone = Make("Gone", parent: b.Transform);
        Make("B2", parent: b.Transform);
        Make("Off").SetActive(false);
        Host.Step();
        // B2 comes after Gone among B's children, so the walk must go on past the removed one.
        Component.Destroy(gone);
        Host.Step();

        var walk = new SceneWalk();
        var seen = new List<string>();
        for (int round = 0; round < 2; round++)
        {
            // The same walk again gives the same order: nothing is left over from the last one.
            seen.Clear();
            walk.Start(Scene);
            while (walk.Next(out var t)) seen.Add(t.GameObject.Name);
            Assert.Equal(new[] { "A", "A1", "A1x", "A2", "B", "B2" }, seen);
        }
    }
}
