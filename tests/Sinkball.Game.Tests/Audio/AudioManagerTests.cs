/*
 * Runs an AudioManager in a bare scene and checks what reaches a recording audio backend, the
 * error log and the stored preferences. All tests but the last build an AudioScene, whose
 * constructor resets the engine state, writes the wanted settings, chooses the content root,
 * creates the manager and steps one frame, so the assertions begin after that first frame.
 * Settings and content files must therefore be ready before or during construction. The recorder's
 * Plays list holds the starts in order, and a play's voice gives its present volume and state. The
 * last test wins a real level through GameHarness instead.
 */
using Sinkball.Engine;

/// <summary>
/// xUnit never runs classes with the same collection name in parallel with each other. These tests
/// need that, because AudioScene replaces process-wide state such as Prefs.Store, Scene.Active and
/// the audio backend.
/// </summary>
[Collection("Static")]
public sealed class AudioManagerTests
{
    [Theory]
    [InlineData(null, false, 0f, true)]   // first start: sound on, the toggle mutes
    [InlineData(1f, false, 0f, true)]
    [InlineData(0f, true, 1f, false)]     // muted: the toggle turns sound back on
    [InlineData(0.4f, false, 0f, true)]   // anything above 0 counts as on
    public void The_sound_toggle_flips_mute_and_stores_1_or_0(float? stored, bool mutedAtStart, float storedAfter, bool mutedAfter)
    {
        // A null row writes nothing, so the manager meets a missing key and its default applies.
        // The other rows are written before the manager is created.
        var a = new AudioScene(p => { if (stored is float v) p.SetFloat("volume", v); });
        Assert.Equal(mutedAtStart, a.Manager.IsMute());
        Assert.Equal(1f, a.Manager.MainSource!.Volume); // not set from the setting before the first toggle

        a.Manager.SetVolume();

        Assert.Equal(mutedAfter, a.Manager.IsMute());
        // The fallback of -1 is a value the toggle does not write, so a missing key cannot pass
        // for a stored 0.
        Assert.Equal(storedAfter, Prefs.GetFloat("volume", -1f));
        Assert.Equal(storedAfter, a.Manager.MainSource.Volume);
    }

    [Theory]
    [InlineData(null, true, 0, false)]   // first start: haptics on, the toggle turns them off
    [InlineData(1, true, 0, false)]
    [InlineData(0, false, 1, true)]
    [InlineData(-2, false, 1, true)]     // 0 or less counts as off
    [InlineData(2, false, 0, false)]     // only 1 is on at start, but anything above 0 is on to the toggle
    public void The_vibration_toggle_flips_haptics_and_stores_1_or_0(int? stored, bool onAtStart, int storedAfter, bool onAfter)
    {
        var a = new AudioScene(p => { if (stored is int v) p.SetInt("Taptic", v); });
        Assert.Equal(onAtStart, a.Manager.IsTaptic());

        // With 2 stored, haptics are off both before and after this call: the toggle sees a value
        // above 0 and writes 0. Turning them on from there takes a second toggle, which goes from
        // 0 to 1.
        a.Manager.SetTaptic();

        Assert.Equal(onAfter, a.Manager.IsTaptic());
        Assert.Equal(storedAfter, Prefs.GetInt("Taptic", -1));
    }

    [Fact]
    public void A_click_right_after_muting_is_silent_and_the_next_one_after_unmuting_is_heard()
    {
        var a = new AudioScene();
        var click = AudioClips.BUTTON_CLICK;
        // A reference without a sound starts nothing, and the Plays[^1] lookups below would then
        // throw instead of showing a wrong volume.
        Assert.NotNull(click.audioClip);

        a.Manager.SetVolume();
        // A muted click still starts on the backend, at volume 0. If it were skipped, Plays would
        // be empty here and the index below would throw.
        a.Manager.PlayOneShot(click);
        Assert.Equal(0f, a.HeardNow(a.Audio.Plays[^1]));

        a.Manager.SetVolume();
        a.Manager.PlayOneShot(click);
        // The toggle has put the source back to 1, so what is heard is the clip's own volume
        // factor.
        Assert.Equal(click.volume, a.HeardNow(a.Audio.Plays[^1]), 5);
        // Keeps the check above meaningful: with a clip volume of 0, a silent click would pass it.
        Assert.InRange(click.volume, 0.1f, 1f);
    }

    [Fact]
    public void Muting_silences_what_the_main_source_is_playing_and_muted_at_start_clicks_are_silent()
    {
        var a = new AudioScene();
        a.Manager.PlayOneShot(AudioClips.WIN);
        // HeardNow reads the voice's volume at the moment of the call, so this one play can be
        // checked before and after the toggle.
        var win = a.Audio.Plays[^1];
        Assert.True(a.HeardNow(win) > 0);
        a.Manager.SetVolume();
        Assert.Equal(0f, a.HeardNow(win));

        var muted = new AudioScene(p => p.SetFloat("volume", 0f));
        // The source stays at 1 although 0 is stored, so the silence checked below has to come
        // from the mute being applied as the click starts, not from the source's volume.
        Assert.Equal(1f, muted.Manager.MainSource!.Volume);
        muted.Manager.PlayOneShot(AudioClips.BUTTON_CLICK);
        Assert.Equal(0f, muted.HeardNow(muted.Audio.Plays[^1]));
    }

    [Fact]
    public void The_shipped_group_holds_the_click_the_plop_and_the_win_made_at_start_up()
    {
        var a = new AudioScene();
        string[] expected = [GameSounds.Click, GameSounds.BallIntoHole, GameSounds.Win];
        // The null-conditional turns a missing clip into a null name, so it shows up as a
        // difference in the lists instead of an exception.
        Assert.Equal(expected, new[] { AudioClips.BUTTON_CLICK, AudioClips.BALL_INTO_HOLE, AudioClips.WIN }.Select(c => c.audioClip?.Name));
        // The order counts, because GetClipAtIndex picks by position: 0 is the click, 1 the plop
        // and 2 the win.
        Assert.Equal(["ButtonClick", "BallIntoHole", "Win"], a.Manager.ClipGroup!.audioClips.Select(c => c.name));
        // Made and handed to the backend when the manager was created, before anything played.
        Assert.Equal(expected, a.Audio.Loaded.Select(c => c.Name));
        Assert.Empty(a.Audio.Plays);
        Assert.Empty(AudioScene.Errors());
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]   // the count
    [InlineData(int.MaxValue, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void An_index_outside_the_group_gives_the_first_entry(int index, int expected)
    {
        var a = new AudioScene();
        // Valid indexes run from 0 to 2, so 3 is the first one past the end and falls back to
        // entry 0. Assert.Same compares references: the group's own entry must come back, not an
        // equal copy.
        Assert.Same(a.Manager.ClipGroup!.audioClips[expected], a.Manager.GetClipAtIndex(index));
    }

    [Fact]
    public void Names_are_matched_exactly_and_an_unknown_one_gives_a_silent_default()
    {
        var a = new AudioScene();
        var group = a.Manager.ClipGroup!;
        Assert.Same(group.audioClips[2], group.GetClipFromName("Win"));
        // Differs from the entry "Win" only in case, which is enough to miss it. The result is a
        // usable object with no clip and id -1, not null.
        var none = group.GetClipFromName("win");
        Assert.Null(none.audioClip);
        Assert.Equal(-1, none.id);
    }

    [Fact]
    public void An_empty_group_yields_a_silent_default_reference_everywhere()
    {
        using var content = new ScratchContent();
        // An empty list is valid content and logs no error, unlike a file with no list at all.
        content.Write("audio/AudioClipGroup.json", """{ "audioClips": [] }""");
        var a = new AudioScene(contentRoot: content.Root);

        // Index 0 is itself out of range here and there is no first entry to fall back to, so a
        // default reference is returned.
        var reference = a.Manager.GetClipAtIndex(0);
        Assert.Null(reference.audioClip);
        Assert.Equal(-1, reference.id);
        Assert.False(reference.isMain);
        Assert.Null(reference.name);
        Assert.Equal(1f, reference.volume);

        // One-shot, forced and looped playing must each pass over a reference without a sound,
        // with neither a start nor an error.
        a.Manager.PlayOneShot(AudioClips.BUTTON_CLICK);
        a.Manager.Play(AudioClips.WIN, force: true);
        a.Manager.PlayLoopMusic(AudioClips.WIN);
        Assert.Empty(a.Audio.Plays);
        Assert.Empty(AudioScene.Errors());
    }

    [Theory]
    [InlineData(null, "file not found")]
    [InlineData("{ \"audioClips\": [ { \"name\": \"ButtonClick\" \"id\": 0 } ] }", "line 1:")]
    [InlineData("{\n  \"audioClips\": [\n    { \"nmae\": \"ButtonClick\" }\n  ]\n}", "line 3:")]
    [InlineData("{ }", "no \"audioClips\" list")]
    public void An_unreadable_group_is_one_error_naming_the_file_and_the_game_plays_silently(string? text, string expected)
    {
        using var content = new ScratchContent();
        // The null row leaves the folder without the file, which gives the "file not found" case.
        // The next two rows show that a missing comma and an unknown key are both reported with
        // their line.
        if (text != null) content.Write("audio/AudioClipGroup.json", text);
        var a = new AudioScene(contentRoot: content.Root);

        var error = Assert.Single(AudioScene.Errors());
        Assert.Contains("AudioClipGroup.json", error.Text);
        Assert.Contains(expected, error.Text);
        Assert.Null(a.Manager.ClipGroup);
        a.Manager.PlayOneShot(AudioClips.BUTTON_CLICK);
        // GetClipAtIndex must still return something PlayOneShot accepts while ClipGroup is null.
        a.Manager.PlayOneShot(a.Manager.GetClipAtIndex(1));
        Assert.Empty(a.Audio.Plays);
    }

    [Theory]
    [InlineData("\"audioClip\": \"Sounds/Nothing\"", "no sound 'Sounds/Nothing'")]
    [InlineData("\"audioClip\": \"../Sounds/Click\"", "bad segment")]
    [InlineData("\"audioClip\": \"Sounds/Click\", \"volume\": 1.5", "volume 1.5 is not from 0 to 1")]
    public void A_bad_entry_is_one_error_naming_it_and_only_that_entry_is_silent(string entry, string expected)
    {
        using var content = new ScratchContent();
        // The tested text is spliced into entry 0, while entry 1 stays valid. In the last row the
        // sound exists and only the volume is out of range, so 1.5 silences the entry; it is not
        // clamped to 1.
        content.Write("audio/AudioClipGroup.json",
            "{ \"audioClips\": [ { \"name\": \"ButtonClick\", " + entry + " }, { \"name\": \"BallIntoHole\", \"audioClip\": \"Sounds/BallIntoHole\" } ] }");
        var a = new AudioScene(contentRoot: content.Root);

        var error = Assert.Single(AudioScene.Errors());
        Assert.Contains("entry 0 ('ButtonClick')", error.Text);
        Assert.Contains(expected, error.Text);
        a.Manager.PlayOneShot(a.Manager.GetClipAtIndex(0));
        Assert.Empty(a.Audio.Plays);
        a.Manager.PlayOneShot(a.Manager.GetClipAtIndex(1));
        Assert.Single(a.Audio.Plays);
    }

    [Fact]
    public void Play_without_force_leaves_a_playing_sound_alone_and_with_force_replaces_it()
    {
        var a = new AudioScene();
        var main = a.Manager.MainSource!;
        a.Manager.Play(AudioClips.WIN);
        // Kept because a forced Play gives the source a new voice, and the old one is still needed
        // to see that it was stopped.
        var win = main.Voice;
        Assert.True(main.IsPlaying);
        Assert.Equal(AudioClips.WIN.volume, a.Audio.VolumeOf(win), 5);

        // A refused call must leave no trace: the voice, the clip and also the loop flag stay as
        // they were, although looping is passed as true.
        a.Manager.Play(AudioClips.BUTTON_CLICK, force: false, looping: true);
        Assert.Equal(win, main.Voice);
        Assert.Same(AudioClips.WIN.audioClip, main.Clip);
        Assert.False(main.Loop);
        Assert.Single(a.Audio.Plays);

        a.Manager.Play(AudioClips.BUTTON_CLICK, force: true, looping: true);
        Assert.Equal(RecordedVoiceState.Stopped, a.Audio.StateOf(win));
        Assert.Same(AudioClips.BUTTON_CLICK.audioClip, main.Clip);
        Assert.True(a.Audio.IsLooping(main.Voice));
        Assert.Equal(AudioClips.BUTTON_CLICK.volume, a.Audio.VolumeOf(main.Voice), 5);
    }

    [Fact]
    public void Play_after_the_sound_ended_needs_no_force_and_waits_its_delay_in_samples()
    {
        var a = new AudioScene();
        a.Manager.Play(AudioClips.BUTTON_CLICK);
        // The extra 0.02 s is a little more than one frame of 1/60 s, so the end of the clip has
        // been noticed by the next check.
        a.Host.RunSeconds(AudioClips.BUTTON_CLICK.audioClip!.Length + 0.02f);
        Assert.False(a.Manager.MainSource!.IsPlaying);

        // At 44100 samples a second this delay is one second, or 60 frames. After 59 steps the
        // earlier click is still the only start, and the 60th step starts the win sound.
        a.Manager.Play(AudioClips.WIN, delay: 44100);
        Assert.Single(a.Audio.Plays);
        a.Host.Steps(59);
        Assert.Single(a.Audio.Plays);
        a.Host.Step();
        Assert.Same(AudioClips.WIN.audioClip, a.Audio.Plays[^1].Clip);
    }

    [Fact]
    public void Each_looped_clip_gets_one_source_of_its_own_that_is_reused_and_restarted()
    {
        var a = new AudioScene();
        var win = AudioClips.WIN;
        a.Manager.PlayLoopMusic(win);
        var source = a.Manager.LoopSourceOf(win)!;
        Assert.NotSame(a.Manager.MainSource, source);
        var first = source.Voice;
        Assert.True(a.Audio.IsLooping(first));
        Assert.Equal(win.volume, a.Audio.VolumeOf(first), 5);

        // Two and a half lengths is well past the point where a sound that does not loop would
        // have ended.
        a.Host.RunSeconds(win.audioClip!.Length * 2.5f);
        Assert.True(source.IsPlaying);

        a.Manager.PlayLoopMusic(win);
        Assert.Same(source, a.Manager.LoopSourceOf(win));
        Assert.Equal(RecordedVoiceState.Stopped, a.Audio.StateOf(first));
        // The main source plus one for this clip. Asking for the same clip again stops the old
        // voice and reuses the source, while a different clip below brings the count to three.
        Assert.Equal(2, a.Manager.GameObject.Components.OfType<AudioSource>().Count());

        a.Manager.PlayLoopMusic(AudioClips.BALL_INTO_HOLE);
        Assert.Equal(3, a.Manager.GameObject.Components.OfType<AudioSource>().Count());
    }

    [Fact]
    public void Stop_pause_and_unpause_reach_the_main_source_and_every_loop_source_and_the_toggle_sets_their_volume()
    {
        var a = new AudioScene();
        // Looped so that the main source's voice is still live for every check below, next to the
        // two loop sources.
        a.Manager.Play(AudioClips.WIN, looping: true);
        a.Manager.PlayLoopMusic(AudioClips.BUTTON_CLICK);
        a.Manager.PlayLoopMusic(AudioClips.BALL_INTO_HOLE);
        var voices = a.Audio.Plays.Select(p => p.Voice).ToList();
        Assert.Equal(3, a.Audio.LiveVoices);

        a.Manager.Pause();
        Assert.All(voices, v => Assert.Equal(RecordedVoiceState.Paused, a.Audio.StateOf(v)));
        a.Manager.Unpause();
        Assert.All(voices, v => Assert.Equal(RecordedVoiceState.Playing, a.Audio.StateOf(v)));

        a.Manager.SetVolume();
        Assert.All(voices, v => Assert.Equal(0f, a.Audio.VolumeOf(v)));
        a.Manager.SetVolume();
        // Turned back on, every source plays at the master volume; the per-clip factor is not applied again.
        Assert.All(voices, v => Assert.Equal(1f, a.Audio.VolumeOf(v)));

        a.Manager.Stop();
        Assert.Equal(0, a.Audio.LiveVoices);
    }

    [Fact]
    public void A_second_audio_manager_after_the_first_ones_first_frame_destroys_itself()
    {
        var a = new AudioScene();
        var first = AudioManager.Instance;
        Assert.Same(a.Manager, first);

        var duplicate = new GameObject("AudioManager2").AddComponent<AudioManager>();
        // Even before the step the duplicate has set up no source and has not taken over Instance,
        // so calls through Instance keep reaching the first manager.
        Assert.Null(duplicate.MainSource);
        Assert.Same(first, AudioManager.Instance);
        a.Host.Step();

        Assert.False(duplicate.GameObject.IsAlive());
        Assert.Same(first, AudioManager.Instance);
        Assert.Single(a.Scene.FindObjectsOfType<AudioManager>());
        first.PlayOneShot(AudioClips.BUTTON_CLICK);
        Assert.Single(a.Audio.Plays);
    }

    [Fact]
    public void The_win_sound_plays_when_a_level_is_won_through_real_taps()
    {
        var h = new GameHarness(startLevel: 1);
        var audio = Audio.Recorder!;
        h.TapLauncher(0);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));

        // Assert.Single also rules out a second win sound for the same level.
        var win = Assert.Single(audio.PlaysOf(GameSounds.Win));
        Assert.Equal(AudioClips.WIN.volume, win.Volume, 5);
        // Balls dropping into holes make no sound, only a haptic impulse.
        Assert.Empty(audio.PlaysOf(GameSounds.BallIntoHole));
    }
}
