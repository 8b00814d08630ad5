using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// Clips the widgets below it to its own rectangle: what lies outside is neither drawn nor hit by the pointer
/// (a scroll view's pages outside its window, for example). Masks nest: a widget shows only where every mask
/// above it lets it.
/// </summary>
public sealed class RectMask : Widget
{
    /// <summary>The screen rectangle the masks above <paramref name="c"/> let it show in, or null when no mask is above it.</summary>
    public static UiRect? ClipOf(Component c)
    {
        UiRect? clip = null;
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var mask = t.GameObject.GetComponent<RectMask>();
            if (mask == null || !mask.IsActiveAndEnabled) continue;
            var r = mask.ScreenRect;
            clip = clip is { } inner ? Intersect(inner, r) : r;
        }
        return clip;
    }

    /// <summary>Whether a mask above <paramref name="c"/> hides the screen point (it then takes no pointer there).</summary>
    public static bool Hides(Component c, Vector2 screenPoint) => ClipOf(c) is { } clip && !clip.Contains(screenPoint);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
