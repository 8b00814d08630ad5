using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// A widget's place on its canvas: anchors (fractions of the parent's rectangle), a pivot (fraction of its own),
/// an offset of the pivot from the anchor point and a size, in reference pixels. A widget without a widget parent
/// fills the canvas.
/// </summary>
public class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);

    /// <summary>
    /// A drawing scale about the pivot (a button's press effect). It leaves the layout and the area that takes
    /// the pointer alone and applies to the widgets below this one: see <see cref="DrawRect"/>.
    /// </summary>
    public float VisualScale = 1f;

    /// <summary>Stretches the widget over its parent (anchors 0..1, no offset, no extra size).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Position = Vector2.Zero;
        Size = Vector2.Zero;
    }

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    private Widget? ParentWidget
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Widget>() is { } w) return w;
            return null;
        }
    }

    /// <summary>The rectangle in canvas reference pixels.</summary>
    public UiRect Rect
    {
        get
        {
            var parent = ParentWidget;
            UiRect pr = parent?.Rect ?? (Canvas?.ReferenceRect ?? new UiRect(0, 0, 720, 1280));
            if (this is Canvas c) return c.ReferenceRect;
            float ax0 = pr.X + pr.Width * AnchorMin.X, ax1 = pr.X + pr.Width * AnchorMax.X;
            float ay0 = pr.Y + pr.Height * AnchorMin.Y, ay1 = pr.Y + pr.Height * AnchorMax.Y;
            float w = ax1 - ax0 + Size.X, h = ay1 - ay0 + Size.Y;
            float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X;
            float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y;
            return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect => Rect.Scaled(Canvas?.Scale ?? 1f);

    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>
    /// Where the widget is drawn, in screen pixels: <see cref="ScreenRect"/> scaled by its own
    /// <see cref="VisualScale"/> about its pivot, then by each widget parent's about that parent's pivot.
    /// </summary>
    public UiRect DrawRect
    {
        get
        {
            var r = ScreenRect;
            for (Widget? w = this; w != null; w = w.ParentWidget)
            {
                if (w.VisualScale == 1f) continue;
                var box = w == this ? r : w.ScreenRect;
                float s = w.VisualScale;
                float px = box.X + box.Width * w.Pivot.X, py = box.Y + box.Height * w.Pivot.Y;
                r = new UiRect(px + (r.X - px) * s, py + (r.Y - py) * s, r.Width * s, r.Height * s);
            }
            return r;
        }
    }

    /// <summary>The product of this widget's and its widget parents' <see cref="VisualScale"/> (for text sizes and corner radii).</summary>
    public float DrawScale
    {
        get
        {
            float s = 1f;
            for (Widget? w = this; w != null; w = w.ParentWidget) s *= w.VisualScale;
            return s;
        }
    }

    /// <summary>The pivot of the widget in screen pixels (what <see cref="SetScreenPosition"/> moves).</summary>
    public Vector2 PivotScreenPoint
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
        }
    }

    /// <summary>Moves the widget so its pivot lands on a screen point (the guide hand follows a launcher this way).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        float scale = Canvas?.Scale ?? 1f;
        var target = screen / scale;
        var current = Rect;
        var pivotNow = new Vector2(current.X + current.Width * Pivot.X, current.Y + current.Height * Pivot.Y);
        Position += target - pivotNow;
    }
}
