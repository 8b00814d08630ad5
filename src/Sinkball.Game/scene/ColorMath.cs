using Sinkball.Engine;

/// <summary>
/// How far apart two colours look and how well one reads on another: sRGB to CIELAB (D65), the CIEDE2000 colour
/// difference, red-green colour blindness simulated at full severity (Machado, Oliveira and Fernandes 2009, applied to
/// linear RGB), and the WCAG contrast ratio of relative luminances. Colours are read as the sRGB values their hex codes
/// give (a <see cref="Color"/> made by <see cref="Color.FromHex"/>); alpha is ignored.
/// </summary>
public static class ColorMath
{
    public enum Vision { Normal, Deutan, Protan }

    public readonly record struct Lab(double L, double A, double B);

    // Full-severity deuteranopia and protanopia, on linear RGB.
    private static readonly double[,] DeutanMatrix =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] ProtanMatrix =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    // The D65 white point of sRGB, Y = 1.
    private const double WhiteX = 0.95047, WhiteY = 1.0, WhiteZ = 1.08883;

    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double ToEncoded(double c) => c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;

    /// <summary>The colour as an eye with that vision sees it, as sRGB.</summary>
    public static Color Simulate(Color c, Vision vision)
    {
        if (vision == Vision.Normal) return c;
        var m = vision == Vision.Deutan ? DeutanMatrix : ProtanMatrix;
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        float Row(int i) => (float)ToEncoded(Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1));
        return new Color(Row(0), Row(1), Row(2), c.A);
    }

    public static Lab ToLab(Color c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        double fx = F(x / WhiteX), fy = F(y / WhiteY), fz = F(z / WhiteZ);
        return new Lab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
    }

    /// <summary>The CIEDE2000 difference of two colours as seen with that vision.</summary>
    public static double DeltaE(Color a, Color b, Vision vision = Vision.Normal) =>
        DeltaE2000(ToLab(Simulate(a, vision)), ToLab(Simulate(b, vision)));

    /// <summary>The CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    public static double DeltaE2000(Lab x, Lab y)
    {
        double c1 = Math.Sqrt(x.A * x.A + x.B * x.B), c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double cp1 = Math.Sqrt(a1 * a1 + x.B * x.B), cp2 = Math.Sqrt(a2 * a2 + y.B * y.B);
        double h1 = Hue(x.B, a1), h2 = Hue(y.B, a2);

        double dL = y.L - x.L, dC = cp2 - cp1;
        double dh = 0;
        if (cp1 * cp2 != 0)
        {
            dh = h2 - h1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));

        double lMean = (x.L + y.L) / 2, cpMean = (cp1 + cp2) / 2;
        double hMean = h1 + h2;
        if (cp1 * cp2 != 0)
        {
            if (Math.Abs(h1 - h2) <= 180) hMean = (h1 + h2) / 2;
            else hMean = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cpMean7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cpMean7 / (cpMean7 + Math.Pow(25, 7)));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cpMean;
        double sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double tl = dL / sl, tc = dC / sc, th = dH / sh;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rt * tc * th);

        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0) return 0;
            double h = Math.Atan2(b, a) * 180 / Math.PI;
            return h < 0 ? h + 360 : h;
        }

        static double Rad(double degrees) => degrees * Math.PI / 180;
    }

    /// <summary>The WCAG relative luminance of a colour (0 for black, 1 for white).</summary>
    public static double Luminance(Color c) => 0.2126 * ToLinear(c.R) + 0.7152 * ToLinear(c.G) + 0.0722 * ToLinear(c.B);

    /// <summary>The WCAG contrast ratio of two colours, from 1 (the same luminance) to 21 (black on white).</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The colour scaled towards black, as little as it takes, until it reaches <paramref name="ratio"/> against every
    /// one of <paramref name="backgrounds"/> (all of them lighter than the result); the colour itself when it already does.
    /// Scaling keeps its hue, so the shade stays of the colour's own family.
    /// </summary>
    public static Color DarkenToContrast(Color c, IReadOnlyList<Color> backgrounds, double ratio)
    {
        if (MinContrast(c, backgrounds) >= ratio) return c;
        float lo = 0, hi = 1;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) / 2;
            if (MinContrast(Scale(c, mid), backgrounds) >= ratio) lo = mid;
            else hi = mid;
        }
        return Scale(c, lo);

        static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    }

    /// <summary>The least contrast of a colour against any of the backgrounds (<see cref="double.PositiveInfinity"/> for none).</summary>
    public static double MinContrast(Color c, IReadOnlyList<Color> backgrounds)
    {
        double min = double.PositiveInfinity;
        foreach (var b in backgrounds) min = Math.Min(min, Contrast(c, b));
        return min;
    }
}
