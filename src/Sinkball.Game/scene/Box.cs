using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// Where a widget sits in its parent, in reference pixels with y down: anchors (fractions of the parent), a pivot
/// (a fraction of itself), the pivot's offset from the anchor point and a size.
/// </summary>
public readonly record struct Box(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 MiddleLeft = new(0, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), BottomCenter = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>Anchored to one point of the parent, with the widget's matching point on it (top-left on top-left, ...).</summary>
    public static Box At(Vector2 anchor, float x, float y, float width, float height) =>
        new(anchor, anchor, anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored to one point of the parent, with its own pivot.</summary>
    public static Box At(Vector2 anchor, Vector2 pivot, float x, float y, float width, float height) =>
        new(anchor, anchor, pivot, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Over the whole parent.</summary>
    public static Box Fill => new(Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);

    /// <summary>Over the whole parent but for insets (left, top, right, bottom).</summary>
    public static Box Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, Center, new Vector2((left - right) / 2, (top - bottom) / 2), new Vector2(-(left + right), -(top + bottom)));

    public void ApplyTo(Widget w)
    {
        w.AnchorMin = AnchorMin;
        w.AnchorMax = AnchorMax;
        w.Pivot = Pivot;
        w.Position = Position;
        w.Size = Size;
    }
}
