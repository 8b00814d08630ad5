namespace Sinkball.Engine;

/// <summary>
/// Small building blocks for sounds made in code: sine partials with a pitch glide and an attack/decay
/// envelope, filtered noise bursts, fades and level measurements. Everything adds into a buffer of
/// mono samples, so a sound is a sum of calls.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Adds a sine from <paramref name="start"/> seconds: its pitch glides exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> over <paramref name="glide"/> seconds, its level
    /// rises linearly over <paramref name="attack"/> seconds to <paramref name="amplitude"/>, then falls by
    /// e every <paramref name="decay"/> seconds. It stops at the end of the buffer.
    /// </summary>
    public static void AddTone(Span<float> buffer, int sampleRate, double start, double fromHz, double toHz, double glide,
        double amplitude, double attack, double decay)
    {
        int first = Math.Max(0, (int)Math.Round(start * sampleRate));
        double phase = 0;
        double ratio = fromHz > 0 && toHz > 0 ? toHz / fromHz : 1;
        for (int i = first; i < buffer.Length; i++)
        {
            double t = (i - first) / (double)sampleRate;
            double hz = glide > 0 && t < glide ? fromHz * Math.Pow(ratio, t / glide) : toHz;
            double envelope = Envelope(t, attack, decay);
            if (envelope < 1e-5 && t > attack) break;
            buffer[i] += (float)(amplitude * envelope * Math.Sin(phase));
            phase += 2 * Math.PI * hz / sampleRate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
        }
    }

    /// <summary>
    /// Adds white noise through a one-pole low-pass at <paramref name="cutoffHz"/>, with the same envelope as
    /// <see cref="AddTone"/>. The same seed gives the same noise.
    /// </summary>
    public static void AddNoise(Span<float> buffer, int sampleRate, double start, double amplitude, double attack, double decay,
        double cutoffHz, uint seed = 0x9E3779B9u)
    {
        int first = Math.Max(0, (int)Math.Round(start * sampleRate));
        double a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / sampleRate);
        double low = 0;
        uint state = seed == 0 ? 1u : seed;
        for (int i = first; i < buffer.Length; i++)
        {
            double t = (i - first) / (double)sampleRate;
            double envelope = Envelope(t, attack, decay);
            if (envelope < 1e-5 && t > attack) break;
            // xorshift32: cheap, repeatable noise
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            double white = state / (double)uint.MaxValue * 2 - 1;
            low += a * (white - low);
            buffer[i] += (float)(amplitude * envelope * low);
        }
    }

    private static double Envelope(double t, double attack, double decay)
    {
        if (attack > 0 && t < attack) return t / attack;
        double since = t - Math.Max(0, attack);
        return decay > 0 ? Math.Exp(-since / decay) : 1;
    }

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        float current = Peak(buffer);
        if (current <= 0) return;
        float k = peak / current;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Fades the last <paramref name="seconds"/> down to nothing, so the sound does not end on a click.</summary>
    public static void FadeOut(Span<float> buffer, int sampleRate, double seconds)
    {
        int n = Math.Min(buffer.Length, (int)Math.Round(seconds * sampleRate));
        for (int i = 0; i < n; i++)
        {
            int index = buffer.Length - n + i;
            buffer[index] *= 1f - (i + 1) / (float)n;
        }
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (float s in samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// The pitch of a stretch of samples in Hz, from its upward zero crossings (good for the clean tones
    /// built here, not for noise); 0 when it has fewer than two crossings.
    /// </summary>
    public static float ZeroCrossingPitch(ReadOnlySpan<float> samples, int sampleRate)
    {
        int firstCrossing = -1, lastCrossing = -1, crossings = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                if (firstCrossing < 0) firstCrossing = i;
                lastCrossing = i;
                crossings++;
            }
        }
        if (crossings < 2) return 0;
        return (crossings - 1) * sampleRate / (float)(lastCrossing - firstCrossing);
    }
}
