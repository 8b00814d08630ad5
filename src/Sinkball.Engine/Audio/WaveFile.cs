namespace Sinkball.Engine;

/// <summary>Writes clips as 16-bit mono PCM WAV files (for looking at a sound with other tools, or streaming it).</summary>
public static class WaveFile
{
    public static byte[] ToBytes(AudioClip clip)
    {
        using var stream = new MemoryStream(44 + clip.FrameCount * 2);
        Write(stream, clip);
        return stream.ToArray();
    }

    public static void Save(string path, AudioClip clip)
    {
        using var file = File.Create(path);
        Write(file, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);               // size of the format block
        w.Write((short)1);         // PCM
        w.Write((short)1);         // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2); // bytes per second
        w.Write((short)2);         // bytes per frame
        w.Write((short)16);        // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples) w.Write(ToPcm16(s));
    }

    public static short ToPcm16(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
}
