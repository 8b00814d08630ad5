/*
 * Drives an AudioSource through frames of the test scene and checks what it asks of its audio
 * backend. Most tests take a source that has already lived one frame, start clips on it, step the
 * host by an exact number of frames, and then read the recorder: which plays were started, and the
 * state and volume of each voice. Expected times are frame counts at 60 frames a second, so a 0.1
 * s clip ends on the sixth step. The last tests swap the backend, to show that a source stays with
 * the backend a voice came from and keeps time without any voice.
 */
namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class AudioSourceTests : SceneTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list of plays starts
    /// empty every time.
    /// </summary>
    private readonly RecordingAudioBackend _audio = new();

    /// <summary>
    /// The base constructor runs first, so this recorder replaces whatever backend was set by then.
    /// </summary>
    public AudioSourceTests() => Audio.Backend = _audio;

    // 0.1 s at the reference rate: six 1/60 s frames.
    private static AudioClip Clip(string name = "beep", float seconds = 0.1f) =>
        new(name, new float[(int)(seconds * AudioClip.ReferenceRate)]);

    /// <summary>
    /// Spends the source's first frame here, so that in a test N steps after a play mean N/60 s of
    /// playback.
    /// </summary>
    private AudioSource Source()
    {
        var source = Make("Speaker").AddComponent<AudioSource>();
        Host.Step(); // its first frame: from now on it keeps time
        return source;
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_after_its_own_clip()
    {
        var source = Source();
        source.PlayOneShot(Clip("short", 0.1f));
        // Three frames are 0.05 s, half of the short clip, so both shots sound at the same time
        // here.
        Host.Steps(3);
        source.PlayOneShot(Clip("long", 0.2f));
        Assert.Equal(2, _audio.LiveVoices);

        Host.Steps(3); // 0.1 s after the first
        Assert.Equal(1, _audio.LiveVoices);
        Assert.Equal(RecordedVoiceState.Stopped, _audio.StateOf(_audio.PlaysOf("short")[0].Voice));
        Assert.Equal(RecordedVoiceState.Playing, _audio.StateOf(_audio.PlaysOf("long")[0].Voice));

        // The long shot has had three of its twelve frames; nine more use up its 0.2 s.
        Host.Steps(9);
        Assert.Equal(0, _audio.LiveVoices);
        Assert.Equal(0, source.OneShotCount);
        Assert.False(source.IsPlaying); // one-shots are not the source's own clip
    }

    [Fact]
    public void Heard_loudness_is_the_scale_times_the_source_volume_and_follows_volume_changes()
    {
        var source = Source();
        source.Volume = 0.5f;
        // The second argument is the shot's own scale: 0.8 times the source volume of 0.5 gives
        // the 0.4 expected below, while the source's own clip plays at the plain 0.5.
        source.PlayOneShot(Clip(seconds: 1f), 0.8f);
        source.Clip = Clip("own", 1f);
        source.Play();
        // Plays are listed in the order they were started, so index 0 is the shot and index 1 the
        // source's own clip.
        var shot = _audio.Plays[0].Voice;
        var own = _audio.Plays[1].Voice;
        Assert.Equal(0.4f, _audio.Plays[0].Volume, 5);
        Assert.Equal(0.5f, _audio.Plays[1].Volume, 5);

        // Going through zero shows that the shot's scale is kept apart from the product: a source
        // that only rescaled the voice's current volume could not get back from 0 to 0.8.
        source.Volume = 0f;
        Assert.Equal(0f, _audio.VolumeOf(shot));
        Assert.Equal(0f, _audio.VolumeOf(own));

        source.Volume = 1f;
        Assert.Equal(0.8f, _audio.VolumeOf(shot), 5);
        Assert.Equal(1f, _audio.VolumeOf(own), 5);

        source.Volume = 7f; // clamped
        Assert.Equal(1f, source.Volume);
    }

    /// <summary>
    /// The delay is divided by the reference rate: 22050 / 44100 = 0.5 s, which is 30 frames of
    /// 1/60 s. With no delay the voice starts inside Play, before any step.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0)]
    [InlineData(22050UL, 30)] // half a second of reference samples
    [InlineData(44100UL, 60)] // one second
    public void Play_waits_out_its_delay_counted_in_reference_samples(ulong delay, int frames)
    {
        var source = Source();
        source.Clip = Clip(seconds: 0.5f);
        source.Play(delay);
        Assert.True(source.IsPlaying); // waiting counts as playing

        if (frames > 0)
        {
            // One frame short of the delay nothing may have reached the backend; the next step
            // starts the voice.
            Host.Steps(frames - 1);
            Assert.Empty(_audio.Plays);
            Host.Step();
        }
        Assert.Single(_audio.Plays);
        // The frame that ends the delay does not count towards the clip, so playback begins at
        // zero.
        Assert.Equal(0f, source.PlaybackTime, 4);
    }

    [Fact]
    public void A_clip_at_another_rate_is_delayed_by_reference_samples_all_the_same()
    {
        var source = Source();
        // Counted at the clip's own rate, a delay of 44100 samples would be two seconds; it has to
        // come out as one second, 60 frames.
        source.Clip = new AudioClip("slow", new float[22050], sampleRate: 22050); // one second long
        source.Play(44100UL);
        Host.Steps(59);
        Assert.Empty(_audio.Plays);
        Host.Step();
        Assert.Single(_audio.Plays);
        // The length does follow the clip's own rate: 22050 samples at 22050 a second last another
        // 60 frames.
        Host.Steps(59);
        Assert.True(source.IsPlaying);
        Host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayDelayed_counts_seconds()
    {
        var source = Source();
        source.Clip = Clip();
        // 0.25 s is 15 frames: still silent after 14, started on the 15th.
        source.PlayDelayed(0.25f);
        Host.Steps(14);
        Assert.Empty(_audio.Plays);
        Host.Step();
        Assert.Single(_audio.Plays);
    }

    [Fact]
    public void A_looping_clip_plays_past_its_length_until_stopped_and_a_plain_one_ends()
    {
        var looping = Source();
        looping.Clip = Clip();
        looping.Loop = true;
        looping.Play();
        // Unlike the source from Source(), this one has not had its first frame, but the second
        // that follows is ten times the length of its clip.
        var plain = Make("Other").AddComponent<AudioSource>();
        plain.Clip = Clip();
        plain.Play();

        Host.RunSeconds(1f);
        Assert.True(looping.IsPlaying);
        Assert.True(_audio.IsLooping(looping.Voice));
        // The time wraps at the clip's length of 0.1 s instead of growing towards 1.
        Assert.InRange(looping.PlaybackTime, 0f, 0.1f);
        Assert.False(plain.IsPlaying);
        Assert.Equal(1, _audio.LiveVoices);

        looping.Stop();
        Assert.False(looping.IsPlaying);
        Assert.Equal(0, _audio.LiveVoices);
    }

    [Fact]
    public void Pause_holds_the_clip_and_its_time_until_UnPause()
    {
        var source = Source();
        source.Clip = Clip(seconds: 0.5f);
        source.Play();
        var voice = source.Voice;
        Host.RunSeconds(0.25f);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(RecordedVoiceState.Paused, _audio.StateOf(voice));
        Host.RunSeconds(2f);
        Assert.Equal(RecordedVoiceState.Paused, _audio.StateOf(voice));

        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(RecordedVoiceState.Playing, _audio.StateOf(voice));
        // Half of the 0.5 s clip is left, 15 frames; the two seconds spent paused must not have
        // counted.
        Host.Steps(14);
        Assert.True(source.IsPlaying);
        Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(RecordedVoiceState.Stopped, _audio.StateOf(voice));
    }

    [Fact]
    public void Pause_holds_a_delay_too()
    {
        var source = Source();
        source.Clip = Clip();
        // 44100 samples are 60 frames: 30 run before the pause, and the other 30 only after
        // UnPause.
        source.Play(44100UL);
        Host.RunSeconds(0.5f);
        source.Pause();
        Host.RunSeconds(3f);
        Assert.Empty(_audio.Plays);
        source.UnPause();
        Host.Steps(29);
        Assert.Empty(_audio.Plays);
        Host.Step();
        Assert.Single(_audio.Plays);
    }

    [Fact]
    public void Play_again_restarts_the_clip_and_leaves_one_shots_alone()
    {
        var source = Source();
        source.Clip = Clip(seconds: 1f);
        source.PlayOneShot(Clip("shot", 1f));
        source.Play();
        // Kept before the restart, because Play gives the source a new voice and stops this one.
        var first = source.Voice;
        Host.RunSeconds(0.5f);

        source.Play();
        Assert.NotEqual(first, source.Voice);
        Assert.Equal(RecordedVoiceState.Stopped, _audio.StateOf(first));
        Assert.Equal(0f, source.PlaybackTime);
        // These are the shot and the restarted clip.
        Assert.Equal(2, _audio.LiveVoices);
    }

    [Fact]
    public void Stop_ends_the_clip_and_every_one_shot()
    {
        var source = Source();
        source.Clip = Clip(seconds: 1f);
        source.Play();
        source.PlayOneShot(Clip(seconds: 1f));
        source.PlayOneShot(Clip(seconds: 1f));
        Assert.Equal(3, _audio.LiveVoices);

        // Stop ends the shots too, whereas calling Play again replaces only the source's own
        // voice.
        source.Stop();
        Assert.Equal(0, _audio.LiveVoices);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_disabling_the_source_stops_its_sounds(bool destroy)
    {
        var source = Source();
        source.Clip = Clip(seconds: 1f);
        // The clip loops and the shot lasts a second, so neither can have ended by itself in the
        // one frame before the check.
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip(seconds: 1f));

        if (destroy) Component.Destroy(source.GameObject);
        else source.GameObject.SetActive(false);
        // Destruction takes effect at the end of a frame, so the voices can only be counted after
        // a step.
        Host.Step();

        Assert.Equal(0, _audio.LiveVoices);

        // Playing on a source that is gone or hidden must neither throw nor reach the backend, so
        // the count of plays stays as it was.
        int before = _audio.Plays.Count;
        source.PlayOneShot(Clip());
        source.Play();
        Assert.Equal(before, _audio.Plays.Count);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Nothing_to_play_plays_nothing()
    {
        var source = Source();
        source.PlayOneShot(null);
        // No clip was ever set; like the null shot above, this is ignored and is not an error.
        source.Play();
        Assert.Empty(_audio.Plays);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_voice_is_stopped_on_the_backend_that_started_it()
    {
        var source = Source();
        source.Clip = Clip(seconds: 1f);
        source.Play();
        var voice = source.Voice;

        var next = new RecordingAudioBackend();
        // Swapped while the voice is live: Stop has to go to the recorder that handed the voice
        // out, not to the current backend.
        Audio.Backend = next;
        source.Stop();

        Assert.Equal(RecordedVoiceState.Stopped, _audio.StateOf(voice));
        Assert.Equal(0, next.LiveVoices);
    }

    [Fact]
    public void A_silent_backend_changes_nothing_the_game_sees()
    {
        // Set before the source exists, so it is never given a voice.
        Audio.Backend = new SilentBackend();
        var source = Source();
        source.Clip = Clip();
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.True(source.Voice.IsNone);
        // With no voice to go by, the end of the clip has to come from the source's own count of
        // time: 0.1 s, the sixth frame.
        Host.Steps(5);
        Assert.True(source.IsPlaying);
        Host.Step();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Play hands out no voice, and the calls that take one throw, because a source holding
    /// AudioVoice.None has nothing to pass to them.
    /// </summary>
    private sealed class SilentBackend : IAudioBackend
    {
        public void Load(AudioClip clip) { }
        public AudioVoice Play(AudioClip clip, float volume, bool loop) => AudioVoice.None;
        public void SetVolume(AudioVoice voice, float volume) => throw new InvalidOperationException("no voice was handed out");
        public void Pause(AudioVoice voice) => throw new InvalidOperationException("no voice was handed out");
        public void Resume(AudioVoice voice) => throw new InvalidOperationException("no voice was handed out");
        public void Stop(AudioVoice voice) => throw new InvalidOperationException("no voice was handed out");
        public void Update() { }
    }
}
