namespace Sinkball.Engine;

/// <summary>
/// Plays clips on its object: its own clip (<see cref="Play()"/>, looping or not, optionally after a
/// delay) and any number of overlapping one-shots. The heard loudness of every sound is its own scale
/// times <see cref="Volume"/>, so changing the volume changes what is already playing.
/// The source keeps the timeline itself, in the scene's unscaled time: a sound ends after its clip's
/// length, a delay counts down, a pause holds both. The backend only renders, and a silent one changes
/// nothing here. Disabling or destroying the source stops its sounds, and a disabled source plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    private struct Track
    {
        public AudioClip Clip;
        public IAudioBackend? Backend; // the backend that started the voice, which alone can stop it
        public AudioVoice Voice;
        public float Scale;
        public bool Loop;
        public bool Started;
        public bool Paused;
        public double DelayLeft;
        public double Position;
    }

    private float _volume = 1f;
    private Track _main;
    private bool _hasMain;
    private readonly List<Track> _shots = new(4);

    /// <summary>The clip <see cref="Play()"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play()"/> loops the clip until stopped (read when it starts).</summary>
    public bool Loop { get; set; }

    /// <summary>0 (silent) to 1; applies at once to every sound of the source.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            if (_hasMain) ApplyVolume(ref _main);
            for (int i = 0; i < _shots.Count; i++)
            {
                var t = _shots[i];
                ApplyVolume(ref t);
                _shots[i] = t;
            }
        }
    }

    /// <summary>Whether the source's own clip is playing or waiting out its delay (not paused; one-shots do not count).</summary>
    public bool IsPlaying => _hasMain && !_main.Paused;

    /// <summary>Whether the source's own clip is paused.</summary>
    public bool IsPaused => _hasMain && _main.Paused;

    /// <summary>Seconds into the source's own clip (0 while it waits out a delay).</summary>
    public float PlaybackTime => _hasMain ? (float)_main.Position : 0f;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _shots.Count;

    /// <summary>The backend voice of the source's own clip (none while it waits, or on a silent backend).</summary>
    public AudioVoice Voice => _hasMain ? _main.Voice : AudioVoice.None;

    /// <summary>Starts <see cref="Clip"/> from its beginning, stopping what the source's own clip was playing.</summary>
    public void Play() => Play(0UL);

    /// <summary>
    /// Starts <see cref="Clip"/> after <paramref name="delay"/> samples at the 44,100 Hz reference rate
    /// (44,100 is one second, whatever the clip's own rate). Without a clip it only stops the current one.
    /// </summary>
    public void Play(ulong delay) => PlayAfter(delay / (double)AudioClip.ReferenceRate);

    /// <summary>Starts <see cref="Clip"/> after <paramref name="seconds"/>.</summary>
    public void PlayDelayed(float seconds) => PlayAfter(float.IsFinite(seconds) ? Math.Max(0.0, seconds) : 0.0);

    private void PlayAfter(double seconds)
    {
        StopTrack(ref _main);
        _hasMain = false;
        var clip = Clip;
        if (clip == null || !IsActiveAndEnabled) return;
        _main = new Track { Clip = clip, Scale = 1f, Loop = Loop, DelayLeft = seconds };
        _hasMain = true;
        if (seconds <= GameTime.DueTolerance) StartTrack(ref _main, 0);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <paramref name="volumeScale"/> times <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var t = new Track { Clip = clip, Scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f };
        StartTrack(ref t, 0);
        _shots.Add(t);
    }

    /// <summary>Stops the source's own clip and every one-shot.</summary>
    public void Stop()
    {
        if (_hasMain) StopTrack(ref _main);
        _hasMain = false;
        for (int i = 0; i < _shots.Count; i++)
        {
            var t = _shots[i];
            StopTrack(ref t);
        }
        _shots.Clear();
    }

    /// <summary>Holds every sound of the source where it is (delays stop counting too).</summary>
    public void Pause()
    {
        if (_hasMain) PauseTrack(ref _main, true);
        for (int i = 0; i < _shots.Count; i++)
        {
            var t = _shots[i];
            PauseTrack(ref t, true);
            _shots[i] = t;
        }
    }

    /// <summary>Carries on every paused sound of the source.</summary>
    public void UnPause()
    {
        if (_hasMain) PauseTrack(ref _main, false);
        for (int i = 0; i < _shots.Count; i++)
        {
            var t = _shots[i];
            PauseTrack(ref t, false);
            _shots[i] = t;
        }
    }

    protected internal override void Update()
    {
        double dt = GameObject.Scene?.Time.UnscaledDeltaTime ?? 0f;
        if (_hasMain && !Advance(ref _main, dt)) _hasMain = false;
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var t = _shots[i];
            if (Advance(ref t, dt)) _shots[i] = t;
            else _shots.RemoveAt(i);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    // Moves a track on by dt; false once it has ended (and its voice is stopped).
    private bool Advance(ref Track t, double dt)
    {
        if (t.Paused) return true;
        if (!t.Started)
        {
            t.DelayLeft -= dt;
            if (t.DelayLeft > GameTime.DueTolerance) return true;
            double late = Math.Max(0.0, -t.DelayLeft);
            StartTrack(ref t, late);
            return EndIfDone(ref t);
        }
        t.Position += dt;
        return EndIfDone(ref t);
    }

    private static bool EndIfDone(ref Track t)
    {
        double length = t.Clip.Length;
        if (t.Loop)
        {
            if (length > 0 && t.Position >= length) t.Position %= length;
            return true;
        }
        if (t.Position + GameTime.DueTolerance < length) return true;
        StopTrack(ref t);
        return false;
    }

    private void StartTrack(ref Track t, double position)
    {
        var backend = Audio.Backend;
        t.Backend = backend;
        t.Started = true;
        t.DelayLeft = 0;
        t.Position = position;
        t.Voice = backend.Play(t.Clip, t.Scale * _volume, t.Loop);
    }

    private static void StopTrack(ref Track t)
    {
        if (t.Started && !t.Voice.IsNone) t.Backend?.Stop(t.Voice);
        t.Voice = AudioVoice.None;
        t.Started = false;
    }

    private void ApplyVolume(ref Track t)
    {
        if (t.Started && !t.Voice.IsNone) t.Backend?.SetVolume(t.Voice, t.Scale * _volume);
    }

    private static void PauseTrack(ref Track t, bool paused)
    {
        if (t.Paused == paused) return;
        t.Paused = paused;
        if (!t.Started || t.Voice.IsNone) return;
        if (paused) t.Backend?.Pause(t.Voice);
        else t.Backend?.Resume(t.Voice);
    }
}
