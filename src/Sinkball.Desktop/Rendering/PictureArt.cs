/*
 * Draws the interface's icons, the coin, the guide's hand and two helper pictures as plain shapes
 * on a SketchImage. The All table ties a resource path and pixel size to a drawing method;
 * Pictures looks the method up, runs it on a fresh sketch of that size, then caches and uploads
 * the result. Placeholder and Disc stay out of the table because Pictures registers them under
 * names of its own. Shapes land in call order, later ones over earlier ones, so the order of calls
 * is part of each drawing. The methods share nothing but read-only colours, which lets Pictures
 * run several on different threads at once.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The drawings of the interface's pictures, in drawing units (1 on the shorter side, y down). Icons
/// that sit on buttons are white shapes the interface tints; the coin and the hand carry their own
/// colours.
/// </summary>
internal static class PictureArt
{
    private static readonly RColor White = new(255, 255, 255, 255);
    private static readonly RColor Ink = new(0x3A, 0x3F, 0x55, 255);
    /// <summary>
    /// Painting with this cuts a hole in what is already there, so a shape in this colour must
    /// follow the shape it is cut from.
    /// </summary>
    private static readonly RColor Clear = SketchImage.Clear;

    /// <summary>Every drawn picture by resource path, with its size in pixels (twice the size it is shown at).</summary>
    public static readonly (string Path, int Width, int Height, Action<SketchImage> Draw)[] All =
    {
        ("Textures/UI/SoundOn", 128, 128, SoundOn),
        ("Textures/UI/SoundOff", 128, 128, SoundOff),
        ("Textures/UI/VibrationOn", 128, 128, VibrationOn),
        ("Textures/UI/VibrationOff", 128, 128, VibrationOff),
        ("Textures/UI/Settings", 128, 128, Settings),
        ("Textures/UI/Skin", 128, 128, Shirt),
        ("Textures/UI/Restart", 128, 128, Restart),
        ("Textures/UI/Video", 128, 128, Video),
        ("Textures/UI/Coin", 128, 128, Coin),
        ("Textures/UI/Hand", 240, 300, Hand),
        ("Textures/UI/Hint", 128, 128, Bulb),
        ("Textures/UI/Sliders", 128, 128, Sliders),
    };

    /// <summary>Three sliders, each knob at its own place: the desktop's settings.</summary>
    public static void Sliders(SketchImage s)
    {
        ReadOnlySpan<float> knobs = [0.32f, 0.66f, 0.45f];
        for (int i = 0; i < knobs.Length; i++)
        {
            // Rows fall at 0.24, 0.50 and 0.76. The track is 0.07 high and starts 0.035 above y,
            // so it is centred on its knob.
            float y = 0.24f + i * 0.26f;
            s.RoundRect(0.12f, y - 0.035f, 0.76f, 0.07f, 0.035f, White);
            s.Circle(knobs[i], y, 0.11f, White);
            // Cut last, so the hole goes through the track as well as the knob and leaves a ring.
            s.Circle(knobs[i], y, 0.05f, Clear);
        }
    }

    /// <summary>
    /// The loudspeaker both sound icons start from. A negative shift moves the whole of it left,
    /// making room for the waves or the cross on its right.
    /// </summary>
    private static void Speaker(SketchImage s, float shift)
    {
        s.RoundRect(0.12f + shift, 0.37f, 0.20f, 0.26f, 0.04f, White);
        // The cone starts at 0.28, inside the box that ends at 0.32, so the two join without a
        // seam.
        Span<Vector2> cone = stackalloc Vector2[] { new(0.28f + shift, 0.37f), new(0.52f + shift, 0.17f), new(0.52f + shift, 0.83f), new(0.28f + shift, 0.63f) };
        s.Polygon(cone, White);
        // Small discs over the cone's two sharp right-hand corners round them off.
        s.Circle(0.505f + shift, 0.19f, 0.03f, White);
        s.Circle(0.505f + shift, 0.81f, 0.03f, White);
    }

    public static void SoundOn(SketchImage s)
    {
        Speaker(s, -0.02f);
        s.Arc(0.50f, 0.5f, 0.15f, -48f, 48f, 0.075f, White);
        s.Arc(0.50f, 0.5f, 0.29f, -50f, 50f, 0.075f, White);
    }

    public static void SoundOff(SketchImage s)
    {
        Speaker(s, -0.04f);
        s.Line(new Vector2(0.62f, 0.39f), new Vector2(0.86f, 0.61f), 0.08f, White);
        s.Line(new Vector2(0.62f, 0.61f), new Vector2(0.86f, 0.39f), 0.08f, White);
    }

    private static void Phone(SketchImage s)
    {
        s.RoundRect(0.335f, 0.15f, 0.33f, 0.70f, 0.08f, White);
        s.RoundRect(0.395f, 0.23f, 0.21f, 0.48f, 0.025f, Clear);
        s.Circle(0.5f, 0.775f, 0.035f, Clear);
    }

    public static void VibrationOn(SketchImage s)
    {
        Phone(s);
        foreach (float side in new[] { -1f, 1f })
        {
            // The zigzag swings between near and far: 0.25 and 0.14 on the left, 0.75 and 0.86 on
            // the right, clear of the phone's sides at 0.335 and 0.665.
            float near = 0.5f + side * 0.25f, far = 0.5f + side * 0.36f;
            s.Line(new Vector2(near, 0.30f), new Vector2(far, 0.40f), 0.055f, White);
            s.Line(new Vector2(far, 0.40f), new Vector2(near, 0.50f), 0.055f, White);
            s.Line(new Vector2(near, 0.50f), new Vector2(far, 0.60f), 0.055f, White);
            s.Line(new Vector2(far, 0.60f), new Vector2(near, 0.70f), 0.055f, White);
        }
    }

    public static void VibrationOff(SketchImage s)
    {
        Phone(s);
        // A slash with a gap cut on either side, so it reads over the phone.
        s.Line(new Vector2(0.20f, 0.16f), new Vector2(0.80f, 0.84f), 0.17f, Clear);
        // Has to follow the wider clear stroke, which would otherwise erase it. The gap left on
        // either side is (0.17 - 0.075) / 2 = 0.0475.
        s.Line(new Vector2(0.20f, 0.16f), new Vector2(0.80f, 0.84f), 0.075f, White);
    }

    public static void Settings(SketchImage s)
    {
        const int teeth = 8;
        // Allocated once outside the loop and refilled for each tooth: stack memory taken inside
        // the loop would pile up until the method returns.
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // dir turned a quarter, so the tooth's width is measured across its own direction at
            // any angle.
            var side = new Vector2(-dir.Y, dir.X);
            var c = new Vector2(0.5f, 0.5f);
            // The tooth narrows from a half-width of 0.085 at its root to 0.065 at its tip. The
            // root corners lie about 0.264 from the centre, under the disc of radius 0.31 drawn
            // afterwards, so no gap shows between tooth and wheel.
            tooth[0] = c + dir * 0.25f + side * 0.085f;
            tooth[1] = c + dir * 0.43f + side * 0.065f;
            tooth[2] = c + dir * 0.43f - side * 0.065f;
            tooth[3] = c + dir * 0.25f - side * 0.085f;
            s.Polygon(tooth, White);
        }
        s.Circle(0.5f, 0.5f, 0.31f, White);
        s.Circle(0.5f, 0.5f, 0.125f, Clear);
    }

    public static void Shirt(SketchImage s)
    {
        Span<Vector2> left = stackalloc Vector2[] { new(0.36f, 0.17f), new(0.06f, 0.38f), new(0.17f, 0.56f), new(0.31f, 0.47f) };
        s.Polygon(left, White);
        Span<Vector2> right = stackalloc Vector2[] { new(0.64f, 0.17f), new(0.69f, 0.47f), new(0.83f, 0.56f), new(0.94f, 0.38f) };
        s.Polygon(right, White);
        s.RoundRect(0.29f, 0.17f, 0.42f, 0.69f, 0.05f, White);
        // The collar: the circle reaches down to 0.245, biting 0.075 into the body's top edge at
        // 0.17. It must come after the body and sleeves.
        s.Circle(0.5f, 0.13f, 0.115f, Clear);
    }

    public static void Restart(SketchImage s)
    {
        // Angles are in degrees and grow clockwise on screen, as y points down. The sweep is 270
        // degrees, leaving a quarter open for the arrowhead.
        const float radius = 0.27f, from = -62f, to = 208f, thickness = 0.105f;
        var c = new Vector2(0.5f, 0.53f);
        s.Arc(c.X, c.Y, radius, from, to, thickness, White);
        float a = to * MathF.PI / 180f;
        var end = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        // The direction of travel at the arc's end, the derivative of (cos, sin). At 208 degrees
        // it is about (0.47, -0.88), up and to the right, so the arrowhead carries on round the
        // circle.
        var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var across = new Vector2(-along.Y, along.X);
        // The base sits 0.02 behind the arc's end so that the head overlaps the stroke.
        s.Triangle(end + along * 0.16f, end + across * 0.15f - along * 0.02f, end - across * 0.15f - along * 0.02f, White);
    }

    public static void Video(SketchImage s)
    {
        s.RoundRect(0.08f, 0.27f, 0.58f, 0.46f, 0.09f, White);
        // The lens's point at 0.62 is hidden inside the body, which ends at 0.66.
        Span<Vector2> lens = stackalloc Vector2[] { new(0.62f, 0.5f), new(0.93f, 0.29f), new(0.93f, 0.71f) };
        s.Polygon(lens, White);
        s.Circle(0.905f, 0.31f, 0.03f, White);
        s.Circle(0.905f, 0.69f, 0.03f, White);
        Span<Vector2> play = stackalloc Vector2[] { new(0.30f, 0.38f), new(0.47f, 0.5f), new(0.30f, 0.62f) };
        s.Polygon(play, Clear);
    }

    public static void Coin(SketchImage s)
    {
        var edge = new RColor(0xC9, 0x82, 0x12, 255);
        var face = new RColor(0xFF, 0xC5, 0x33, 255);
        var groove = new RColor(0xE8, 0xA1, 0x1C, 255);
        var shine = new RColor(0xFF, 0xE9, 0x9A, 255);
        s.Circle(0.5f, 0.5f, 0.47f, edge);
        // Set 0.03 higher than the edge's disc, so the rim shows 0.01 at the top and 0.07 at the
        // bottom, which gives the coin its thickness.
        s.Circle(0.5f, 0.47f, 0.43f, face);
        s.Ring(0.5f, 0.47f, 0.33f, 0.285f, groove);
        s.Circle(0.5f, 0.47f, 0.285f, face);
        s.Arc(0.5f, 0.47f, 0.37f, 200f, 250f, 0.045f, shine);
        Star(s, new Vector2(0.5f, 0.475f), 0.17f, 0.075f, groove);
    }

    internal static void Star(SketchImage s, Vector2 c, float outer, float inner, RColor color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up (-90 degrees with y down) and steps by 36 degrees; even points
            // are tips at the outer radius, odd ones notches at the inner.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        // A star is not convex: a fan from the middle fills it.
        for (int i = 0; i < 10; i++) s.Triangle(c, points[i], points[(i + 1) % 10], color);
    }

    /// <summary>A pointing hand whose fingertip is at (0.32, 0.04) of the picture (the guide's pivot).</summary>
    public static void Hand(SketchImage s)
    {
        // Units: 1 is the width; the picture is 1.25 units tall.
        var fill = new RColor(0xFF, 0xF6, 0xEC, 255);
        var cuff = new RColor(0x4F, 0xA3, 0xF7, 255);
        const float outline = 0.035f;
        // The whole hand is drawn enlarged in ink, then again at its true size in the fill.
        // Finishing one part at a time would leave ink lines where fingers and palm overlap.
        for (int pass = 0; pass < 2; pass++)
        {
            var color = pass == 0 ? Ink : fill;
            float grow = pass == 0 ? outline : 0f;
            // A stroke grows by the outline on both sides, hence twice: 0.17 becomes 0.24 in the
            // ink pass.
            s.Line(new Vector2(0.32f, 0.135f), new Vector2(0.32f, 0.62f), 0.17f + 2 * grow, color);
            s.Line(new Vector2(0.50f, 0.56f), new Vector2(0.50f, 0.66f), 0.15f + 2 * grow, color);
            s.Line(new Vector2(0.645f, 0.58f), new Vector2(0.645f, 0.68f), 0.145f + 2 * grow, color);
            s.Line(new Vector2(0.785f, 0.62f), new Vector2(0.785f, 0.71f), 0.135f + 2 * grow, color);
            s.RoundRect(0.235f - grow, 0.60f - grow, 0.625f + 2 * grow, 0.47f + 2 * grow, 0.16f + grow, color);
            s.Line(new Vector2(0.25f, 0.84f), new Vector2(0.12f, 0.66f), 0.15f + 2 * grow, color);
        }
        // The folds between the fingers.
        s.Line(new Vector2(0.575f, 0.60f), new Vector2(0.575f, 0.70f), 0.022f, Ink);
        s.Line(new Vector2(0.715f, 0.63f), new Vector2(0.715f, 0.72f), 0.022f, Ink);
        // Grown at the top and sides but not below: it runs from 1.025 to 1.23, where the cuff
        // also ends.
        s.RoundRect(0.30f - outline, 1.06f - outline, 0.52f + 2 * outline, 0.17f + outline, 0.04f, Ink);
        s.RoundRect(0.30f, 1.06f, 0.52f, 0.17f, 0.03f, cuff);
    }

    /// <summary>A light bulb with a few rays: the hint.</summary>
    public static void Bulb(SketchImage s)
    {
        s.Circle(0.5f, 0.42f, 0.22f, White);
        Span<Vector2> neck = stackalloc Vector2[] { new(0.36f, 0.52f), new(0.64f, 0.52f), new(0.59f, 0.69f), new(0.41f, 0.69f) };
        s.Polygon(neck, White);
        s.RoundRect(0.40f, 0.71f, 0.20f, 0.05f, 0.02f, White);
        s.RoundRect(0.42f, 0.78f, 0.16f, 0.05f, 0.02f, White);
        // A glint cut out of the glass at its upper left, so the circle must be there first.
        s.Arc(0.5f, 0.42f, 0.13f, 200f, 250f, 0.04f, Clear);
        for (int i = 0; i < 5; i++)
        {
            // Rays at 200, 235, 270, 305 and 340 degrees: the middle one points straight up and
            // the others mirror each other about it.
            float a = (200f + i * 35f) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            s.Line(new Vector2(0.5f, 0.42f) + d * 0.30f, new Vector2(0.5f, 0.42f) + d * 0.40f, 0.05f, White);
        }
    }

    /// <summary>What a missing picture shows: a soft rounded square with a circle and a triangle, like a landscape.</summary>
    public static void Placeholder(SketchImage s)
    {
        var back = new RColor(0xE3, 0xE7, 0xF2, 255);
        var shape = new RColor(0xB9, 0xC2, 0xDA, 255);
        s.RoundRect(0.04f, 0.04f, 0.92f, 0.92f, 0.18f, back);
        s.Circle(0.34f, 0.36f, 0.11f, shape);
        s.Triangle(new Vector2(0.18f, 0.80f), new Vector2(0.50f, 0.42f), new Vector2(0.82f, 0.80f), shape);
    }

    /// <summary>A white disc filling the picture: the corners of the interface's rounded rectangles.</summary>
    public static void Disc(SketchImage s) => s.Circle(0.5f, 0.5f, 0.5f, White);
}
