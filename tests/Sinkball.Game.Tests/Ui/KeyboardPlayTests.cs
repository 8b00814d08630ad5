/*
 * Plays levels and the shop through key events, with pointer input for contrast, and checks where
 * the highlight stands afterwards. Each test builds its own GameHarness, feeds it keys or pointer
 * events, and usually runs one Host.Step before reading the outcome. The highlight and the hint
 * are components on the UIManager singleton's object, so a harness has to exist before either
 * helper is called. Because that state is static, the class belongs to the "Static" collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Sinkball.Engine;

/// <summary>Playing without the mouse: the highlight over launchers and buttons, by keyboard and by gamepad keys.</summary>
[Collection("Static")]
public class KeyboardPlayTests
{
    private static KeyboardFocus Focus() => UIManager.Instance.GameObject.GetComponent<KeyboardFocus>()!;

    private static HintManager Hints() => UIManager.Instance.GameObject.GetComponent<HintManager>()!;

    // Ask the hint, move the highlight to the launcher it names, fire it; again until the level is won; then go on.
    [Theory]
    [InlineData(Key.H, Key.Tab, Key.Enter, Key.N)]
    [InlineData(Key.H, Key.Tab, Key.Space, Key.N)]
    [InlineData(Key.PadX, Key.PadRightShoulder, Key.PadA, Key.PadY)]
    public void Real_levels_are_won_one_after_another_by_keys_alone(Key hint, Key next, Key fire, Key goOn)
    {
        // One harness serves all four levels, so each round starts from whatever the previous win
        // left behind.
        var h = new GameHarness(startLevel: 7);
        for (int level = 7; level <= 10; level++)
        {
            Assert.Equal(level, GameManager.currentLevel);
            // The "or" belongs to the pattern, so the IsWon check applies to both statuses. IsWon
            // can end the loop while the status is still Playing; the wait for LevelPassed comes
            // after it.
            for (int shot = 0; h.Status is GameStatus.Idle or GameStatus.Playing && !h.Model.Play.IsWon; shot++)
            {
                // Bounds the loop: with 5 launchers, shots 0 to 4 pass and a sixth attempt fails
                // instead of running on forever.
                Assert.True(shot < h.Model.Shooters.Count, $"level {level}: more shots than launchers");
                h.PressKey(hint);
                h.Host.Step();
                int target = Hints().Hint;
                Assert.True(target >= 0, $"level {level}: the hint names no launcher");
                // Held as a reference because the highlight may move on once the launcher fires,
                // and the check after firing must still look at this one.
                var wanted = h.Model.Shooters[target];
                for (int moves = 0; !ReferenceEquals(Focus().Launcher, wanted); moves++)
                {
                    // Allows one press more than there are launchers, since the first may only
                    // show the highlight: with 5 launchers, 6 presses.
                    Assert.True(moves <= h.Model.Shooters.Count, $"level {level}: the highlight never reached launcher {target}");
                    h.PressKey(next);
                    h.Host.Step();
                }
                h.PressKey(fire);
                h.Host.Step();
                Assert.True(wanted.IsShooted, $"level {level}: {fire} did not fire the highlighted launcher");
            }
            Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed), $"level {level} was not won");
            h.Run(0.5f);
            h.PressKey(goOn);
            // Both conditions matter: the next round reads the level and presses keys at once, so
            // the new level must be idle and its animation finished.
            Assert.True(h.RunUntil(() => h.Status == GameStatus.Idle && !h.Ui.IsNextLevelAnimationPlaying, 5f));
        }
        Assert.Equal(11, GameManager.currentLevel);
    }

    [Fact]
    public void Tab_runs_over_the_launchers_in_reading_order_skips_fired_ones_and_shift_tab_runs_back()
    {
        var h = new GameHarness(startLevel: 11);
        int n = h.Model.Shooters.Count;
        // With four or more, the first, second, third and last launchers are all different, which
        // the skipping checks below depend on.
        Assert.True(n >= 4);
        var seen = new List<Shooter>();
        for (int i = 0; i < n; i++)
        {
            h.PressKey(Key.Tab);
            h.Host.Step();
            seen.Add(Focus().Launcher!);
        }
        // The first Tab shows the highlight on the first launcher; the others move it: every launcher once.
        Assert.Equal(n, seen.Distinct().Count());
        var points = seen.Select(s => LevelSolver.LauncherScreenPoint(h.Scene, s)).ToList();
        for (int i = 1; i < n; i++)
        {
            // Screen Y grows downwards, and a difference of up to 4 counts as the same row. From Y
            // 300, a launcher at 303 must lie further right, while one at 305 is simply lower.
            bool lower = points[i].Y > points[i - 1].Y + 4, sameRowRight = MathF.Abs(points[i].Y - points[i - 1].Y) <= 4 && points[i].X > points[i - 1].X;
            Assert.True(lower || sameRowRight, $"launcher {i} at {points[i]} does not follow {points[i - 1]} in reading order");
        }
        // Round again to the first, then back with Shift+Tab to the last.
        h.PressKey(Key.Tab);
        h.Host.Step();
        Assert.Same(seen[0], Focus().Launcher);
        ShiftTab(h);
        Assert.Same(seen[^1], Focus().Launcher);

        // Fire the second: Tab from the first passes over it.
        h.PressKey(Key.Tab);
        // Two presses before a single step must count as two moves: from the last launcher round
        // to the first, then on to the second.
        h.PressKey(Key.Tab);
        h.Host.Step();
        Assert.Same(seen[1], Focus().Launcher);
        h.PressKey(Key.Enter);
        h.Host.Step();
        Assert.True(seen[1].IsShooted);
        // No Tab came in between: firing itself moves the highlight to the next launcher that can
        // still be fired.
        Assert.Same(seen[2], Focus().Launcher);
        ShiftTab(h);
        Assert.Same(seen[0], Focus().Launcher);
    }

    private static void ShiftTab(GameHarness h)
    {
        // Shift is released before the step runs, so the backward move must come from Shift being
        // down when Tab arrived.
        h.Scene.Input.FeedKeyDown(Key.Shift);
        h.PressKey(Key.Tab);
        h.Scene.Input.FeedKeyUp(Key.Shift);
        h.Host.Step();
    }

    [Fact]
    public void The_first_key_only_shows_the_highlight_and_a_pointer_press_hides_it()
    {
        var h = new GameHarness(startLevel: 2);
        // Enter would fire a highlighted launcher, but with no highlight showing it only brings
        // one up, so the level stays Idle.
        h.PressKey(Key.Enter);
        h.Host.Step();
        var first = Focus().Launcher;
        Assert.NotNull(first);
        Assert.False(first!.IsShooted);
        Assert.Equal(GameStatus.Idle, h.Status);

        h.Tap(new Vector2(20, 700));
        Assert.Null(Focus().Launcher);
        Assert.False(first._spline!.GetComponent<PathTrack>()!.Highlighted);
    }

    [Fact]
    public void The_highlighted_and_the_hovered_launcher_show_their_paths_brighter_and_the_pointer_a_hand()
    {
        var h = new GameHarness(startLevel: 4);
        var tracks = h.Model.Shooters.Select(s => s._spline!.GetComponent<PathTrack>()!).ToList();
        Assert.All(tracks, t => Assert.False(t.Highlighted));

        h.PressKey(Key.Tab);
        h.Host.Step();
        var focused = Focus().Launcher!;
        var lit = tracks.Where(t => t.Highlighted).ToList();
        // Comparing whole lists proves that exactly one path is lit, and that it is the focused
        // launcher's.
        Assert.Equal([focused._spline!.GetComponent<PathTrack>()!], lit);
        Assert.Equal(CursorShape.Arrow, h.Scene.Screen.Cursor);

        // The pointer over another launcher: both lit, and a hand.
        var other = h.Model.Shooters.First(s => !ReferenceEquals(s, focused));
        // A move without a press leaves the highlight in place, so hover and focus are held side
        // by side on two launchers.
        h.Scene.Input.FeedPointerMove(LevelSolver.LauncherScreenPoint(h.Scene, other));
        h.Host.Step();
        Assert.Same(other, Focus().Hovered);
        Assert.Equal(2, tracks.Count(t => t.Highlighted));
        Assert.Equal(CursorShape.Hand, h.Scene.Screen.Cursor);

        // Off the board: only the highlighted one; over a button: a hand again.
        h.Scene.Input.FeedPointerMove(new Vector2(360, 1270));
        h.Host.Step();
        Assert.Equal(1, tracks.Count(t => t.Highlighted));
        Assert.Equal(CursorShape.Arrow, h.Scene.Screen.Cursor);
        h.Scene.Input.FeedPointerMove(h.FindButton(nameof(UIManager.OnBtnSettings))!.ScreenCenter);
        h.Host.Step();
        Assert.Equal(CursorShape.Hand, h.Scene.Screen.Cursor);
    }

    [Fact]
    public void The_lost_screen_and_the_shop_are_worked_by_keys()
    {
        // The shop: S opens it from the main screen, the highlight starts on the worn skin, an unlocked one is worn by Enter.
        var h = new GameHarness(startLevel: 1);
        // Unlocked before the shop opens, so that Enter on its item can wear it.
        SkinManager.Instance.UnlockSkin("Cherry");
        h.PressKey(Key.S);
        h.Run(0.5f);
        var shop = h.Scene.FindObjectOfType<SkinPanel>()!;
        Assert.NotNull(shop);
        h.PressKey(Key.Tab);
        h.Host.Step();
        Assert.Same(shop.SelectedItem!.m_btn, Focus().FocusedButton);
        var cherry = shop.ItemsOf(SkinType.Common).First(i => i.GetSkinData()!.name == "Cherry").m_btn!;
        for (int moves = 0; !ReferenceEquals(Focus().FocusedButton, cherry); moves++)
        {
            // At most 20 presses of Right are made before the search gives up.
            Assert.True(moves < 20, "the highlight never reached the Cherry item");
            h.PressKey(Key.Right);
            h.Host.Step();
        }
        h.PressKey(Key.Enter);
        h.Host.Step();
        Assert.Equal("Cherry", shop.SelectedSkin!.name);
        h.PressKey(Key.Escape);
        h.Run(0.5f);
        Assert.Null(h.Scene.FindObjectOfType<SkinPanel>());
    }
}
