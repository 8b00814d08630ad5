/*
 * Makes each of the three sounds and measures its samples: length, peak, average level, balance
 * about zero and pitch. The limits are ranges rather than exact values, so a sound can be retuned
 * within them. No scene or backend is involved, only the clips and the Synth measuring helpers,
 * with Level picking out single frequencies for the chime.
 */
using Sinkball.Engine;

/// <summary>The made sounds are what the game asks for: short and soft, a low plop, a chime that rises.</summary>
public sealed class GameSoundsTests
{
    private const int Rate = AudioClip.ReferenceRate;

    public static TheoryData<string, float, float> Shapes => new()
    {
        // clip, longest length in seconds, loudest peak
        { GameSounds.Click, 0.08f, 0.5f },
        { GameSounds.BallIntoHole, 0.3f, 0.7f },
        { GameSounds.Win, 1.5f, 0.6f },
    };

    private static AudioClip Make(string path) => path switch
    {
        GameSounds.Click => GameSounds.MakeClick(),
        GameSounds.BallIntoHole => GameSounds.MakeBallIntoHole(),
        GameSounds.Win => GameSounds.MakeWin(),
        _ => throw new ArgumentException(path),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_sound_is_short_soft_audible_and_ends_in_silence(string path, float maxSeconds, float maxPeak)
    {
        var clip = Make(path);
        var samples = clip.Samples;
        Assert.Equal(path, clip.Name);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.02f, maxSeconds);
        Assert.InRange(Synth.Peak(samples), 0.2f, maxPeak);
        Assert.True(Synth.Rms(samples) > 0.01f);
        // A wave cut off while still loud is heard as a click, so the tail has to have faded out.
        Assert.True(Synth.Peak(samples[^(Rate / 500)..]) < 0.01f, "the last 2 ms should be near silence");
        // Nothing off to one side: the wave swings about zero.
        double mean = 0;
        foreach (float s in samples) mean += s;
        Assert.InRange(mean / samples.Length, -0.01, 0.01);
    }

    [Fact]
    public void The_click_is_over_in_a_few_milliseconds_and_the_plop_is_low()
    {
        var click = GameSounds.MakeClick().Samples;
        float clickEnergyLate = Synth.Rms(click[(Rate / 40)..]); // after 25 ms
        Assert.True(clickEnergyLate < Synth.Rms(click[..(Rate / 100)]) * 0.1f);

        var plop = GameSounds.MakeBallIntoHole().Samples;
        // Measures from 100 to 200 ms, after the fall in pitch. The first 20 ms below hold only a
        // few swings, so that figure is coarse and is only compared with this one.
        float body = Synth.ZeroCrossingPitch(plop[(Rate / 10)..(Rate / 5)], Rate);
        Assert.InRange(body, 90, 160);
        float start = Synth.ZeroCrossingPitch(plop[..(Rate / 50)], Rate);
        Assert.True(start > body, $"the plop should fall in pitch, from {start} Hz to {body} Hz");
    }

    [Fact]
    public void The_win_chime_climbs_from_its_low_note_to_its_high_one()
    {
        var win = GameSounds.MakeWin().Samples;
        // From 20 to 100 ms, against 380 to 500 ms for the late stretch. The two tested
        // frequencies are an octave apart, 1046.5 being twice 523.25.
        ReadOnlySpan<float> early = win[(int)(0.02 * Rate)..(int)(0.1 * Rate)];
        ReadOnlySpan<float> late = win[(int)(0.38 * Rate)..(int)(0.5 * Rate)];
        Assert.True(Level(early, 523.25) > 3 * Level(early, 1046.5), "the chime starts on its low note");
        Assert.True(Level(late, 1046.5) > Level(early, 1046.5) * 4, "the high note comes last");
        Assert.True(Level(late, 1046.5) > Level(late, 523.25), "by then the high note leads");
    }

    // The strength of one frequency in a stretch of samples (a Goertzel filter).
    private static double Level(ReadOnlySpan<float> samples, double hz)
    {
        // w is the angle the tested frequency advances per sample; s1 and s2 hold the filter's
        // last two outputs.
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in samples)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // Dividing by the sample count lets stretches of different length, here 80 ms and 120 ms,
        // be compared.
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) / samples.Length;
    }
}
