namespace Sinkball.Engine;

/// <summary>
/// Drawing order of interface objects: canvases by <see cref="Canvas.SortOrder"/>, then the scene's hierarchy depth
/// first (a parent draws before its children, earlier siblings before later ones, earlier roots before later ones).
/// Later in this order is nearer the player.
/// </summary>
public static class UiOrder
{
    private const int LayerSpan = 1 << 20;

    /// <summary>
    /// The position of a component's object in drawing order as one number: its canvas layer, then its rank in a
    /// depth-first walk of the scene. Exact for up to a million objects; <see cref="Compare"/> needs no such bound.
    /// </summary>
    public static int Of(Component c)
    {
        long layer = Math.Clamp(LayerOf(c), -2000, 2000);
        long rank = Math.Min(Rank(c.Transform), LayerSpan - 1);
        return (int)(layer * LayerSpan + rank);
    }

    /// <summary>Negative when <paramref name="a"/> draws before (under) <paramref name="b"/>, positive when after, 0 for the same object.</summary>
    public static int Compare(Component a, Component b)
    {
        int byLayer = LayerOf(a).CompareTo(LayerOf(b));
        return byLayer != 0 ? byLayer : Compare(a.Transform, b.Transform);
    }

    /// <summary>Sorts components into drawing order.</summary>
    public static IComparer<Component> Comparer { get; } = Comparer<Component>.Create(Compare);

    /// <summary>Hierarchy order of two objects: an ancestor first, else by the sibling order where their paths part.</summary>
    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one is the other's ancestor
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int LayerOf(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas.SortOrder;
        return 0;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // Objects before this one in a depth-first walk of the whole scene.
    private static long Rank(Transform t)
    {
        long rank = 0;
        for (var n = t; ; n = n.Parent)
        {
            var siblings = n.Parent?._children ?? n.GameObject.Scene?.RootTransforms;
            if (siblings != null)
            {
                for (int i = 0; i < siblings.Count && siblings[i] != n; i++) rank += Size(siblings[i]);
            }
            if (n.Parent == null) return rank;
            rank++; // the parent itself
        }
    }

    private static long Size(Transform t)
    {
        long n = 1;
        for (int i = 0; i < t._children.Count; i++) n += Size(t._children[i]);
        return n;
    }
}
