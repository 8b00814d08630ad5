using System.Runtime.InteropServices;
using Raylib_cs;
using Sinkball.Engine;
using EngineAudio = Sinkball.Engine.Audio;

// In the namespace of the host itself: a "Sinkball.Desktop.Audio" namespace would hide the engine's Audio class from
// every file of the host.
namespace Sinkball.Desktop;

/// <summary>
/// Plays the audio sources' sounds through raylib's audio device. Each clip becomes one raylib sound
/// made from its samples in memory; overlapping one-shots of a clip play on aliases of that sound (they
/// share its samples), up to <see cref="MaxVoicesPerClip"/> at once, after which the oldest gives way.
/// Looping voices play as music streams over a WAV image of the clip kept in native memory, which
/// <see cref="Update"/> refills every frame.
/// Without an audio device (or when it fails to open) the backend is silent: it says so once in the log
/// and hands out no voices, so the game runs the same. Main thread only; needs no window.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int MaxVoicesPerClip = 8;

    private sealed class ClipSounds
    {
        public required AudioClip Clip;
        public bool Failed;
        public Sound Sound;
        public readonly List<Sound> Aliases = new();      // index 0 is the sound itself
        public readonly List<int> Owners = new();         // voice playing on each alias, 0 for none
        public byte* WaveImage;                          // WAV bytes the music streams read from
        public int WaveImageLength;
        public readonly Stack<Music> FreeMusic = new();
    }

    private sealed class Voice
    {
        public required ClipSounds Sounds;
        public int Alias = -1;        // one-shot: index into Sounds.Aliases
        public Music Music;           // looping: its stream
        public bool IsMusic;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextId = 1;
    private bool _disposed;
    private static bool s_deviceOpen;

    private RaylibAudioBackend(bool silent) => IsSilent = silent;

    /// <summary>Whether there is no audio device: nothing is played.</summary>
    public bool IsSilent { get; private set; }

    /// <summary>Voices playing or paused now.</summary>
    public int LiveVoices => _voices.Count;

    /// <summary>Opens the audio device (or, without one, a silent backend that said so in the log).</summary>
    /// <exception cref="InvalidOperationException">A backend is open already: the process has one audio device.</exception>
    public static RaylibAudioBackend Open()
    {
        if (s_deviceOpen) throw new InvalidOperationException("the audio device is open already; dispose that backend first");
        InitDeviceQuietly();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineAudio.ReportSilent("the audio device could not be opened");
            return new RaylibAudioBackend(silent: true);
        }
        Log.Info("audio device open");
        s_deviceOpen = true;
        return new RaylibAudioBackend(silent: false);
    }

    // Our own line says whether there is a device: raylib's warning, and the sound library's complaints
    // about every missing card on a machine without one, would only say it again, many times over.
    private static void InitDeviceQuietly()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool alsaQuiet = AlsaMessages.Silence();
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            if (alsaQuiet) AlsaMessages.Restore();
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        }
    }

    /// <summary>
    /// Opens the device and makes this the engine's backend; the clips the game has loaded so far are
    /// made and uploaded at once. <see cref="Dispose"/> puts a recorder back in its place.
    /// </summary>
    public static RaylibAudioBackend Install()
    {
        var backend = Open();
        EngineAudio.Backend = backend;
        return backend;
    }

    public void Load(AudioClip clip) => Sounds(clip);

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var sounds = Sounds(clip);
        if (sounds == null) return AudioVoice.None;
        int id = _nextId++;
        if (id == int.MaxValue) _nextId = 1;
        Voice? voice = loop ? StartMusic(sounds, volume) : StartOneShot(sounds, id, volume);
        if (voice == null) return AudioVoice.None;
        _voices[id] = voice;
        return new AudioVoice(id);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        float level = Level(volume);
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, level);
        else Raylib.SetSoundVolume(v.Sounds.Aliases[v.Alias], level);
    }

    public void Pause(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Sounds.Aliases[v.Alias]);
    }

    public void Resume(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Sounds.Aliases[v.Alias]);
    }

    public void Stop(AudioVoice voice)
    {
        if (!_voices.Remove(voice.Id, out var v)) return;
        Release(voice.Id, v);
    }

    /// <summary>Refills the music streams and frees the one-shots that have finished. Call once a frame.</summary>
    public void Update()
    {
        if (IsSilent || _voices.Count == 0) return;
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Sounds.Aliases[v.Alias])) _finished.Add(id);
        }
        // A source stops its voice when its clip ends by its own clock; the device can be a little earlier.
        foreach (int id in _finished)
            if (_voices.Remove(id, out var v)) Release(id, v);
        _finished.Clear();
    }

    private ClipSounds? Sounds(AudioClip clip)
    {
        if (IsSilent || _disposed) return null;
        if (_clips.TryGetValue(clip, out var known)) return known.Failed ? null : known;
        var sounds = new ClipSounds { Clip = clip };
        _clips[clip] = sounds;
        var samples = clip.Samples;
        short* pcm = (short*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++) pcm[i] = WaveFile.ToPcm16(samples[i]);
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            // The sound gets its own copy of the samples.
            sounds.Sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        if (!Raylib.IsSoundValid(sounds.Sound))
        {
            sounds.Failed = true;
            Log.Error($"audio: cannot load the sound {clip.Name}; it stays silent");
            return null;
        }
        sounds.Aliases.Add(sounds.Sound);
        sounds.Owners.Add(0);
        return sounds;
    }

    private Voice? StartOneShot(ClipSounds sounds, int id, float volume)
    {
        int slot = -1;
        for (int i = 0; i < sounds.Aliases.Count; i++)
        {
            // Free, or its voice finished on the device before its source said so.
            if (sounds.Owners[i] == 0 || (!IsPaused(sounds.Owners[i]) && !Raylib.IsSoundPlaying(sounds.Aliases[i])))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0 && sounds.Aliases.Count < MaxVoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(sounds.Sound);
            if (Raylib.IsSoundValid(alias))
            {
                sounds.Aliases.Add(alias);
                sounds.Owners.Add(0);
                slot = sounds.Aliases.Count - 1;
            }
        }
        if (slot < 0)
        {
            // Every alias is busy: the voice that started first gives way (voice ids grow with time).
            int oldest = 0;
            for (int i = 1; i < sounds.Owners.Count; i++)
                if (sounds.Owners[i] < sounds.Owners[oldest]) oldest = i;
            slot = oldest;
        }
        int previous = sounds.Owners[slot];
        if (previous != 0 && _voices.Remove(previous, out var old)) Release(previous, old);
        sounds.Owners[slot] = id;
        var sound = sounds.Aliases[slot];
        Raylib.SetSoundVolume(sound, Level(volume));
        Raylib.PlaySound(sound);
        return new Voice { Sounds = sounds, Alias = slot };
    }

    private bool IsPaused(int voiceId) => _voices.TryGetValue(voiceId, out var v) && v.Paused;

    private Voice? StartMusic(ClipSounds sounds, float volume)
    {
        if (!sounds.FreeMusic.TryPop(out var music))
        {
            if (sounds.WaveImage == null)
            {
                var bytes = WaveFile.ToBytes(sounds.Clip);
                sounds.WaveImage = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                sounds.WaveImageLength = bytes.Length;
                bytes.CopyTo(new Span<byte>(sounds.WaveImage, bytes.Length));
            }
            // The stream reads the image while it plays, so the image lives until the backend is disposed.
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            music = Raylib.LoadMusicStreamFromMemory(type, sounds.WaveImage, sounds.WaveImageLength);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Error($"audio: cannot stream the sound {sounds.Clip.Name}; its loop stays silent");
                return null;
            }
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, Level(volume));
        Raylib.PlayMusicStream(music);
        return new Voice { Sounds = sounds, Music = music, IsMusic = true };
    }

    private void Release(int id, Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            v.Sounds.FreeMusic.Push(v.Music);
            return;
        }
        if (v.Sounds.Owners[v.Alias] != id) return;
        Raylib.StopSound(v.Sounds.Aliases[v.Alias]);
        v.Sounds.Owners[v.Alias] = 0;
    }

    private static float Level(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    /// <summary>Stops everything, unloads every sound and stream, closes the device, and puts a recorder in the engine's place.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(EngineAudio.Backend, this)) EngineAudio.Backend = new RecordingAudioBackend();
        if (IsSilent) return;
        foreach (var (id, v) in _voices) Release(id, v);
        _voices.Clear();
        foreach (var sounds in _clips.Values)
        {
            if (sounds.Failed) continue;
            for (int i = sounds.Aliases.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(sounds.Aliases[i]);
            Raylib.UnloadSound(sounds.Sound);
            while (sounds.FreeMusic.TryPop(out var music)) Raylib.UnloadMusicStream(music);
            if (sounds.WaveImage != null) NativeMemory.Free(sounds.WaveImage);
            sounds.WaveImage = null;
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        s_deviceOpen = false;
        IsSilent = true;
    }
}
