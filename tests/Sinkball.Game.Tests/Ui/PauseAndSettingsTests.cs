/*
 * Exercises pausing, which freezes the balls and game time while app time runs on, and the
 * settings, which are stored as they change and read back by a later harness. Tests feed keys,
 * taps or named button handlers to a GameHarness, let it run for a moment, then read the open
 * panels, the clocks and the static managers. Those that need balls in motion start from Rolling.
 * PlayerSettings is static and backed by the harness's preference store, so handing one
 * MemoryPreferences to two harnesses stands for two runs of the game. The shared statics are why
 * the class sits in the "Static" collection.
 */
using System.Numerics;
using Sinkball.Engine;

/// <summary>The pause card and the desktop's settings card, played through the real input path.</summary>
[Collection("Static")]
public class PauseAndSettingsTests
{
    /// <summary>
    /// Copies the positions into a new list of values, so a list taken earlier keeps its numbers
    /// while the balls move on. Comparisons go element by element and so depend on the order in
    /// which the balls are found.
    /// </summary>
    private static List<Vector3> BallPositions(GameHarness h) =>
        h.Scene.FindObjectsOfType<Ball>().Select(b => b.Transform.Position).ToList();

    // A level under way: launcher 0 fired, its balls rolling.
    private static GameHarness Rolling(int level = 7)
    {
        var h = new GameHarness(startLevel: level);
        h.TapLauncher(0);
        h.Run(0.3f);
        Assert.Equal(GameStatus.Playing, h.Status);
        // Without a ball on the board, the later "nothing moved" comparisons would hold trivially
        // between two empty lists.
        Assert.NotEmpty(BallPositions(h));
        return h;
    }

    [Theory]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.PadStart, Key.PadB)]
    [InlineData(Key.P, Key.Enter)] // the highlight starts on RESUME
    public void Pausing_stops_the_balls_and_game_time_and_resuming_goes_on_from_there(Key pause, Key resume)
    {
        var h = Rolling();
        h.PressKey(pause);
        h.Host.Step();
        Assert.True(PauseManager.Instance.IsPaused);
        Assert.True(PanelManager.Instance.IsOpenPanel(PauseManager.PausePanelName));
        var balls = BallPositions(h);
        // Both clocks are noted at the same moment, so the two-second run below can show one
        // standing still and the other advancing.
        float gameTime = h.Scene.Time.Now, appTime = h.Scene.Time.UnscaledNow;
        h.Run(2f);
        // Compared exactly, with no tolerance: even a tiny drift during the pause fails.
        Assert.Equal(balls, BallPositions(h));
        Assert.Equal(gameTime, h.Scene.Time.Now);
        // App time runs on: the interstitials' pacing counts it, paused or not.
        Assert.True(h.Scene.Time.UnscaledNow >= appTime + 1.9f);
        // A tap on the backdrop beside the card neither resumes nor reaches the board.
        h.Tap(new Vector2(30, 640));
        h.Run(0.2f);
        Assert.True(PauseManager.Instance.IsPaused);
        Assert.Equal(balls, BallPositions(h));

        // Enter acts on the highlighted button, so Tab must first bring the highlight up on
        // RESUME. The other resume keys work without it.
        if (resume == Key.Enter) h.PressKey(Key.Tab);
        h.PressKey(resume);
        h.Run(0.5f);
        Assert.False(PauseManager.Instance.IsPaused);
        Assert.False(PanelManager.Instance.IsOpenPanel(PauseManager.PausePanelName));
        Assert.NotEqual(balls, BallPositions(h));
        Assert.True(h.Scene.Time.Now > gameTime);
    }

    [Fact]
    public void The_pause_card_restarts_the_level_unpaused_and_opens_the_settings_card_over_itself()
    {
        var h = Rolling();
        // Kept so that the restart can be told from a mere reset: the old board object must be
        // gone afterwards.
        var board = h.Model.GameObject;
        h.PressKey(Key.P);
        h.Run(0.3f);
        h.Press(nameof(PausePanel.OnBtnPauseSettings));
        h.Run(0.3f);
        Assert.True(PanelManager.Instance.IsOpenPanel(UIManager.SettingsPanelName));
        // Closing the settings card comes back to the pause card, still paused.
        h.PressKey(Key.Escape);
        h.Run(0.3f);
        Assert.False(PanelManager.Instance.IsOpenPanel(UIManager.SettingsPanelName));
        Assert.True(PanelManager.Instance.IsOpenPanel(PauseManager.PausePanelName));
        Assert.True(PauseManager.Instance.IsPaused);

        h.Press(nameof(PausePanel.OnBtnPauseRestart));
        h.Run(0.3f);
        Assert.False(PauseManager.Instance.IsPaused);
        Assert.False(board.IsAlive());
        Assert.Equal(GameStatus.Idle, h.Status);
        // A restart from the pause card must also give back the normal time scale, or the new
        // level would stand frozen.
        Assert.Equal(1f, h.Scene.Time.TimeScale);
    }

    [Fact]
    public void Esc_on_the_main_screen_does_not_pause_but_p_does_and_keys_under_the_card_do_nothing()
    {
        var h = new GameHarness(startLevel: 7);
        // The level is still Idle here. Once balls are rolling, the same key does pause, as the
        // pausing theory above shows.
        h.PressKey(Key.Escape);
        h.Host.Step();
        Assert.False(PauseManager.Instance.IsPaused);
        h.PressKey(Key.P);
        h.Host.Step();
        Assert.True(PauseManager.Instance.IsPaused);
        var board = h.Model.GameObject;
        // The same board object afterwards shows that the level was not rebuilt, and S, which
        // opens the shop from the main screen, must open nothing under the card.
        h.PressKey(Key.R);
        h.PressKey(Key.S);
        h.Run(0.3f);
        Assert.Same(board, h.Model.GameObject);
        Assert.False(PanelManager.Instance.IsOpenPanel(UIManager.SkinPanelName));
    }

    [Fact]
    public void A_window_sent_away_during_play_shows_the_card_and_elsewhere_only_stops_time()
    {
        var h = Rolling();
        // The status is Playing, so losing the window raises the pause card, and getting it back
        // does not lift the pause.
        h.Scene.SendApplicationPause(true);
        h.Host.Step();
        Assert.True(PauseManager.Instance.IsPaused);
        Assert.True(PanelManager.Instance.IsOpenPanel(PauseManager.PausePanelName));
        h.Scene.SendApplicationPause(false);
        h.Run(0.5f);
        // Back: the card stays until the player resumes.
        Assert.True(PauseManager.Instance.IsPaused);
        h.Press(nameof(PausePanel.OnBtnResume));
        h.Host.Step();
        Assert.False(PauseManager.Instance.IsPaused);

        // The same calls on a level not yet started: time stops without a card, and starts again
        // by itself when the window returns, since there would be nothing for the player to resume
        // from.
        var idle = new GameHarness(startLevel: 7);
        idle.Scene.SendApplicationPause(true);
        idle.Host.Step();
        Assert.Equal(0f, idle.Scene.Time.TimeScale);
        Assert.False(PanelManager.Instance.IsOpenPanel(PauseManager.PausePanelName));
        idle.Scene.SendApplicationPause(false);
        idle.Host.Step();
        Assert.Equal(1f, idle.Scene.Time.TimeScale);
    }

    // ------------------------------------------------------------------ settings

    [Theory]
    [InlineData("gear")]
    [InlineData("O")]
    [InlineData("pause")]
    public void The_settings_card_opens_from_the_gear_the_o_key_and_the_pause_card(string way)
    {
        var h = new GameHarness(startLevel: 2);
        switch (way)
        {
            case "gear":
                // Takes two presses: the first opens the gear's small panel, the second opens the
                // settings card and closes that panel again.
                h.Press(nameof(UIManager.OnBtnSettings));
                h.Press(nameof(UIManager.OnBtnMoreSettings));
                Assert.False(h.Ui.settingsUI!.ActiveInHierarchy);
                break;
            case "O":
                h.PressKey(Key.O);
                break;
            default:
                // The card's settings button exists only once the pause card is up, hence the
                // pause and the short run before pressing it.
                h.PressKey(Key.P);
                h.Run(0.3f);
                h.Press(nameof(PausePanel.OnBtnPauseSettings));
                break;
        }
        h.Run(0.3f);
        Assert.True(PanelManager.Instance.IsOpenPanel(UIManager.SettingsPanelName));
        // The gear's sound and vibration toggles stay where they were.
        Assert.NotNull(h.Ui.soundImage);
        Assert.NotNull(h.Ui.vibrationImage);
    }

    [Fact]
    public void G_opens_the_gears_panel_whose_toggles_the_highlight_then_runs_over()
    {
        var h = new GameHarness(startLevel: 2);
        h.PressKey(Key.G);
        h.Run(0.1f);
        Assert.True(h.Ui.settingsUI!.ActiveInHierarchy);
        var focus = h.Ui.GameObject.GetComponent<KeyboardFocus>()!;
        var handlers = new List<string>();
        // Four presses over three buttons, so the last one shows the highlight wrapping round to
        // the sound toggle.
        for (int i = 0; i < 4; i++)
        {
            h.PressKey(Key.Tab);
            h.Host.Step();
            handlers.Add(focus.FocusedButton!.HandlerName);
        }
        Assert.Equal([nameof(UIManager.OnBtnSound), nameof(UIManager.OnBtnVibration), nameof(UIManager.OnBtnMoreSettings), nameof(UIManager.OnBtnSound)], handlers);
        Assert.Null(focus.Launcher);
        // The loop left the highlight on the sound toggle, so one Tab reaches vibration and Enter
        // switches it.
        h.PressKey(Key.Tab);
        h.PressKey(Key.Enter);
        h.Host.Step();
        // The fallback is 1, so the 0 can only come from a value really written by the toggle.
        Assert.Equal(0, Prefs.GetInt("Taptic", 1));
        h.PressKey(Key.Escape);
        h.Host.Step();
        Assert.False(h.Ui.settingsUI.ActiveInHierarchy);
        // With the panel closed the highlight is the launchers' again.
        h.PressKey(Key.Tab);
        h.Host.Step();
        Assert.NotNull(focus.Launcher);
    }

    [Fact]
    public void Each_setting_is_stored_at_once_and_a_new_run_on_the_same_store_starts_with_it()
    {
        // Outlives the first harness and is handed to the second, which is how the settings carry
        // over.
        var store = new MemoryPreferences();
        var h = new GameHarness(startLevel: 2, prefs: store);
        h.PressKey(Key.O);
        h.Run(0.3f);
        var panel = h.Scene.FindObjectOfType<SettingsPanel>()!;
        // Counting from the defaults of 100, 0 and Auto: three steps of 10 give 70, one press
        // takes the frame cap to 30, and two presses take the quality to High.
        for (int i = 0; i < 3; i++) h.Press(nameof(SettingsPanel.OnBtnVolumeDown));
        h.Press(nameof(SettingsPanel.OnBtnFrameCap));
        h.Press(nameof(SettingsPanel.OnBtnQuality));
        h.Press(nameof(SettingsPanel.OnBtnQuality));
        Assert.Equal(("70 %", "30 FPS", "HIGH"), (panel.volumeText!.Value, panel.frameCapText!.Value, panel.qualityText!.Value));
        // The fallback of -1 is no valid volume, so a setting that was never written cannot pass.
        Assert.Equal(70, store.GetInt(PlayerSettings.VolumeKey, -1));

        var again = new GameHarness(startLevel: 2, prefs: store);
        // Read before the card is opened in the second run, so the values must be in force from
        // the start and not only once the panel shows them.
        Assert.Equal((70, 30, QualitySetting.High), (PlayerSettings.VolumePercent, PlayerSettings.FrameCap, PlayerSettings.Quality));
        again.PressKey(Key.O);
        again.Run(0.3f);
        var shown = again.Scene.FindObjectOfType<SettingsPanel>()!;
        Assert.Equal(("70 %", "30 FPS", "HIGH"), (shown.volumeText!.Value, shown.frameCapText!.Value, shown.qualityText!.Value));
    }

    [Fact]
    public void Clearing_the_saved_data_from_the_debug_panel_puts_the_settings_back_to_their_defaults()
    {
        var h = new GameHarness(startLevel: 2, debug: true);
        PlayerSettings.VolumePercent = 40;
        PlayerSettings.FrameCap = PlayerSettings.LowFrameCap;
        // Taken after both changes, so that only the clearing can account for a different number
        // at the end.
        int version = PlayerSettings.Version;
        DebugManager.Instance.ClearLocalData();
        Assert.Equal((100, 0, QualitySetting.Auto), (PlayerSettings.VolumePercent, PlayerSettings.FrameCap, PlayerSettings.Quality));
        Assert.NotEqual(version, PlayerSettings.Version);
    }

    /// <summary>
    /// Volume is clamped to 0 to 100: 250 reads as 100 and -5 as 0, while 55 stays. Quality is
    /// matched without regard to case, so "LOW" gives Low, and an unknown word such as "ultra"
    /// falls back to Auto.
    /// </summary>
    [Theory]
    [InlineData(250, "high", 100, QualitySetting.High)]
    [InlineData(-5, "ultra", 0, QualitySetting.Auto)]
    [InlineData(55, "LOW", 55, QualitySetting.Low)]
    public void Stored_values_out_of_range_read_as_the_nearest_allowed(int volume, string quality, int expectedVolume, QualitySetting expectedQuality)
    {
        var store = new MemoryPreferences();
        store.SetInt(PlayerSettings.VolumeKey, volume);
        store.SetString(PlayerSettings.QualityKey, quality);
        // Not an accepted frame cap, so in every row it reads as the default 0.
        store.SetInt(PlayerSettings.FrameCapKey, 45);
        // Built only for its effect on the static settings, and after the store is filled, so that
        // it starts with these values.
        _ = new GameHarness(startLevel: 2, prefs: store);
        Assert.Equal((expectedVolume, 0, expectedQuality), (PlayerSettings.VolumePercent, PlayerSettings.FrameCap, PlayerSettings.Quality));
    }

    [Fact]
    public void The_volume_scales_every_sound_and_the_sound_toggle_still_mutes()
    {
        var h = new GameHarness(startLevel: 2);
        h.PressKey(Key.O);
        h.Run(0.3f);
        // The volume is already at 100, so this press cannot raise it; it serves to sound a click
        // at full volume as the reference.
        h.Press(nameof(SettingsPanel.OnBtnVolumeUp));
        float full = h.Clicks()[^1];
        for (int i = 0; i < 5; i++) h.Press(nameof(SettingsPanel.OnBtnVolumeDown));
        // Five steps down lead from 100 to 50, and the click of the fifth press already sounds at
        // the new volume. The final 3 is the number of decimal places compared.
        Assert.Equal(full * 0.5f, h.Clicks()[^1], 3);
        // One press more than the five needed from 50, to show that the volume stops at 0.
        for (int i = 0; i < 6; i++) h.Press(nameof(SettingsPanel.OnBtnVolumeDown));
        Assert.Equal(0, PlayerSettings.VolumePercent);
        Assert.Equal(0f, h.Clicks()[^1]);
        // The sound toggle keeps its own key and meaning.
        h.PressKey(Key.M);
        Assert.True(AudioManager.Instance.IsMute());
        Assert.Equal(0f, Prefs.GetFloat("volume", -1f));
    }

    [Fact]
    public void Full_screen_is_asked_of_the_window_by_the_card_and_f11_and_the_card_shows_what_the_window_does()
    {
        var h = new GameHarness(startLevel: 2);
        var screen = h.Scene.Screen;
        h.PressKey(Key.F11);
        // F11 only leaves a request on the screen object. The test plays the window's part by
        // taking the request and then setting FullScreen itself.
        Assert.True(screen.TakeFullScreenRequest());
        screen.FullScreen = true; // the window carried it out

        h.PressKey(Key.O);
        h.Run(0.3f);
        var panel = h.Scene.FindObjectOfType<SettingsPanel>()!;
        Assert.Equal("ON", panel.fullScreenText!.Value);
        h.Press(nameof(SettingsPanel.OnBtnFullScreen));
        Assert.Equal(false, screen.FullScreenRequest);
        // FullScreen is still true at this point, so the card shows the pending request ahead of
        // the window's present state.
        Assert.Equal("OFF", panel.fullScreenText.Value);
        // The window left full screen some other way: the card follows.
        screen.TakeFullScreenRequest();
        screen.FullScreen = false;
        h.Host.Step();
        Assert.Equal("OFF", panel.fullScreenText.Value);
        screen.FullScreen = true;
        h.Host.Step();
        Assert.Equal("ON", panel.fullScreenText.Value);
    }

    [Fact]
    public void The_settings_card_is_worked_by_keys()
    {
        var h = new GameHarness(startLevel: 2);
        h.PressKey(Key.O);
        h.Run(0.3f);
        var focus = h.Ui.GameObject.GetComponent<KeyboardFocus>()!;
        // Down from the first row's "-" reaches the full-screen row; Tab runs over every button.
        h.PressKey(Key.Tab);
        h.Host.Step();
        Assert.Equal(nameof(SettingsPanel.OnBtnVolumeDown), focus.FocusedButton!.HandlerName);
        h.PressKey(Key.Tab);
        h.Host.Step();
        Assert.Equal(nameof(SettingsPanel.OnBtnVolumeUp), focus.FocusedButton!.HandlerName);
        // Down goes from row to row: from the volume row to full screen, then to the frame cap.
        h.PressKey(Key.Down);
        h.Host.Step();
        Assert.Equal(nameof(SettingsPanel.OnBtnFullScreen), focus.FocusedButton!.HandlerName);
        h.PressKey(Key.Down);
        h.Host.Step();
        Assert.Equal(nameof(SettingsPanel.OnBtnFrameCap), focus.FocusedButton!.HandlerName);
        // Space presses the highlighted button just as Enter does, taking the cap from its default
        // 0 to LowFrameCap.
        h.PressKey(Key.Space);
        h.Host.Step();
        Assert.Equal(PlayerSettings.LowFrameCap, PlayerSettings.FrameCap);
        h.PressKey(Key.Escape);
        h.Run(0.3f);
        Assert.False(PanelManager.Instance.IsOpenPanel(UIManager.SettingsPanelName));
    }
}
