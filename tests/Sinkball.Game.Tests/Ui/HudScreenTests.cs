/*
 * Checks the HUD against a running game: which screens are on in each state, where the guide hand
 * points, and how won coins travel to the counter. A test builds a GameHarness at a chosen level,
 * drives it by direct calls, launcher taps or button presses, moves time on with Step, Run or
 * RunUntil, and then reads the UI. Coin totals, the current level and game events are reached
 * through static members, so the class sits in the "Static" xUnit collection, whose tests do not
 * run in parallel with each other. AssertHandPointsAt holds the geometry shared by the guide
 * tests, and WonLevelOne supplies the starting state for the two coin flight tests.
 */
using System.Numerics;
using Sinkball.Engine;

/// <summary>The level screens, the guide hand and the coin flight, through the real tap path where the player taps.</summary>
[Collection("Static")]
public sealed class HudScreenTests
{
    /// <summary>
    /// The order is a contract with the row strings: character i of a row describes element i here,
    /// so a reordering must be made in both places.
    /// </summary>
    private static GameObject?[] Objects(UIManager ui) =>
        [ui.mainUI, ui.playingUI, ui.levelPassedUI, ui.levelFailedUI, ui.guideUI, ui.settingsUI];

    // Columns: main, playing, passed, failed, guide, settings; '1' on, '0' off, '-' left as it was.
    [Theory]
    [InlineData("Reset", 2, "100010")]
    [InlineData("Reset", 5, "100000")]
    [InlineData("StartGame", 2, "0100--")]
    [InlineData("LevelPassed", 2, "00100-")]
    [InlineData("LevelFailed", 2, "00010-")]
    public void Each_operation_switches_the_screens_as_its_row_says(string operation, int level, string row)
    {
        // Both starting states are needed. From all on, a '1' would pass even if the operation did
        // nothing, and from all off a '0' would; a '-' is proved only when the object keeps both
        // values.
        foreach (bool before in new[] { true, false })
        {
            var h = new GameHarness(startLevel: level);
            var ui = h.Ui;
            var objects = Objects(ui);
            // Building the harness has already set the screens for the level, so that state is
            // overwritten here to give the operation a known start.
            foreach (var o in objects) o!.SetActive(before);
            switch (operation)
            {
                case "Reset": ui.Reset(); break;
                case "StartGame": ui.StartGame(); break;
                case "LevelPassed": ui.LevelPassed(); break;
                case "LevelFailed": ui.LevelFailed(); break;
            }
            for (int i = 0; i < row.Length; i++)
            {
                // For "0100--" the guide at index 4 is expected on in the first pass and off in
                // the second, while the playing screen at index 1 is expected on in both.
                bool expected = row[i] == '-' ? before : row[i] == '1';
                Assert.True(expected == objects[i]!.ActiveSelf, $"{operation} from all {(before ? "on" : "off")}: {objects[i]!.Name} should be {(expected ? "on" : "off")}");
            }
        }
    }

    [Fact]
    public void A_level_runs_through_main_playing_and_passed_and_the_label_changes_only_at_the_next_reset()
    {
        var h = new GameHarness(startLevel: 5);
        Assert.Equal(HudScreen.Main, h.Ui.Screen);
        Assert.Equal("LEVEL 5", h.Ui.levelText!.Value);
        h.Game.StartGame();
        Assert.Equal(HudScreen.Playing, h.Ui.Screen);
        h.Game.LevelPassed();
        Assert.Equal(HudScreen.Passed, h.Ui.Screen);
        // The level is already passed here, yet the label must still name the level just played;
        // only the reset that follows the flight may change it.
        Assert.Equal("LEVEL 5", h.Ui.levelText.Value);

        h.Press("OnBtnNextLevel");
        // The flight spans many frames, so time is run until it ends, and the assertion fails if
        // that takes longer than the limit of 5.
        Assert.True(h.RunUntil(() => !h.Ui.IsNextLevelAnimationPlaying, 5f));
        Assert.Equal(HudScreen.Main, h.Ui.Screen);
        Assert.Equal("LEVEL 6", h.Ui.levelText.Value);
        Assert.Equal("LEVEL 6", h.Ui.LevelLabel);
    }

    // ------------------------------------------------------------------ guide

    private static Vector2 HandPoint(GameHarness h) => h.Ui.guideHand!.GetComponent<Widget>()!.PivotScreenPoint;

    /// <summary>
    /// Projects with the current screen size, so the result stays comparable with widget positions
    /// after a resize; the depth in Z is dropped.
    /// </summary>
    private static Vector2 ScreenPointOf(GameHarness h, Vector3 world)
    {
        var p = h.Scene.MainCamera!.WorldToScreenPoint(world, h.Scene.Screen.Width, h.Scene.Screen.Height);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The hand points at the launcher: its fingertip touches the launcher's block on screen, and its picture leaves
    /// the ball count (the glyph's box around the count's point) uncovered; GuidePoint is the launcher's screen point.
    /// </summary>
    private static void AssertHandPointsAt(GameHarness h, Shooter shooter, string what)
    {
        var camera = h.Scene.MainCamera!;
        var centre = ScreenPointOf(h, shooter.Transform.Position);
        // The third argument is a precision of one decimal place, which absorbs float noise in the
        // projection.
        Assert.Equal(centre.X, h.Ui.GuidePoint.X, 1);
        Assert.Equal(centre.Y, h.Ui.GuidePoint.Y, 1);
        Assert.True(h.Ui.GuidePoint.Z > 0);

        // The launcher is taken as a box 0.86 wide and deep, standing on its position and
        // LauncherHeight tall. Its eight corners are projected, and their minimum and maximum give
        // the screen rectangle the fingertip must fall in.
        var corners = new List<Vector2>();
        foreach (float x in new[] { -0.43f, 0.43f })
            foreach (float y in new[] { 0f, Templates.LauncherHeight })
                foreach (float z in new[] { -0.43f, 0.43f })
                    corners.Add(ScreenPointOf(h, shooter.Transform.Position + new Vector3(x, y, z)));
        var tip = HandPoint(h);
        // The tip must lie strictly between the left and right edges, but may be up to 2 pixels
        // beyond the top or bottom.
        Assert.True(tip.X > corners.Min(c => c.X) && tip.X < corners.Max(c => c.X) && tip.Y > corners.Min(c => c.Y) - 2 && tip.Y < corners.Max(c => c.Y) + 2,
            $"{what}: the fingertip at {tip} is off the launcher ({corners.Min(c => c.X):0}..{corners.Max(c => c.X):0}, {corners.Min(c => c.Y):0}..{corners.Max(c => c.Y):0})");

        var count = shooter.ballCountText!;
        var countPoint = ScreenPointOf(h, count.Transform.Position);
        // Half the glyph's height in pixels is measured by projecting a second point, moved half
        // the text size along the camera's up direction. It therefore scales with resolution and
        // distance instead of being a fixed pixel count.
        float half = Vector2.Distance(countPoint, ScreenPointOf(h, count.Transform.Position + camera.Transform.Up * (count.Size / 2)));
        var picture = h.Ui.guideHand!.Transform.Find("Picture")!.GameObject.GetComponent<Widget>()!.DrawRect;
        // Two rectangles overlap only if they do so on both axes, and touching edges do not count.
        // With the count at X 100 and half 10, a picture starting at X 110 is clear because 110 <
        // 110 is false.
        bool covers = picture.X < countPoint.X + half && picture.X + picture.Width > countPoint.X - half
                      && picture.Y < countPoint.Y + half && picture.Y + picture.Height > countPoint.Y - half;
        Assert.False(covers, $"{what}: the hand at {picture} covers the count at {countPoint} (half a glyph {half:0.0} px)");
    }

    [Theory]
    [InlineData(1, 720, 1280)]
    [InlineData(2, 720, 1280)]
    [InlineData(3, 1080, 1920)]
    [InlineData(3, 1280, 720)]
    [InlineData(1, 540, 960)]
    public void On_the_guide_levels_the_hand_points_at_the_first_launcher(int level, int width, int height)
    {
        var h = new GameHarness(startLevel: level, screenWidth: width, screenHeight: height);
        Assert.True(h.Ui.guideUI!.ActiveInHierarchy);
        AssertHandPointsAt(h, h.Model.GetNotShootShooter(0)!, $"level {level} at {width}x{height}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(400, 1000)]
    [InlineData(1000, 1000)]
    public void The_hand_follows_its_launcher_when_the_window_changes_shape(int width, int height)
    {
        var h = new GameHarness(startLevel: 2);
        h.Scene.Screen.Width = width;
        h.Scene.Screen.Height = height;
        // The size changed after the hand was first placed, so a frame has to run before its
        // position is checked.
        h.Host.Step();
        AssertHandPointsAt(h, h.Model.GetNotShootShooter(0)!, $"resized to {width}x{height}");
    }

    [Fact]
    public void The_hand_moves_on_to_the_next_unfired_launcher_and_hides_when_none_is_left()
    {
        var h = new GameHarness(startLevel: 2);
        var shooters = h.Model.Shooters;
        h.TapLauncher(0);
        Assert.True(h.Ui.guideUI!.ActiveSelf);
        // The second launcher is the expected target, since the first has been fired and must be
        // skipped.
        AssertHandPointsAt(h, shooters[1], "after the first launch");
        h.TapLauncher(1);
        Assert.False(h.Ui.guideUI.ActiveSelf);
    }

    [Fact]
    public void Above_the_guide_levels_there_is_no_guide_even_when_asked_with_a_live_launcher()
    {
        var h = new GameHarness(startLevel: 4);
        Assert.False(h.Ui.guideUI!.ActiveSelf);
        // The launcher passed in is live and the request is to show, so the level is what must
        // keep the guide off.
        h.Ui.UpdateGuideUI(true, h.Model.Shooters[0]);
        Assert.False(h.Ui.guideUI.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_launcher_hides_the_guide()
    {
        var h = new GameHarness(startLevel: 1);
        var shooter = h.Model.Shooters[0];
        Component.Destroy(shooter.GameObject);
        // The step lets the destruction take effect first. The variable still holds a non-null C#
        // reference, so the call below tests a dead launcher and not a null one.
        h.Host.Step();
        h.Ui.UpdateGuideUI(true, shooter);
        Assert.False(h.Ui.guideUI!.ActiveSelf);
    }

    // ------------------------------------------------------------------ coin flight

    private static GameHarness WonLevelOne()
    {
        var h = new GameHarness(startLevel: 1);
        h.TapLauncher(0);
        // Asserted here so that a level that is not won fails at this point and not as a confusing
        // coin mismatch later.
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
        return h;
    }

    [Fact]
    public void Two_presses_make_one_click_one_flight_and_one_next_level_and_the_count_changes_at_step_five()
    {
        var h = WonLevelOne();
        int old = h.Ui.ShownCoins;
        Assert.Equal(Constants.INIT_COIN, old);
        // The reward is already in the stored total while the screen still shows the old one; the
        // test follows how that gap closes.
        Assert.Equal(old + Constants.LEVEL_PASSED_COIN, CoinManager.Instance.GetCoin());
        var punch = h.Ui.coinText!.GetComponent<TweenComponent>()!;
        // Clicks are compared with this baseline, so any recorded before the button press do not
        // matter.
        int clicks = h.Clicks().Count;
        var board = h.Model.GameObject;

        h.Press("OnBtnNextLevel");
        float pressed = h.Scene.Time.Now;
        h.Press("OnBtnNextLevel");
        Assert.Equal(clicks + 1, h.Clicks().Count);
        Assert.Equal(0, punch.PlayCount);

        // Steps 1-4: the old total stays on screen.
        Assert.True(h.RunUntil(() => h.Ui.ShownCoins != old, 3f));
        // Measured from the first press. The window checked below opens 0.1 s plus the burst plus
        // 0.4 s after it and is four frames wide at 60 per second, about 0.067 s.
        float shown = h.Scene.Time.Now - pressed;
        Assert.Equal(old + 10, h.Ui.ShownCoins);
        Assert.Equal((old + 10).ToString(), h.Ui.coinText.Value);
        Assert.Equal(1, punch.PlayCount);
        Assert.True(punch.IsPlaying);
        // 0.1 s, the burst, a frame to see it stop, 0.4 s.
        // Game time is a float: the sum can come out a rounding step short.
        Assert.InRange(shown, 0.1f + Hud.CoinBurstSeconds + 0.4f - 1e-4f, 0.1f + Hud.CoinBurstSeconds + 0.4f + 4 / 60f);
        Assert.Same(board, h.Model.GameObject);

        // Step 6, half a second later: the next board.
        Assert.True(h.RunUntil(() => h.Model.GameObject != board, 2f));
        // The allowance is one frame early to two frames late, so the board must change about
        // 0.483 to 0.533 s after the count did.
        Assert.InRange(h.Scene.Time.Now - pressed, shown + 0.5f - 1 / 60f, shown + 0.5f + 2 / 60f);
        Assert.False(h.Ui.IsNextLevelAnimationPlaying);
        var next = h.Model.GameObject;
        // The extra time would expose a second flight or level change still pending from the
        // second press.
        h.Run(3f);
        Assert.Same(next, h.Model.GameObject);
        Assert.Equal(1, h.Ui.CoinFlightCount);
        Assert.Equal(2, GameManager.currentLevel);
        Assert.Equal(clicks + 1, h.Clicks().Count);
    }

    [Fact]
    public void The_coins_burst_then_fly_toward_the_counter_and_go_before_their_fade()
    {
        var h = WonLevelOne();
        var target = h.Ui.coinImage!.PivotScreenPoint;
        h.Press("OnBtnNextLevel");
        // The flight works on a copy placed under rewardCoin, so the arrival of a single child
        // marks its start.
        Assert.True(h.RunUntil(() => h.Ui.rewardCoin!.Transform.ChildCount == 1, 1f));
        var copy = h.Ui.rewardCoin!.Transform.GetChild(0).GameObject;
        Assert.Equal(Hud.FlyingCoins, copy.Transform.ChildCount);
        var animation = copy.GetComponent<Animation>()!;
        Assert.True(animation.IsPlaying);
        var coin = copy.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        Assert.Equal(Hud.CoinSprite, coin.Sprite);

        Assert.True(h.RunUntil(() => !animation.IsPlaying, 1f));
        // One frame passes after the burst stops, so the distance is measured from where the move
        // begins.
        h.Host.Step();
        float start = Vector2.Distance(coin.PivotScreenPoint, target);
        // A start close to the target would make the ratio below meaningless.
        Assert.True(start > 50);
        h.Run(0.3f);
        float later = Vector2.Distance(coin.PivotScreenPoint, target);
        // An even-speed move would have 40% of the distance left after 0.3 of 0.5 s, so the 30%
        // limit demands one that is fast early and slows down. Starting at 100 pixels, 40 left
        // fails and 16 left passes.
        Assert.True(later < start * 0.3f, $"{later} of {start} left after 0.3 s of the 0.5 s move");
        Assert.Equal(1f, coin.Alpha);

        Assert.True(h.RunUntil(() => !copy.IsAlive(), 0.5f));
        // The coin object is still readable after its copy is destroyed, and its full alpha shows
        // that no fade had begun.
        Assert.Equal(1f, coin.Alpha);
        Assert.Equal(0, h.Ui.rewardCoin.Transform.ChildCount);
    }

    [Fact]
    public void Other_coin_changes_show_at_once_without_the_tween()
    {
        var h = new GameHarness(startLevel: 1);
        var punch = h.Ui.coinText!.GetComponent<TweenComponent>()!;
        CoinManager.Instance.AddCoin(25, false, true);
        // No frame is run between the change and this check, so the display has to update within
        // the AddCoin call itself.
        Assert.Equal(Constants.INIT_COIN + 25, h.Ui.ShownCoins);
        Assert.Equal((Constants.INIT_COIN + 25).ToString(), h.Ui.coinText.Value);
        CoinManager.Instance.SpendCoin(5);
        Assert.Equal(Constants.INIT_COIN + 20, h.Ui.ShownCoins);
        Assert.Equal(0, punch.PlayCount);
    }

    [Fact]
    public void The_display_leaves_the_coin_event_when_it_goes()
    {
        var h = new GameHarness(startLevel: 1);
        var ui = h.Ui;
        Component.Destroy(ui.GameObject);
        // The display has to be gone before the event is sent. If it were still subscribed, 999
        // would reach ShownCoins, which stays readable through the kept reference.
        h.Host.Step();
        GameEvents.SendCoinValueChangedEvent(999);
        Assert.NotEqual(999, ui.ShownCoins);
    }
}
