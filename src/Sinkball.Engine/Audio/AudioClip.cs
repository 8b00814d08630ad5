namespace Sinkball.Engine;

/// <summary>Fills a clip's samples (mono, -1..1) at its sample rate.</summary>
public delegate void SampleGenerator(Span<float> samples, int sampleRate);

/// <summary>
/// A mono sound: float samples in -1..1 at a sample rate. The samples are either given or made by a
/// generator the first time something asks for them (a backend loading the clip), then kept.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The rate delays are counted in: 44,100 samples are one second whatever the clip's own rate.</summary>
    public const int ReferenceRate = 44100;

    private float[]? _samples;
    private SampleGenerator? _generator;
    private readonly object _gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = ReferenceRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        FrameCount = samples.Length;
        _samples = samples;
    }

    public AudioClip(string name, int sampleRate, int frameCount, SampleGenerator generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        if (frameCount < 0) throw new ArgumentOutOfRangeException(nameof(frameCount), "a clip cannot have fewer than no samples");
        Name = name;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        _generator = generator;
    }

    /// <summary>A clip of <paramref name="seconds"/> made by <paramref name="generator"/> on first use.</summary>
    public static AudioClip Generated(string name, float seconds, SampleGenerator generator, int sampleRate = ReferenceRate) =>
        new(name, sampleRate, (int)MathF.Round(Math.Max(0f, seconds) * sampleRate), generator);

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels => 1;

    /// <summary>Number of samples (one channel, so also the number of frames).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Whether the samples exist yet (a generated clip makes them on first use).</summary>
    public bool IsMade => Volatile.Read(ref _samples) != null;

    /// <summary>The samples; a generated clip runs its generator the first time, and never again.</summary>
    public ReadOnlySpan<float> Samples => Made();

    private float[] Made()
    {
        var s = Volatile.Read(ref _samples);
        if (s != null) return s;
        lock (_gate)
        {
            if (_samples != null) return _samples;
            var buffer = new float[FrameCount];
            _generator!(buffer, SampleRate);
            for (int i = 0; i < buffer.Length; i++)
            {
                float v = buffer[i];
                buffer[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
            _generator = null;
            Volatile.Write(ref _samples, buffer);
            return buffer;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz)";
}
