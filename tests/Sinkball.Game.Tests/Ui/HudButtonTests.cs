/*
 * Plays the HUD as a player would: each test builds its own game, presses buttons by handler name,
 * taps points or feeds keys, runs frames, and reads the sprites, the stored settings, the open
 * panels and the game status. The skip-level tests first leave the main screen with a tap at (20,
 * 700) or a shot, then press skip and run long enough for the fake video to finish or be closed.
 * Audio, settings, panels and the ad overlay are static state, so the class shares the "Static"
 * collection with the other tests that touch it. HarnessFailing, at the end, supplies the losing
 * play that brings up the failed screen.
 */
using System.Numerics;
using HollamerNS;
using Sinkball.Engine;

/// <summary>The settings toggles, the skin panel, the skip-level video and the keys, pressed as a player would.</summary>
[Collection("Static")]
public sealed class HudButtonTests
{
    /// <summary>
    /// Keeps the pulses in the order they arrive, so a test can check their number and strength
    /// without a device.
    /// </summary>
    private sealed class ImpactRecorder : IImpactFeedback
    {
        public readonly List<ImpactLevel> Impacts = new();
        public void Impact(ImpactLevel level) => Impacts.Add(level);
    }

    [Fact]
    public void Pressing_sound_twice_mutes_then_unmutes_with_a_silent_then_an_audible_click()
    {
        var h = new GameHarness(startLevel: 1);
        Assert.Equal(UIManager.SoundOnSprite, h.Ui.soundImage!.Sprite);
        h.Press("OnBtnSettings");
        Assert.True(h.Ui.settingsUI!.ActiveInHierarchy);
        // The press that opened the settings has clicked as well; counting here leaves it out of
        // the two examined below.
        int before = h.Clicks().Count;

        h.Press("OnBtnSound");
        Assert.Equal(UIManager.SoundOffSprite, h.Ui.soundImage.Sprite);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0f, Prefs.GetFloat("volume", -1f));
        Assert.True(AudioManager.Instance.IsMute());

        h.Press("OnBtnSound");
        Assert.Equal(UIManager.SoundOnSprite, h.Ui.soundImage.Sprite);
        Assert.Equal(1f, Prefs.GetFloat("volume", -1f));
        // Clicks yields the volume each click was played at. The toggle takes effect before its
        // own click sounds, so muting gives 0 and unmuting gives an audible one.
        var clicks = h.Clicks().Skip(before).ToList();
        Assert.Equal(2, clicks.Count);
        Assert.Equal(0f, clicks[0]);
        Assert.True(clicks[1] > 0f);
        Assert.Equal(GameStatus.Idle, h.Status);
    }

    [Fact]
    public void Pressing_vibration_turns_haptics_off_without_a_pulse_and_back_on_with_one_medium_pulse()
    {
        var h = new GameHarness(startLevel: 1);
        // Platform and feedback are static, so both are set before the first press; the pulse of
        // switching back on then lands in the recorder.
        AppPlatform.Current = DevicePlatform.IPhone;
        var impacts = new ImpactRecorder();
        ImpactFeedback.Current = impacts;
        Assert.Equal(UIManager.VibrationOnSprite, h.Ui.vibrationImage!.Sprite);
        h.Press("OnBtnSettings");

        h.Press("OnBtnVibration");
        Assert.Equal(UIManager.VibrationOffSprite, h.Ui.vibrationImage.Sprite);
        Assert.Equal(0, Prefs.GetInt("Taptic", -1));
        Assert.Empty(impacts.Impacts);

        h.Press("OnBtnVibration");
        Assert.Equal(UIManager.VibrationOnSprite, h.Ui.vibrationImage.Sprite);
        Assert.Equal(1, Prefs.GetInt("Taptic", -1));
        // The list covers both presses: turning haptics off added nothing, turning them on added a
        // single medium pulse.
        Assert.Equal([ImpactLevel.Medium], impacts.Impacts);
    }

    [Fact]
    public void A_button_face_lightens_under_the_pointer_darkens_and_shrinks_while_pressed_and_rests_after()
    {
        var h = new GameHarness(startLevel: 1);
        var button = h.FindButton("OnBtnSkin")!;
        var face = button.Transform.Find("Face")!.GameObject.GetComponent<Image>()!;
        // The resting colour is the yardstick for all three states: changed under the pointer,
        // darker while pressed, and exactly this again afterwards.
        var rest = face.Color;
        h.Scene.Input.FeedPointerMove(button.ScreenCenter);
        h.Host.Step();
        Assert.NotEqual(rest, face.Color);
        h.Scene.Input.FeedPointerDown(button.ScreenCenter);
        // The shrinking is given several frames to show before the scale is read.
        h.Host.Steps(6);
        Assert.True(face.Color.R < rest.R && face.Color.G < rest.G);
        Assert.True(button.VisualScale < 1f);
        // The pointer leaves the button before it is released, so the press is abandoned: the face
        // returns to rest and the skin panel must stay closed.
        h.Scene.Input.FeedPointerMove(new Vector2(700, 700));
        h.Scene.Input.FeedPointerUp(new Vector2(700, 700));
        h.Host.Steps(2);
        Assert.Equal(rest, face.Color);
        Assert.Equal(1f, button.VisualScale);
        Assert.False(PanelManager.Instance.IsOpenPanel(UIManager.SkinPanelName));
    }

    [Fact]
    public void The_icons_show_the_stored_settings_from_the_first_frame()
    {
        // The settings are stored before the game is built, and the test runs no frame of its own,
        // so the icons must be right from the start-up alone.
        var prefs = new MemoryPreferences();
        prefs.SetFloat("volume", 0f);
        prefs.SetInt("Taptic", 0);
        var h = new GameHarness(startLevel: 1, prefs: prefs);
        Assert.Equal(UIManager.SoundOffSprite, h.Ui.soundImage!.Sprite);
        Assert.Equal(UIManager.VibrationOffSprite, h.Ui.vibrationImage!.Sprite);
    }

    [Fact]
    public void The_settings_button_toggles_the_settings_panel_and_every_reset_closes_it()
    {
        var h = new GameHarness(startLevel: 1);
        var settings = h.Ui.settingsUI!;
        Assert.False(settings.ActiveSelf);
        h.Press("OnBtnSettings");
        Assert.True(settings.ActiveInHierarchy);
        h.Press("OnBtnSettings");
        Assert.False(settings.ActiveInHierarchy);
        h.Press("OnBtnSettings");
        // The panel has just been opened again, so that Reset has something to close.
        h.Ui.Reset();
        Assert.False(settings.ActiveSelf);
        Assert.False(DebugManager.Instance.IsPanelShown);
    }

    [Fact]
    public void In_debug_mode_the_settings_button_opens_the_debug_panel_and_leaves_the_settings_panel()
    {
        var prefs = new MemoryPreferences();
        var h = new GameHarness(startLevel: 7, prefs: prefs, debug: true);
        Assert.False(DebugManager.Instance.IsPanelShown);
        h.Press("OnBtnSettings");
        Assert.True(DebugManager.Instance.IsPanelShown);
        Assert.False(h.Ui.settingsUI!.ActiveSelf);
        // The level field is filled on opening, here with the level the game started on.
        Assert.Equal("7", DebugManager.Instance.m_levelInput!.Value);
        Assert.Single(h.Clicks());
    }

    // ------------------------------------------------------------------ skin panel

    [Fact]
    public void The_skin_button_opens_the_skin_panel_on_layer_one_and_esc_closes_it()
    {
        var h = new GameHarness(startLevel: 1);
        // The script is empty: this runner is used only to read the state values that scripts and
        // the state line report.
        var runner = new ScriptRunner(h.Scene, new NoWindow(), TextWriter.Null, "");
        h.Press("OnBtnSkin");
        var panels = PanelManager.Instance;
        Assert.True(panels.IsOpenPanel(UIManager.SkinPanelName));
        var panel = panels.AllPanels[UIManager.SkinPanelName];
        Assert.Same(panels.m_canvasList[1], panel.Transform.Parent);
        Assert.Equal(UIManager.SkinPanelName, runner.StateValue("panels"));
        Assert.Contains("\"panels\":[\"Skin/SkinPanel\"]", runner.StateJson());
        var shop = panel.GetComponent<SkinPanel>()!;
        // A skin whose type is missing from skinTypes would get no item, and the sum would fall
        // short of the catalogue.
        Assert.Equal(SkinManager.Instance.GetSkinList().Count, SkinManager.skinTypes.Sum(t => shop.ItemsOf(t).Count));

        h.PressKey(Key.Escape);
        // Leaves a frame for the closed panel's object to be destroyed before IsAlive is asked.
        h.Host.Step();
        Assert.False(panels.IsOpenPanel(UIManager.SkinPanelName));
        Assert.False(panel.IsAlive());
        // With no panel open a script can say so; the state line keeps its empty list.
        Assert.Equal("none", runner.StateValue("panels"));
        Assert.Contains("\"panels\":[]", runner.StateJson());
        Assert.Equal((0, null), h.RunScript("expect panels none\n"));
        Assert.Equal(GameStatus.Idle, h.Status);

        h.Press("OnBtnSkin");
        // Opening again builds a new panel rather than showing the old one, so a reference kept
        // from before the close must not be reused.
        Assert.NotSame(panel, panels.AllPanels[UIManager.SkinPanelName]);
    }

    private sealed class NoWindow : IScriptHost
    {
        public bool SaveShot(string file) => false;
    }

    // ------------------------------------------------------------------ skip level

    [Fact]
    public void Skipping_with_a_watched_fake_video_passes_the_level()
    {
        var h = new GameHarness(startLevel: 4);
        // The seven seconds cover the whole fake video. Passing raises the stored level from 4 to
        // 5 and the coins from the starting 10 to 20.
        var (code, error) = h.RunScript("""
            wait 2.5
            tap 20 700
            expect status Playing
            expect screen playing
            press OnBtnSkipLevel
            wait 7
            expect status LevelPassed
            expect screen passed
            expect level 5
            expect coins 20
            """);
        Assert.True(code == 0, error);
        Assert.Equal(5, DataManager.Level);
    }

    [Fact]
    public void A_skip_level_video_closed_early_changes_nothing()
    {
        var h = new GameHarness(startLevel: 4);
        h.Run(2.5f);
        h.Tap(new Vector2(20, 700));
        // Loses the level first, so the skip is asked for from the failed screen and that screen
        // is what must come back.
        Assert.True(h.TapLauncher0Fails());
        Assert.Equal(HudScreen.Failed, h.Ui.Screen);
        h.Press("OnBtnSkipLevel");
        h.Run(1f);
        Assert.True(HollamerEditorAdOverlay.IsShowingAd);
        var exit = HollamerEditorAdOverlay.ButtonRects(h.Scene.Screen.Width, h.Scene.Screen.Height).exitAd;
        h.Tap(new Vector2(exit.X + exit.Width / 2, exit.Y + exit.Height / 2));
        // Waits as long as a fully watched video takes, so a reward that still arrived after the
        // early exit would show up.
        h.Run(7f);
        Assert.Equal(HudScreen.Failed, h.Ui.Screen);
        Assert.Equal(GameStatus.LevelFailed, h.Status);
        Assert.Equal(4, DataManager.Level);
        Assert.Equal(Constants.INIT_COIN, CoinManager.Instance.GetCoin());
    }

    [Fact]
    public void A_skip_video_that_ends_after_the_board_was_rebuilt_passes_nothing()
    {
        var h = new GameHarness(startLevel: 4);
        h.Tap(new Vector2(20, 700));
        h.Press("OnBtnSkipLevel");
        h.Run(1f);
        // A restart from behind the ad (a device delivers the reward message late, after the player restarted).
        h.Game.Restart();
        // The video now runs to its end, but the board it was meant to pass is gone. The reward
        // must not pass the new one, hence Idle, level 4 and untouched coins.
        h.Run(7f);
        Assert.Equal(GameStatus.Idle, h.Status);
        Assert.Equal(4, DataManager.Level);
        Assert.Equal(Constants.INIT_COIN, CoinManager.Instance.GetCoin());
    }

    [Fact]
    public void Without_the_publisher_layer_skip_level_does_nothing()
    {
        // Without the publisher layer there is no video to earn the skip, so the level must still
        // be in play after the same wait.
        var h = new GameHarness(startLevel: 4, publisher: false);
        h.Tap(new Vector2(20, 700));
        h.Press("OnBtnSkipLevel");
        h.Run(7f);
        Assert.Equal(GameStatus.Playing, h.Status);
    }

    // ------------------------------------------------------------------ keys

    [Fact]
    public void R_restarts_the_level_being_played_and_on_the_main_screen_does_nothing()
    {
        var h = new GameHarness(startLevel: 2);
        var board = h.Model.GameObject;
        h.PressKey(Key.R);
        h.Host.Step();
        Assert.Same(board, h.Model.GameObject);

        // Firing from the main screen starts the level by itself, which puts the game in the state
        // where R is allowed to act.
        h.TapLauncher(0);
        Assert.Equal(GameStatus.Playing, h.Status);
        int clicks = h.Clicks().Count;
        h.PressKey(Key.R);
        h.Host.Step();
        Assert.Equal(GameStatus.Idle, h.Status);
        Assert.NotSame(board, h.Model.GameObject);
        Assert.False(board.IsAlive());
        // The restart by key clicks once, just as a button press does.
        Assert.Equal(clicks + 1, h.Clicks().Count);
    }

    [Fact]
    public void N_goes_on_from_the_passed_screen_through_the_coin_flight()
    {
        var h = new GameHarness(startLevel: 1);
        // On the main screen there is no passed level to leave, so N must not start the coin
        // flight.
        h.PressKey(Key.N);
        Assert.False(h.Ui.IsNextLevelAnimationPlaying);
        // Level 1 is won by firing launcher 0 alone.
        h.TapLauncher(0);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
        h.PressKey(Key.N);
        Assert.True(h.Ui.IsNextLevelAnimationPlaying);
        // Both conditions are needed: the next level must be waiting for its first tap and the
        // animation must be over, within three seconds.
        Assert.True(h.RunUntil(() => h.Status == GameStatus.Idle && !h.Ui.IsNextLevelAnimationPlaying, 3f));
        Assert.Equal(2, GameManager.currentLevel);
        Assert.Equal(1, h.Ui.CoinFlightCount);
    }

    [Fact]
    public void M_toggles_the_sound_with_the_settings_panel_closed_or_open()
    {
        var h = new GameHarness(startLevel: 1);
        h.PressKey(Key.M);
        Assert.True(AudioManager.Instance.IsMute());
        Assert.Equal(UIManager.SoundOffSprite, h.Ui.soundImage!.Sprite);
        h.Press("OnBtnSettings");
        // The second toggle is made with the panel open and must undo the first, which was made
        // with it closed.
        h.PressKey(Key.M);
        Assert.False(AudioManager.Instance.IsMute());
        Assert.Equal(1f, Prefs.GetFloat("volume", -1f));
    }

    [Fact]
    public void Esc_closes_the_settings_panel_then_the_debug_panel_and_otherwise_leaves_the_game_as_it_is()
    {
        var h = new GameHarness(startLevel: 1);
        h.Press("OnBtnSettings");
        h.PressKey(Key.Escape);
        Assert.False(h.Ui.settingsUI!.ActiveInHierarchy);
        // Nothing is open any more, so this press has nothing to close; the game must keep running
        // on its main screen.
        h.PressKey(Key.Escape);
        h.Run(0.5f);
        Assert.Equal(GameStatus.Idle, h.Status);
        Assert.Equal(HudScreen.Main, h.Ui.Screen);

        // A second game replaces the first, so DebugManager.Instance now refers to the debug one.
        var d = new GameHarness(startLevel: 1, debug: true);
        d.Press("OnBtnSettings");
        Assert.True(DebugManager.Instance.IsPanelShown);
        d.PressKey(Key.Escape);
        Assert.False(DebugManager.Instance.IsPanelShown);
    }

    [Fact]
    public void Keys_do_nothing_while_a_fake_ad_covers_the_screen_and_work_again_once_it_closes()
    {
        var h = new GameHarness(startLevel: 4);
        h.Tap(new Vector2(20, 700));
        h.Press("OnBtnSkipLevel");
        h.Run(1f);
        Assert.True(HollamerEditorAdOverlay.IsShowingAd);
        var board = h.Model.GameObject;
        // Checking after every key shows which one leaked through: R would replace the board, M
        // would mute, and the others must leave the level in play.
        foreach (var key in new[] { Key.R, Key.M, Key.N, Key.H, Key.Escape })
        {
            h.PressKey(key);
            h.Host.Step();
            Assert.Equal(GameStatus.Playing, h.Status);
            Assert.Same(board, h.Model.GameObject);
            Assert.False(AudioManager.Instance.IsMute());
        }

        // Tapping the middle of the exit button ends the ad early. The two keys after it prove
        // that input is handed back.
        var exit = HollamerEditorAdOverlay.ButtonRects(h.Scene.Screen.Width, h.Scene.Screen.Height).exitAd;
        h.Tap(new Vector2(exit.X + exit.Width / 2, exit.Y + exit.Height / 2));
        h.PressKey(Key.M);
        Assert.True(AudioManager.Instance.IsMute());
        h.PressKey(Key.R);
        h.Host.Step();
        Assert.Equal(GameStatus.Idle, h.Status);
        Assert.NotSame(board, h.Model.GameObject);
    }

    [Fact]
    public void Keys_typed_into_a_debug_field_do_not_act_and_the_first_esc_only_ends_the_typing()
    {
        var h = new GameHarness(startLevel: 2, debug: true);
        h.Press("OnBtnSettings");
        h.Host.Step();
        var field = DebugManager.Instance.m_addCoinInput!;
        h.Tap(field.ScreenCenter);
        Assert.True(field.IsFocused);
        var board = h.Model.GameObject;
        // Each keystroke is fed as a character and as a key, the two ways a real one arrives. The
        // field takes only the digit, and the M and R shortcuts must not fire while it has the
        // focus.
        foreach (var (key, ch) in new[] { (Key.M, 'm'), (Key.R, 'r'), (Key.D4, '4') })
        {
            h.Scene.Input.FeedChar(ch);
            h.PressKey(key);
        }
        Assert.Equal("4", field.Value);
        Assert.False(AudioManager.Instance.IsMute());
        Assert.Same(board, h.Model.GameObject);

        // The first Esc takes the focus from the field and is used up by that; only the next one
        // reaches the panel.
        h.PressKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.True(DebugManager.Instance.IsPanelShown);
        h.PressKey(Key.Escape);
        Assert.False(DebugManager.Instance.IsPanelShown);
    }
}

/// <summary>
/// Extends the harness with a losing play, so a test can reach the failed screen in one call.
/// </summary>
internal static class HarnessFailing
{
    /// <summary>On level 4, fires the greedy launcher first and then the other, which loses the level.</summary>
    public static bool TapLauncher0Fails(this GameHarness h)
    {
        // The order is what loses: level 4 is won only by firing launcher 1 before launcher 0. A
        // wait that runs out returns false, so the caller's assertion fails instead of going on
        // from a wrong state.
        h.TapLauncher(0);
        if (!h.RunUntil(() => h.Model.Shooters[0].GetBalls().All(b => !b.IsRolling))) return false;
        h.TapLauncher(1);
        return h.RunUntil(() => h.Status == GameStatus.LevelFailed);
    }
}
