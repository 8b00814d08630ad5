/*
 * Holds ColorMath to reference numbers first and then to properties that follow from them. The
 * CIEDE2000 rows feed Lab values straight to DeltaE2000, the sRGB cases test the step from Color
 * to Lab, and the later tests use DeltaE on colours, with or without a simulated vision. The
 * darkening tests build on the contrast ratio, which has its own reference pairs, so if both fail,
 * look at the ratio first. Names without a class, such as ToLab and Contrast, come from the static
 * using of ColorMath.
 */
using Sinkball.Engine;
using static ColorMath;

/// <summary>The colour maths against published reference values, and the faults they are there to find.</summary>
public sealed class ColorMathTests
{
    /// <summary>
    /// Rows of the CIEDE2000 test data published with the formula's implementation notes (Sharma, Wu and Dalal, 2005):
    /// two Lab colours and their difference. Rows 7 to 16 sit where the mean hue and the hue difference wrap round
    /// 0°/360° or one colour is achromatic, where implementations usually go wrong.
    /// </summary>
    public static readonly TheoryData<double, double, double, double, double, double, double> Sharma = new()
    {
        { 50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425 },
        { 50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615 },
        { 50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412 },
        { 50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0010, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0012, 7.2195 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065 },
        { 50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492 },
        { 50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977 },
        { 50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030 },
        { 50.0000, 2.5000, 0.0000, 58.0000, 24.0000, 15.0000, 19.4535 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.1736, 0.5854, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 1.8634, 0.5757, 1.0000 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 63.0109, -31.0961, -5.8663, 62.8187, -29.7946, -4.0864, 1.2630 },
        { 61.2901, 3.7196, -5.3901, 61.4292, 2.2480, -4.9620, 1.8731 },
        { 35.0831, -44.1164, 3.7933, 35.0232, -40.0716, 1.5901, 1.8645 },
        { 22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373 },
        { 36.4612, 47.8580, 18.3852, 36.2715, 50.5065, 21.2231, 1.4146 },
        { 90.8027, -2.0831, 1.4410, 91.1528, -1.6435, 0.0447, 1.4441 },
        { 90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381 },
        { 6.7747, -0.2908, -2.4247, 5.8714, -0.0985, -2.2286, 0.6377 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    [Theory]
    [MemberData(nameof(Sharma))]
    public void CIEDE2000_matches_the_published_test_data_both_ways_round(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        var x = new Lab(l1, a1, b1);
        var y = new Lab(l2, a2, b2);
        // Both sides are rounded to 4 decimals, as many as the data gives. The second call swaps
        // the colours, because the difference must not depend on which comes first; a slip in the
        // sign of the hue difference can show up there.
        Assert.Equal(expected, DeltaE2000(x, y), 4);
        Assert.Equal(expected, DeltaE2000(y, x), 4);
    }

    [Theory]
    [InlineData(0xFFFFFFu, 100.0, 0.0, 0.0)]
    [InlineData(0x000000u, 0.0, 0.0, 0.0)]
    [InlineData(0xFF0000u, 53.24, 80.09, 67.20)]
    [InlineData(0x00FF00u, 87.73, -86.18, 83.18)]
    [InlineData(0x0000FFu, 32.30, 79.19, -107.86)]
    [InlineData(0x808080u, 53.59, 0.0, 0.0)]
    public void Srgb_turns_into_the_reference_Lab_values_under_D65(uint hex, double l, double a, double b)
    {
        // Values need to agree to one decimal only, so 53.24 is compared as 53.2. White, black and
        // grey must come out with A and B at 0, which a wrong white point would break.
        var lab = ToLab(Color.FromHex(hex));
        Assert.Equal(l, lab.L, 1);
        Assert.Equal(a, lab.A, 1);
        Assert.Equal(b, lab.B, 1);
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05) in relative luminance: white on black gives
    /// 1.05 / 0.05 = 21, and a colour on itself gives 1, the lowest possible.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFu, 0x000000u, 21.0)]
    [InlineData(0xFFFFFFu, 0x767676u, 4.54)]
    [InlineData(0xFFFFFFu, 0x949494u, 3.03)]
    [InlineData(0x777777u, 0x777777u, 1.0)]
    public void The_contrast_ratio_matches_the_WCAG_reference_pairs(uint a, uint b, double expected)
    {
        // Swapping the arguments must change nothing, since the lighter colour belongs on top of
        // the fraction whichever comes first.
        Assert.Equal(expected, Contrast(Color.FromHex(a), Color.FromHex(b)), 2);
        Assert.Equal(expected, Contrast(Color.FromHex(b), Color.FromHex(a)), 2);
    }

    [Fact]
    public void Blue_and_purple_that_differ_plainly_collapse_for_deutan_eyes()
    {
        // The old palette's blue and purple: far apart to normal eyes, nearly one colour to a deutan's.
        var blue = Color.FromHex(0x4FA3F7);
        var purple = Color.FromHex(0xB07CF2);
        // Both limits matter: a simulation that did nothing would fail the second, and a
        // difference that is too small everywhere would fail the first.
        Assert.True(DeltaE(blue, purple) > 15, $"normal {DeltaE(blue, purple)}");
        Assert.True(DeltaE(blue, purple, Vision.Deutan) < 2, $"deutan {DeltaE(blue, purple, Vision.Deutan)}");
    }

    [Theory]
    [InlineData(0xFF0000u, 0x00A000u, Vision.Protan)]
    [InlineData(0xE0A000u, 0x90C000u, Vision.Deutan)]
    public void Reds_and_greens_move_together_under_the_simulations_while_blue_and_yellow_stay_apart(uint red, uint green, Vision vision)
    {
        // The limit is relative to the plain difference, so it suits pairs that start at different
        // distances: a pair 60 apart must fall below 20.
        double normal = DeltaE(Color.FromHex(red), Color.FromHex(green));
        double simulated = DeltaE(Color.FromHex(red), Color.FromHex(green), vision);
        Assert.True(simulated < normal / 3, $"{vision}: {simulated} of {normal}");
        // The axis both kinds keep: blue against yellow stays far apart.
        Assert.True(DeltaE(Color.FromHex(0x2040FF), Color.FromHex(0xFFE000), vision) > 50);
    }

    [Theory]
    [InlineData(Vision.Deutan)]
    [InlineData(Vision.Protan)]
    public void Greys_look_the_same_in_every_vision(Vision vision)
    {
        // A grey has no hue to lose, so a simulation that tints or dims neutral colours shows up
        // here, at black, at white or between them. The 0.5 leaves room for rounding.
        foreach (uint hex in new[] { 0x000000u, 0x404040u, 0x8E8E8Eu, 0xE9E9E9u, 0xFFFFFFu })
            Assert.True(DeltaE(Color.FromHex(hex), Simulate(Color.FromHex(hex), vision)) < 0.5, $"{hex:X6} under {vision}");
    }

    [Theory]
    [InlineData(0xFFC145u, 3.0)]
    [InlineData(0x1BD2DBu, 3.5)]
    [InlineData(0x9B9BA9u, 4.5)]
    public void Darkening_reaches_the_ratio_on_every_ground_as_lightly_as_it_can_and_keeps_the_hue(uint hex, double ratio)
    {
        // The ratio must hold on the least favourable ground. For a colour darker than all three
        // that is the darkest ground, the last one.
        var grounds = new[] { Color.White, Color.FromHex(0xE9EEF8), Color.FromHex(0xC3CCE4) };
        var c = Color.FromHex(hex);
        var dark = DarkenToContrast(c, grounds, ratio);
        Assert.True(MinContrast(dark, grounds) >= ratio, $"{MinContrast(dark, grounds)}");
        // One step lighter falls short: it darkened no more than it had to.
        var lighter = new Color(dark.R * 1.01f, dark.G * 1.01f, dark.B * 1.01f);
        Assert.True(MinContrast(lighter, grounds) < ratio);
        // The channels keep their proportions.
        Assert.Equal(c.R / c.G, dark.R / dark.G, 3);
        // Green is the divisor because it is above zero in each case. For 0xFFC145 red to green is
        // 255 / 193, about 1.321, before and after.
        Assert.Equal(c.B / c.G, dark.B / dark.G, 3);
    }

    [Fact]
    public void A_colour_that_already_stands_out_is_left_as_it_is()
    {
        var navy = Color.FromHex(0x2E3A87);
        // Navy is already at about 10.1 to 1 on white, far above 3.5. The expected value is the
        // input itself with no tolerance, so even a slight darkening fails.
        Assert.Equal(navy, DarkenToContrast(navy, new[] { Color.White, Color.FromHex(0xE9EEF8) }, 3.5));
    }
}
