using System.Numerics;
using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// A picture drawn with raylib's image functions at <see cref="Supersample"/> times its final size and
/// then averaged down, which gives the hard-edged shapes of those functions smooth edges. Coordinates
/// are fractions of the picture (0..1 on each axis, y down), so a drawing does not depend on its size.
/// The image functions write pixels without blending, so drawing <see cref="Clear"/> cuts a shape out.
/// </summary>
internal sealed unsafe class SketchImage : IDisposable
{
    public const int Supersample = 4;
    public static readonly Raylib_cs.Color Clear = new(0, 0, 0, 0);

    private Image _image;
    private readonly float _scale;

    /// <param name="width">Final width in pixels.</param>
    /// <param name="height">Final height in pixels.</param>
    public SketchImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a size");
        Width = width;
        Height = height;
        _image = Raylib.GenImageColor(width * Supersample, height * Supersample, Clear);
        // One scale for both axes (the shorter side), so circles stay round on pictures that are not square.
        _scale = MathF.Min(width, height) * Supersample;
        UnitX = width * Supersample / _scale;
        UnitY = height * Supersample / _scale;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The picture's extent in drawing units (1 on the shorter side).</summary>
    public float UnitX { get; }
    public float UnitY { get; }

    private Vector2 P(Vector2 p) => p * _scale;
    private Vector2 P(float x, float y) => new(x * _scale, y * _scale);
    private int L(float length) => Math.Max(1, (int)MathF.Round(length * _scale));

    public void Circle(float x, float y, float radius, Raylib_cs.Color color)
    {
        fixed (Image* image = &_image) Raylib.ImageDrawCircleV(image, P(x, y), L(radius), color);
    }

    public void Rect(float x, float y, float width, float height, Raylib_cs.Color color)
    {
        var a = P(x, y);
        var b = P(x + width, y + height);
        fixed (Image* image = &_image) Raylib.ImageDrawRectangleRec(image, new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), color);
    }

    /// <summary>A rectangle with round corners of <paramref name="radius"/>.</summary>
    public void RoundRect(float x, float y, float width, float height, float radius, Raylib_cs.Color color)
    {
        radius = MathF.Min(radius, MathF.Min(width, height) / 2f);
        Rect(x + radius, y, width - 2 * radius, height, color);
        Rect(x, y + radius, width, height - 2 * radius, color);
        Circle(x + radius, y + radius, radius, color);
        Circle(x + width - radius, y + radius, radius, color);
        Circle(x + radius, y + height - radius, radius, color);
        Circle(x + width - radius, y + height - radius, radius, color);
    }

    /// <summary>A filled triangle (any winding).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        // raylib fills counter-clockwise triangles in y-down image space; turn the others round.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        fixed (Image* image = &_image) Raylib.ImageDrawTriangle(image, P(a), P(b), P(c), color);
    }

    /// <summary>A filled convex polygon, as a fan of triangles from its first point.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Raylib_cs.Color color)
    {
        for (int i = 1; i + 1 < points.Length; i++) Triangle(points[0], points[i], points[i + 1], color);
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Raylib_cs.Color color)
    {
        var d = b - a;
        float length = d.Length();
        if (length > 1e-6f)
        {
            var n = new Vector2(-d.Y, d.X) / length * (thickness / 2f);
            Triangle(a + n, b + n, b - n, color);
            Triangle(a + n, b - n, a - n, color);
        }
        Circle(a.X, a.Y, thickness / 2f, color);
        Circle(b.X, b.Y, thickness / 2f, color);
    }

    /// <summary>A thick circular arc with round ends, from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (0 = right, clockwise on screen).</summary>
    public void Arc(float x, float y, float radius, float fromDegrees, float toDegrees, float thickness, Raylib_cs.Color color)
    {
        float from = fromDegrees * MathF.PI / 180f, to = toDegrees * MathF.PI / 180f;
        int steps = Math.Max(8, (int)(MathF.Abs(to - from) * radius * _scale / 3f));
        var centre = new Vector2(x, y);
        var previous = centre + new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius;
        for (int i = 1; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            Line(previous, p, thickness, color);
            previous = p;
        }
    }

    /// <summary>A ring: a circle with its middle cut out (what was under the middle is cut out too).</summary>
    public void Ring(float x, float y, float outer, float inner, Raylib_cs.Color color)
    {
        Circle(x, y, outer, color);
        Circle(x, y, inner, Clear);
    }

    /// <summary>The finished picture at its final size: each block of supersampled pixels averaged with its alpha.</summary>
    public Image ToImage() => Average(_image, Supersample);

    /// <summary>
    /// A new image a <paramref name="factor"/>th the size of <paramref name="source"/> (which must be
    /// R8G8B8A8): each block of pixels averaged, colours weighted by alpha so cut-out pixels do not
    /// darken the edges.
    /// </summary>
    public static Image Average(Image source, int factor)
    {
        if (source.Format != PixelFormat.UncompressedR8G8B8A8) throw new ArgumentException("the image must be R8G8B8A8", nameof(source));
        int w = source.Width / factor, h = source.Height / factor;
        var output = Raylib.GenImageColor(w, h, Clear);
        var src = (byte*)source.Data;
        var dst = (byte*)output.Data;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < factor; sy++)
                {
                    byte* row = src + ((y * factor + sy) * source.Width + x * factor) * 4;
                    for (int sx = 0; sx < factor; sx++)
                    {
                        float alpha = row[sx * 4 + 3];
                        r += row[sx * 4] * alpha;
                        g += row[sx * 4 + 1] * alpha;
                        b += row[sx * 4 + 2] * alpha;
                        a += alpha;
                    }
                }
                if (a <= 0) continue;
                byte* o = dst + (y * w + x) * 4;
                o[0] = (byte)(r / a + 0.5f);
                o[1] = (byte)(g / a + 0.5f);
                o[2] = (byte)(b / a + 0.5f);
                o[3] = (byte)(a / (factor * factor) + 0.5f);
            }
        }
        return output;
    }

    public void Dispose()
    {
        if (_image.Data == null) return;
        Raylib.UnloadImage(_image);
        _image = default;
    }
}
