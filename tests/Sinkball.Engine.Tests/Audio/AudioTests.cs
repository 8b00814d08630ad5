/*
 * Checks the audio layer beneath the sources: the static Audio facade with its backend and clip
 * registry, clips that generate their samples on first use, the tone synthesis and the wave file
 * bytes. The facade tests work on static state that EngineState.ResetAll replaces, which is why
 * the class belongs to the Static collection. The synthesis tests fill a buffer and measure it
 * back by zero crossings and peak instead of comparing samples. The last test is about UI: it
 * separates a button's drawn rect from the rect that takes hits.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class AudioTests : SceneTest
{
    [Fact]
    public void Without_a_device_backend_the_sources_play_into_a_fresh_recorder_after_every_reset()
    {
        var first = Assert.IsType<RecordingAudioBackend>(Audio.Backend);
        // Gives the first recorder an entry that the recorder made by the reset must not show.
        first.Play(new AudioClip("x", new float[10]), 1f, false);
        EngineState.ResetAll();
        var second = Assert.IsType<RecordingAudioBackend>(Audio.Backend);
        Assert.NotSame(first, second);
        Assert.Empty(second.Plays);
        Assert.Same(second, Audio.Recorder);
    }

    [Fact]
    public void Saying_there_is_no_audio_device_is_one_warning_per_run()
    {
        Audio.ReportSilent("no device found");
        Audio.ReportSilent("no device found");
        // The first reason is the one that is kept; neither a repeat nor a different reason adds a
        // second line.
        Audio.ReportSilent("something else");
        var line = Assert.Single(Warnings());
        Assert.Contains("no device found", line.Text);
        Assert.Contains("silently", line.Text);
    }

    [Fact]
    public void Clips_by_path_are_made_once_and_a_new_backend_is_handed_the_ones_in_use()
    {
        int made = 0;
        Audio.RegisterClip("Sounds/Beep", () => { made++; return new AudioClip("beep", new float[100]); });
        Audio.RegisterClip("Sounds/Unused", () => new AudioClip("unused", new float[100]));
        var clip = Audio.LoadClip("Sounds/Beep");
        Assert.Same(clip, Audio.LoadClip("Sounds/Beep"));
        Assert.Equal(1, made);
        // A path nobody registered gives null and does not throw.
        Assert.Null(Audio.LoadClip("Sounds/Missing"));

        var next = new RecordingAudioBackend();
        Audio.Backend = next;
        // Only clips that have been loaded are handed over; Sounds/Unused is registered but was
        // never asked for, so it is missing here.
        Assert.Equal([clip!], next.Loaded);
    }

    /// <summary>
    /// A parent step, a leading slash and a backslash are each refused, on loading and on
    /// registering alike.
    /// </summary>
    [Theory]
    [InlineData("../Sounds/Beep")]
    [InlineData("/Sounds/Beep")]
    [InlineData("Sounds\\Beep")]
    public void A_clip_path_that_could_leave_the_content_root_is_refused(string path)
    {
        Assert.Throws<ResourcePathException>(() => Audio.LoadClip(path));
        Assert.Throws<ResourcePathException>(() => Audio.RegisterClip(path, () => new AudioClip("x", new float[1])));
    }

    [Fact]
    public void A_generated_clip_makes_its_samples_once_on_first_use_and_keeps_them_in_range()
    {
        int runs = 0;
        var clip = AudioClip.Generated("ramp", 0.5f, (buffer, rate) =>
        {
            runs++;
            // Both ends of the ramp lie outside -1 .. 1: sample 1 is about -1.9998 and must come
            // back as -1, the last is about 1.9998 and must come back as 1.
            for (int i = 0; i < buffer.Length; i++) buffer[i] = i * 4f / buffer.Length - 2f; // -2 .. 2
            // NaN compares false with both limits, so clamping alone would let it through; it has
            // to come back as 0.
            buffer[0] = float.NaN;
        });
        // Frame count and length follow from the duration, 0.5 s times 44100, so reading them must
        // not run the generator.
        Assert.Equal(22050, clip.FrameCount);
        Assert.Equal(0.5f, clip.Length, 5);
        Assert.False(clip.IsMade);
        Assert.Equal(0, runs);

        var samples = clip.Samples;
        _ = clip.Samples;
        Assert.Equal(1, runs);
        Assert.Equal(0f, samples[0]);
        Assert.Equal(-1f, samples[1]);
        Assert.Equal(1f, samples[^1]);
    }

    [Theory]
    [InlineData(220.0)]
    [InlineData(440.0)]
    [InlineData(1046.5)]
    public void A_tone_has_the_pitch_it_was_asked_for(double hz)
    {
        // A quarter of a second holds 55 cycles of the lowest tone, 220 Hz.
        var buffer = new float[AudioClip.ReferenceRate / 4];
        Synth.AddTone(buffer, AudioClip.ReferenceRate, 0, hz, hz, 0, amplitude: 0.5, attack: 0.01, decay: 10);
        Assert.InRange(Synth.ZeroCrossingPitch(buffer, AudioClip.ReferenceRate), hz * 0.995, hz * 1.005);
        // Attack and decay shape the tone, so its peak may fall a little short of the amplitude
        // but not pass it.
        Assert.InRange(Synth.Peak(buffer), 0.45f, 0.5f);
    }

    [Fact]
    public void A_glide_ends_on_its_target_pitch_and_a_fade_ends_in_silence()
    {
        int rate = AudioClip.ReferenceRate;
        var buffer = new float[rate / 2];
        Synth.AddTone(buffer, rate, 0, 400, 100, 0.1, amplitude: 1, attack: 0, decay: 10);
        Synth.FadeOut(buffer, rate, 0.05);
        // This window covers 0.2 to 0.3 s, after the 0.1 s glide has ended and before the fade
        // begins at 0.45 s, so it holds the target pitch alone.
        float late = Synth.ZeroCrossingPitch(buffer.AsSpan(rate / 5, rate / 10), rate);
        // The first 0.02 s lie inside the glide, so the pitch measured there is already below 400.
        float early = Synth.ZeroCrossingPitch(buffer.AsSpan(0, rate / 50), rate);
        Assert.InRange(late, 99.5f, 100.5f);
        Assert.InRange(early, 250, 400);
        Assert.Equal(0f, buffer[^1]);
        Assert.True(Synth.Peak(buffer.AsSpan(buffer.Length - 20)) < 0.01f);
    }

    [Fact]
    public void A_wave_file_holds_16_bit_mono_samples_at_the_clip_rate()
    {
        var clip = new AudioClip("w", [0f, 1f, -1f, 0.5f], sampleRate: 22050);
        var bytes = WaveFile.ToBytes(clip);
        // The header takes 44 bytes, and each of the four samples two.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22)); // channels
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        short[] pcm = [BitConverter.ToInt16(bytes, 44), BitConverter.ToInt16(bytes, 46), BitConverter.ToInt16(bytes, 48), BitConverter.ToInt16(bytes, 50)];
        // Full scale is 32767 on both sides, so -1 becomes -32767 and not -32768; 0.5 gives
        // 16383.5, which rounds to 16384.
        Assert.Equal([0, short.MaxValue, -short.MaxValue, 16384], pcm);
    }

    [Fact]
    public void A_widget_visual_scale_shrinks_its_drawing_and_its_children_about_its_pivot_but_not_its_hit_area()
    {
        var canvasObject = Make("Canvas");
        canvasObject.AddComponent<Canvas>();
        var buttonObject = Make("Button", parent: canvasObject.Transform);
        var button = buttonObject.AddComponent<Button>();
        button.AnchorMin = button.AnchorMax = Vector2.Zero;
        // With the pivot in the middle, the position 200, 150 is the button's centre, so its
        // unscaled rect starts at 100, 100.
        button.Pivot = new Vector2(0.5f, 0.5f);
        button.Position = new Vector2(200, 150);
        button.Size = new Vector2(200, 100);
        var labelObject = Make("Label", parent: buttonObject.Transform);
        var label = labelObject.AddComponent<Text>();
        label.Stretch();
        label.Size = new Vector2(-40, -20); // 20 px in from the left and right, 10 from the top and bottom

        Assert.Equal(new UiRect(100, 100, 200, 100), button.DrawRect);
        button.VisualScale = 0.5f;

        Assert.Equal(new UiRect(150, 125, 100, 50), button.DrawRect);
        // The label's insets shrink with the button: 20 and 10 become 10 and 5, and its 160 by 80
        // becomes 80 by 40.
        Assert.Equal(new UiRect(160, 130, 80, 40), label.DrawRect);
        Assert.Equal(0.5f, label.DrawScale);
        Assert.Equal(new UiRect(100, 100, 200, 100), button.ScreenRect);
        // The point lies outside the shrunken drawing but inside the unscaled rect, so a hit shows
        // that the latter is used.
        Assert.Same(button, Scene.EventSystem.HitTest(new Vector2(110, 110)));
    }
}
