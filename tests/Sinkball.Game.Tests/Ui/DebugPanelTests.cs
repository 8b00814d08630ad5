/*
 * Checks the testers' panel and the frame-rate label by running a whole game without a window. A
 * test builds a harness in debug mode, opens the panel with the settings button, acts on it by a
 * tap, a handler name or a direct call, and reads back the stored level, the coins and the board.
 * The managers, the store and the log are reached through static members, so the class sits in the
 * "Static" collection, whose tests xUnit does not run in parallel. A restart is recognised by the
 * board being a different object, since the level number alone may stay the same.
 */
using System.Numerics;
using Sinkball.Engine;

/// <summary>The testers' panel and the frame-rate label.</summary>
[Collection("Static")]
public sealed class DebugPanelTests
{
    /// <summary>
    /// Instance is read after the harness has been built, so that both halves of the pair belong to
    /// the same game. A test that builds a second harness has to read Instance again.
    /// </summary>
    private static (GameHarness h, DebugManager debug) Open(int level)
    {
        var h = new GameHarness(startLevel: level, debug: true);
        h.Press("OnBtnSettings");
        // The panel takes presses from the second frame it is up.
        h.Host.Step();
        return (h, DebugManager.Instance);
    }

    /// <summary>
    /// The first value counts the extra frames between the opening press and the tap. With 0 the
    /// tap must be swallowed, 1 is the first count that lets it through, and 3 shows that it stays
    /// so.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void A_tap_right_after_the_click_that_opens_the_panel_reaches_none_of_its_buttons(int framesBetween, bool reaches)
    {
        var h = new GameHarness(startLevel: 5, debug: true);
        // Level 5 and 40 extra coins both differ from what a clear leaves behind, so a tap that
        // got through shows in either value.
        CoinManager.Instance.AddCoin(40, false, true);
        h.Press("OnBtnSettings");
        var clear = DebugManager.Instance.m_debugPanel!.GetComponentsInChildren<Button>().Single(b => b.HandlerName == nameof(DebugManager.OnBtnClearData));
        // The button is already active here, so a tap that does nothing was held back and did not
        // merely miss a hidden button.
        Assert.True(clear.IsActiveAndEnabled);
        h.Host.Steps(framesBetween);

        // A second quick click where CLEAR DATA has just appeared: made before the player could see it.
        h.Tap(clear.ScreenCenter);

        Assert.Equal(reaches ? (1, Constants.INIT_COIN) : (5, Constants.INIT_COIN + 40), (DataManager.Level, CoinManager.Instance.GetCoin()));
        // The held-back press went to neither the panel nor the board behind it.
        Assert.Equal(GameStatus.Idle, h.Status);
    }

    [Fact]
    public void A_script_presses_the_panels_buttons_only_after_waiting_a_moment()
    {
        var h = new GameHarness(startLevel: 5, debug: true);
        var (code, error) = h.RunScript("press OnBtnSettings\npress OnBtnClearData\n");
        Assert.Equal((2, "line 2: no visible button has the handler OnBtnClearData"), (code, error));
        Assert.Equal(5, DataManager.Level);

        // The panel is still open from the first script, so this one only has to wait. 0.02 s is a
        // little over one frame at 60 frames a second, enough for the press to count.
        Assert.Equal((0, null), h.RunScript("wait 0.02\npress OnBtnClearData\nexpect coins 10\n"));
        Assert.Equal(1, DataManager.Level);
    }

    [Fact]
    public void A_level_typed_into_the_field_and_go_restarts_the_game_there()
    {
        var (h, debug) = Open(3);
        var field = debug.m_levelInput!;
        h.Tap(field.ScreenCenter);
        // The field opens holding the current level, "3". The backspace character and key together
        // must leave it empty, or the text below would read "312" or carry a control character.
        h.Scene.Input.FeedChar('\b');
        h.PressKey(Key.Backspace);
        foreach (char ch in "12") h.Scene.Input.FeedChar(ch);
        // The characters only wait in the input until a frame runs, so the value is read after
        // this step.
        h.Host.Step();
        Assert.Equal("12", field.Value);
        h.Press("OnBtnChangeLevel");
        Assert.Equal(12, DataManager.Level);
        Assert.Equal(12, GameManager.currentLevel);
        Assert.Equal("Level_12", h.Model.GameObject.Name);
        Assert.Equal("LEVEL 12", h.Ui.LevelLabel);
        Assert.True(debug.IsPanelShown); // only its close button closes it
    }

    /// <summary>
    /// Numbers under 1 are raised to 1, so "0" and "-4" both store 1, while "31" is stored as
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("-4", 1)]
    [InlineData("1", 1)]
    [InlineData("31", 31)]
    public void Change_level_stores_the_number_or_one_below_it_and_restarts(string text, int stored)
    {
        var (h, debug) = Open(5);
        var board = h.Model.GameObject;
        debug.m_levelInput!.SetTextWithoutNotify(text);
        debug.OnBtnChangeLevel();
        Assert.Equal(stored, DataManager.Level);
        Assert.Equal(stored, GameManager.currentLevel);
        Assert.NotSame(board, h.Model.GameObject);
    }

    /// <summary>
    /// "99999999999" is all digits but exceeds the largest int, 2147483647, so it has to be refused
    /// just as "seven" is.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("seven")]
    [InlineData("99999999999")]
    public void A_level_text_that_is_empty_or_no_number_changes_nothing(string text)
    {
        var (h, debug) = Open(5);
        var board = h.Model.GameObject;
        debug.m_levelInput!.SetTextWithoutNotify(text);
        Log.ClearCapture();
        debug.OnBtnChangeLevel();
        Assert.Equal(5, DataManager.Level);
        // Gives a wrongly requested restart a frame to replace the board before it is compared.
        h.Host.Step();
        Assert.Same(board, h.Model.GameObject);
        var errors = Log.Captured().Where(l => l.Level == LogLevel.Error).ToList();
        // Empty text is ignored silently; text that cannot be read as a number logs exactly one
        // error.
        Assert.Equal(text.Length == 0 ? 0 : 1, errors.Count);
    }

    /// <summary>
    /// Stepping back from level 1 stays at 1 yet still rebuilds the board; stepping forward from 30
    /// goes on to 31.
    /// </summary>
    [Theory]
    [InlineData(1, "OnBtnPrevLevel", 1)]
    [InlineData(6, "OnBtnPrevLevel", 5)]
    [InlineData(30, "OnBtnNextLevel", 31)]
    public void Back_and_forward_step_the_stored_level_and_restart(int level, string handler, int stored)
    {
        var (h, _) = Open(level);
        var board = h.Model.GameObject;
        var button = DebugManager.Instance.m_debugPanel!.GetComponentsInChildren<Button>().Single(b => b.HandlerName == handler);
        h.Tap(button.ScreenCenter);
        Assert.Equal(stored, DataManager.Level);
        Assert.Equal(stored, GameManager.currentLevel);
        Assert.NotSame(board, h.Model.GameObject);
    }

    [Fact]
    public void Added_coins_are_given_coins_and_show_at_once_and_a_negative_number_takes_coins_away()
    {
        var (h, debug) = Open(1);
        debug.m_addCoinInput!.SetTextWithoutNotify("-5");
        h.Press("OnBtnAddCoin");
        Assert.Equal(Constants.INIT_COIN - 5, CoinManager.Instance.GetCoin());
        Assert.Equal(Constants.INIT_COIN - 5, CoinManager.Instance.GetGivingCoin());
        // The negative amount is booked against the given coins, so the bought ones stay at zero.
        Assert.Equal(0, CoinManager.Instance.GetBuyCoin());
        Assert.Equal(Constants.INIT_COIN - 5, h.Ui.ShownCoins);
        Assert.Contains("OnAddCoin : -5", h.LogLines());

        debug.m_addCoinInput.SetTextWithoutNotify("lots");
        Log.ClearCapture();
        debug.OnBtnAddCoin();
        // The raw text is logged before it is parsed, so the echo comes first and the error
        // second. Clearing the capture just before makes these positions hold.
        Assert.Equal("OnAddCoin : lots", Log.Captured()[0].Text);
        Assert.Equal(LogLevel.Error, Log.Captured()[1].Level);
        Assert.Equal(Constants.INIT_COIN - 5, CoinManager.Instance.GetCoin());
    }

    [Fact]
    public void Unlock_all_unlocks_every_skin_of_the_catalogue()
    {
        var (h, _) = Open(1);
        h.Press("OnBtnUnlockSkin");
        Assert.All(SkinManager.Instance.GetSkinList(), s => Assert.True(SkinManager.IsUnlockSkin(s)));
        // Reads the store itself, so an unlock held only in memory would fail here.
        Assert.Equal(1, Prefs.GetInt("skin_unlock_Galaxy"));
    }

    [Fact]
    public void Unlock_all_with_an_empty_catalogue_does_nothing()
    {
        var (_, debug) = Open(1);
        // Relies on GetSkinList handing out the manager's own list: clearing a copy would leave
        // Galaxy to be unlocked.
        SkinManager.Instance.GetSkinList().Clear();
        debug.OnBtnUnlockSkin();
        Assert.False(Prefs.HasKey("skin_unlock_Galaxy"));
    }

    [Fact]
    public void Clearing_data_deletes_every_key_keeps_the_game_and_reads_the_balance_and_skins_again()
    {
        var (h, debug) = Open(4);
        h.PressKey(Key.M); // stores "volume"
        Assert.True(Prefs.HasKey("volume"));
        h.Press("OnBtnClearData");
        Assert.False(Prefs.HasKey("Level"));
        Assert.False(Prefs.HasKey("volume"));
        Assert.Equal(1, DataManager.Level);
        // The stored level falls back to 1, but the level in play stays 4, because clearing does
        // not restart the game.
        Assert.Equal(4, GameManager.currentLevel);

        // While playing: the board, the screen and the count stay.
        debug.OnBtnClose();
        h.Tap(new Vector2(20, 700));
        Assert.Equal(GameStatus.Playing, h.Status);
        CoinManager.Instance.AddCoin(30, false, true);
        var board = h.Model.GameObject;
        debug.OnBtnClearData();
        h.Run(0.5f);
        Assert.Equal(GameStatus.Playing, h.Status);
        Assert.Same(board, h.Model.GameObject);
        Assert.Equal(Constants.INIT_COIN, h.Ui.ShownCoins);
        Assert.Equal(Constants.INIT_COIN, CoinManager.Instance.GetCoin());
        // The ledger holds the store's balance too: the next coins add to it, not to the one before the clear.
        CoinManager.Instance.AddCoin(5, false, true);
        // Had the ledger kept the 30 coins from before the clear, this would come to INIT_COIN +
        // 35.
        Assert.Equal((Constants.INIT_COIN + 5, Constants.INIT_COIN + 5), (h.Ui.ShownCoins, DataManager.CoinAmount));
    }

    [Fact]
    public void After_unlock_all_then_clear_the_shop_offers_its_draws_again_and_the_balls_wear_the_default_skin()
    {
        var (h, debug) = Open(1);
        h.Press("OnBtnUnlockSkin");
        // Puts on a skin other than the default, so the clear has something to take off the balls.
        SkinManager.Instance.ChangeSkin("Galaxy");
        h.Press("OnBtnClearData");
        h.Press("OnBtnClose");
        h.Host.Step();

        foreach (var type in SkinManager.skinTypes)
        {
            // After the clear just the default skin stays unlocked, so a type's locked count must
            // equal its skins without that one.
            int others = SkinManager.Instance.GetSkinListByType(type)!.Count(s => s.name != SkinConstants.DEFAULT_SKIN_NAME);
            Assert.Equal(others, SkinManager.Instance.GetSkinCount(type, UnlockStatus.NotUnlock));
        }
        Assert.All(h.Model.GetCurrentLevelBalls(), b => Assert.Equal("Skin_Classic", b.SkinModel!.Name));
        h.Press("OnBtnSkin");
        h.Host.Step();
        var shop = PanelManager.Instance.AllPanels[UIManager.SkinPanelName].GetComponent<SkinPanel>()!;
        Assert.True(shop.unlockRandomBtn!.GameObject.ActiveSelf);
        Assert.Equal(Constants.INIT_COIN, h.Ui.ShownCoins);
    }

    [Fact]
    public void Close_hides_the_panel_and_with_debug_mode_off_nothing_opens_it()
    {
        var (h, debug) = Open(1);
        h.Press("OnBtnClose");
        Assert.False(debug.IsPanelShown);

        var plain = new GameHarness(startLevel: 1);
        plain.Press("OnBtnSettings");
        Assert.False(DebugManager.Instance.IsPanelShown);
        Assert.False(DebugManager.Instance.IsDebug());
    }

    [Fact]
    public void The_frame_rate_label_shows_zero_until_the_first_window_ends_then_the_rate()
    {
        var h = new GameHarness(startLevel: 1, showFps: true);
        var fps = h.Scene.FindObjectOfType<ShowFPS>()!;
        Assert.Equal("FPS: 0", fps.Label);
        h.Run(1.9f);
        Assert.Equal("FPS: 0", fps.Label);
        // The first window lasts about two seconds: at 1.9 s the label still reads zero, at 2.1 s
        // it has a rate.
        h.Run(0.2f);
        Assert.InRange(fps.RealtimeFps, 59.9f, 60.1f);
        var label = Assert.Single(h.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text.StartsWith("FPS: "));
        Assert.Equal(new GuiRect(320, 0, 200, 200), label.Rect);
        Assert.Equal(ShowFPS.LabelColor, label.Color);
        Assert.Equal(40f, label.FontSize);
        Assert.Equal("FPS: " + fps.RealtimeFps.ToString("G7", System.Globalization.CultureInfo.InvariantCulture), label.Text);
        // An odd width pins the rounding: half of 1079 is cut to 539, and 40 less gives 499.
        Assert.Equal(new GuiRect(499, 0, 200, 200), ShowFPS.LabelRect(1079));
    }

    [Fact]
    public void Without_the_option_there_is_no_frame_rate_label()
    {
        var h = new GameHarness(startLevel: 1);
        // Runs past the end of the first window, so a label that only appeared then would be
        // caught too.
        h.Run(2.5f);
        Assert.Null(h.Scene.FindObjectOfType<ShowFPS>());
        Assert.DoesNotContain(h.Scene.Gui.Commands, c => c.Text.StartsWith("FPS"));
    }
}
