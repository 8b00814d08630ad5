using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The drawings of the skin shop: the three page titles (a ribbon in the colour of the rarity), the four item
/// backgrounds and the shop's white icons, in drawing units (1 on the shorter side, y down). The background under
/// the draw's highlight is a bright gold tile with a white ring and sparkles, nothing like the grey of a locked one.
/// </summary>
internal static class ShopArt
{
    private static readonly RColor White = new(255, 255, 255, 255);
    private const string Ui = "Textures/Skin/UI/";

    /// <summary>Every shop picture by resource path, with its size in pixels (twice the size it is shown at).</summary>
    public static readonly (string Path, int Width, int Height, Action<SketchImage> Draw)[] All =
    {
        (Ui + "SkinTitleCommon", 840, 208, s => Ribbon(s, Hex(0x5BC98C), Hex(0x3E9E6B), Hex(0xBFEED3), 0)),
        (Ui + "SkinTitleRare", 840, 208, s => Ribbon(s, Hex(0x4FA3F7), Hex(0x2F7FD0), Hex(0xCFE6FF), 1)),
        (Ui + "SkinTitleLegendary", 840, 208, s => Ribbon(s, Hex(0xFFB547), Hex(0xD98C1F), Hex(0xFFF1B8), 2)),
        (Ui + "ItemSelectedBg", 360, 400, SelectedTile),
        (Ui + "ItemUnlockedBg", 360, 400, s => Tile(s, Hex(0xC9D3E6), Hex(0xF4F6FB))),
        (Ui + "ItemNotUnlockBg", 360, 400, LockedTile),
        (Ui + "ItemNotUnlockRandomBg", 360, 400, HighlightTile),
        ("Textures/UI/Close", 128, 128, Close),
        ("Textures/UI/ArrowLeft", 128, 128, s => Chevron(s, -1)),
        ("Textures/UI/ArrowRight", 128, 128, s => Chevron(s, 1)),
        ("Textures/UI/Loading", 128, 128, Loading),
    };

    private static RColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

    // ------------------------------------------------------------------ titles

    /// <summary>A ribbon across the picture with folded tails; <paramref name="marks"/> 0 dots, 1 gems, 2 stars at its ends.</summary>
    private static void Ribbon(SketchImage s, RColor face, RColor lip, RColor light, int marks)
    {
        float w = s.UnitX;
        Span<Vector2> shape = stackalloc Vector2[5];
        foreach (float side in new[] { -1f, 1f })
        {
            float edge = side < 0 ? 0.02f : w - 0.02f, inner = side < 0 ? 0.42f : w - 0.42f;
            // A tail with a notch cut into its end.
            shape[0] = new(inner, 0.26f);
            shape[1] = new(edge, 0.26f);
            shape[2] = new(edge - side * 0.16f, 0.58f);
            shape[3] = new(edge, 0.92f);
            shape[4] = new(inner, 0.92f);
            s.Polygon(shape, lip);
        }
        s.RoundRect(0.26f, 0.14f, w - 0.52f, 0.72f, 0.16f, lip);
        s.RoundRect(0.26f, 0.06f, w - 0.52f, 0.70f, 0.16f, face);
        s.RoundRect(0.40f, 0.13f, w - 0.80f, 0.07f, 0.035f, light);
        foreach (float x in new[] { 0.46f, w - 0.46f })
        {
            var c = new Vector2(x, 0.42f);
            switch (marks)
            {
                case 0:
                    s.Circle(c.X, c.Y, 0.06f, light);
                    break;
                case 1:
                    shape[0] = c + new Vector2(0, -0.13f);
                    shape[1] = c + new Vector2(0.1f, 0);
                    shape[2] = c + new Vector2(0, 0.13f);
                    shape[3] = c + new Vector2(-0.1f, 0);
                    s.Polygon(shape[..4], light);
                    break;
                default:
                    PictureArt.Star(s, c, 0.13f, 0.055f, light);
                    break;
            }
        }
    }

    // ------------------------------------------------------------------ item backgrounds

    private const float Lip = 0.045f, Corner = 0.16f;

    /// <summary>A tile with a darker lip under its lower edge, like the game's buttons.</summary>
    private static void Tile(SketchImage s, RColor lip, RColor face)
    {
        float w = s.UnitX, h = s.UnitY;
        s.RoundRect(0, Lip, w, h - Lip, Corner, lip);
        s.RoundRect(0, 0, w, h - Lip, Corner, face);
    }

    private static void SelectedTile(SketchImage s)
    {
        float w = s.UnitX, h = s.UnitY;
        var mint = Hex(0x5BC98C);
        s.RoundRect(0, Lip, w, h - Lip, Corner, Hex(0x3E9E6B));
        s.RoundRect(0, 0, w, h - Lip, Corner, mint);
        s.RoundRect(0.06f, 0.06f, w - 0.12f, h - Lip - 0.12f, Corner - 0.05f, Hex(0xDDF7E8));
        // A tick in a badge at the top right: the skin being worn.
        var badge = new Vector2(w - 0.17f, 0.17f);
        s.Circle(badge.X, badge.Y, 0.12f, mint);
        s.Line(badge + new Vector2(-0.06f, 0.0f), badge + new Vector2(-0.015f, 0.05f), 0.045f, White);
        s.Line(badge + new Vector2(-0.015f, 0.05f), badge + new Vector2(0.065f, -0.045f), 0.045f, White);
    }

    private static void LockedTile(SketchImage s)
    {
        Tile(s, Hex(0xAEB8CC), Hex(0xD9DEEA));
        QuestionMark(s, new Vector2(s.UnitX / 2, (s.UnitY - Lip) / 2), 0.3f, Hex(0xBFC7D9));
    }

    private static void HighlightTile(SketchImage s)
    {
        float w = s.UnitX, h = s.UnitY;
        s.RoundRect(0, Lip, w, h - Lip, Corner, Hex(0xE0562F));
        s.RoundRect(0, 0, w, h - Lip, Corner, Hex(0xFF8A3D));
        s.RoundRect(0.045f, 0.045f, w - 0.09f, h - Lip - 0.09f, Corner - 0.035f, White);
        s.RoundRect(0.085f, 0.085f, w - 0.17f, h - Lip - 0.17f, Corner - 0.06f, Hex(0xFFD84A));
        QuestionMark(s, new Vector2(w / 2, (h - Lip) / 2), 0.3f, White);
        Sparkle(s, new Vector2(0.22f, 0.24f), 0.09f);
        Sparkle(s, new Vector2(w - 0.2f, h - Lip - 0.26f), 0.11f);
        Sparkle(s, new Vector2(w - 0.24f, 0.2f), 0.06f);
    }

    /// <summary>A question mark of height 2 × <paramref name="size"/> centred on <paramref name="c"/>.</summary>
    private static void QuestionMark(SketchImage s, Vector2 c, float size, RColor color)
    {
        float r = size * 0.5f, thick = size * 0.3f;
        var hook = c + new Vector2(0, -size * 0.45f);
        s.Arc(hook.X, hook.Y, r, 180f, 405f, thick, color);
        var end = hook + new Vector2(MathF.Cos(405f * MathF.PI / 180f), MathF.Sin(405f * MathF.PI / 180f)) * r;
        s.Line(end, c + new Vector2(0, size * 0.35f), thick, color);
        s.Circle(c.X, c.Y + size * 0.85f, thick * 0.6f, color);
    }

    // A four-pointed twinkle.
    private static void Sparkle(SketchImage s, Vector2 c, float size)
    {
        Span<Vector2> points = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 4;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? size : size * 0.28f);
        }
        for (int i = 0; i < 8; i++) s.Triangle(c, points[i], points[(i + 1) % 8], White);
    }

    // ------------------------------------------------------------------ icons

    public static void Close(SketchImage s)
    {
        s.Line(new Vector2(0.28f, 0.28f), new Vector2(0.72f, 0.72f), 0.13f, White);
        s.Line(new Vector2(0.28f, 0.72f), new Vector2(0.72f, 0.28f), 0.13f, White);
    }

    /// <summary>A chevron pointing left (-1) or right (1).</summary>
    private static void Chevron(SketchImage s, float direction)
    {
        float tip = 0.5f + direction * 0.16f, back = 0.5f - direction * 0.12f;
        s.Line(new Vector2(back, 0.24f), new Vector2(tip, 0.5f), 0.13f, White);
        s.Line(new Vector2(tip, 0.5f), new Vector2(back, 0.76f), 0.13f, White);
    }

    public static void Loading(SketchImage s)
    {
        s.Arc(0.5f, 0.5f, 0.3f, -60f, 210f, 0.11f, White);
        s.Circle(0.5f + 0.3f * MathF.Cos(-100f * MathF.PI / 180f), 0.5f + 0.3f * MathF.Sin(-100f * MathF.PI / 180f), 0.055f, White);
    }
}
