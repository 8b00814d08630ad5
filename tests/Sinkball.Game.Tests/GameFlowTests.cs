/*
 * Plays levels headless through GameHarness and checks what a game leaves behind: status, stored
 * level, coins, screens, log lines, holes, columns and skins. A test builds a harness, which
 * resets the engine statics, sets the preference store and steps one frame, then taps launchers
 * and steps until a condition holds. Results are read partly from the harness and partly from
 * singletons such as GameManager.Instance, so they describe the harness built last. Boards come
 * from the shipped level tables, and the expected counts and holes depend on those levels.
 */
using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// The harness resets and refills static state, so these tests must not overlap with others that do
/// the same; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Static")]
public sealed class GameFlowTests
{
    [Fact]
    public void A_won_level_stores_the_next_level_and_credits_ten_coins_without_a_coin_event()
    {
        var h = new GameHarness(startLevel: 1);
        // Subscribed after the harness is built, so an event raised while the scene starts would
        // not be counted. The list must still be empty after the win, although the balance has
        // risen by 10.
        var events = new List<int>();
        GameEvents.CoinValueChanged += events.Add;
        int coinsBefore = CoinManager.Instance.GetCoin();

        h.TapLauncher(0);
        Assert.Equal(GameStatus.Playing, h.Status);
        // RunUntil gives false when the condition has not come true in its time limit, 20 seconds
        // by default, so the assertion turns a stuck level into a failure instead of an endless
        // loop.
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));

        Assert.Equal(2, DataManager.Level);
        Assert.Equal(2, GameManager.currentLevel);
        Assert.Equal(coinsBefore + 10, CoinManager.Instance.GetCoin());
        Assert.Equal(Constants.INIT_COIN + 10, CoinManager.Instance.GetGivingCoin());
        Assert.Empty(events);
        Assert.Equal(HudScreen.Passed, UIManager.Instance.Screen);
        Assert.Contains("通过关卡", h.LogLines());
        Assert.Contains(Audio.Recorder!.Plays, p => p.Clip == AudioClips.WIN.audioClip && p.Volume > 0);
    }

    [Fact]
    public void A_win_saves_its_level_coins_and_free_total_in_one_commit()
    {
        var store = new MemoryPreferences();
        var commits = new List<IReadOnlyList<string>>();
        var h = new GameHarness(startLevel: 1, prefs: store);
        // Listening starts after the first frame, which keeps commits made during start-up out of
        // the list.
        store.Committed += commits.Add;

        h.TapLauncher(0);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));

        // A commit is the list of keys it wrote. Exactly one may hold the level key, and
        // Assert.Single returns it for the checks below.
        var win = Assert.Single(commits, c => c.Contains(Constants.PrefsLevel));
        Assert.Contains(Constants.COIN_AMOUNT, win);
        Assert.Contains(Constants.GIVING_COIN_AMOUNT, win);
        // Here c != win compares references, so this looks at the other commits only. A coin key
        // in one of them would mean that an exit between two commits could keep the level without
        // its pay, or the reverse.
        Assert.DoesNotContain(commits, c => c != win && (c.Contains(Constants.COIN_AMOUNT) || c.Contains(Constants.GIVING_COIN_AMOUNT)));
        // From an empty store, both coin totals end at 20: the 10 of the win on top of a starting
        // 10.
        Assert.Equal((2, 20, 20), (store.GetInt(Constants.PrefsLevel), store.GetInt(Constants.COIN_AMOUNT), store.GetInt(Constants.GIVING_COIN_AMOUNT)));
    }

    [Fact]
    public void A_win_on_the_top_level_stays_on_it_and_still_pays()
    {
        var store = new MemoryPreferences();
        // No start level is passed below, so the game takes this stored one. It is the largest
        // int: adding 1 unchecked would wrap to a negative level.
        store.SetInt(Constants.PrefsLevel, int.MaxValue);
        var h = new GameHarness(prefs: store);
        Assert.NotNull(LevelManager.Instance.GetCurrentLevelModel());

        // The win is declared directly, without playing a ball, so the test does not depend on how
        // this level's board is solved.
        h.Game.LevelPassed();
        // Press throws when no visible, usable button has the handler, so the passed screen gets
        // half a second before the press.
        h.Run(0.5f);
        h.Press(nameof(UIManager.OnBtnNextLevel));
        h.Run(3f);

        Assert.Equal(int.MaxValue, GameManager.currentLevel);
        Assert.Equal(int.MaxValue, store.GetInt(Constants.PrefsLevel));
        Assert.Equal(20, store.GetInt(Constants.COIN_AMOUNT));
        Assert.NotNull(LevelManager.Instance.GetCurrentLevelModel());
    }

    [Fact]
    public void Firing_the_greedy_launcher_first_rolls_a_ball_off_and_loses()
    {
        var h = new GameHarness(startLevel: 4);
        h.TapLauncher(0); // A takes the hole at the end of B's path
        // The first ball must be at rest in its hole before the second launcher fires, or the
        // order under test would not be settled.
        Assert.True(h.RunUntil(() => h.Model.Shooters[0].GetBalls().All(b => !b.IsRolling)));
        h.TapLauncher(1);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelFailed));

        var ball = h.Model.Shooters[1].GetBalls()[0];
        Assert.True(ball.IsFailed);
        // B's path runs straight up the board (+z) and ends there: the ball leaves horizontally along +z. The path
        // still descends from the launcher top at its end, so the flattened direction is a little shorter than 1.
        Assert.Equal(0f, ball.LastDirection.Y);
        Assert.Equal(0f, ball.LastDirection.X, 3);
        Assert.InRange(ball.LastDirection.Z, 0.9f, 1f);
        var before = ball.Transform.Position;
        h.Run(0.5f);
        var moved = ball.Transform.Position - before;
        // Once off the board the ball keeps its last direction at BallSpeed, so half a second
        // moves it Z * BallSpeed * 0.5, and its height stays the same.
        Assert.Equal(ball.LastDirection.Z * Templates.BallSpeed * 0.5f, moved.Z, 2);
        Assert.Equal(0f, moved.Y, 4);
        // A loss leaves the stored level alone: still 4.
        Assert.Equal(4, DataManager.Level);
        Assert.Equal(HudScreen.Failed, UIManager.Instance.Screen);
    }

    [Fact]
    public void The_winning_order_of_the_same_level_wins()
    {
        var h = new GameHarness(startLevel: 4);
        h.TapLauncher(1);
        // Gives launcher 1 a head start of 1.5 seconds, so its ball is ahead before launcher 0
        // fires at the hole both could use.
        h.Run(1.5f);
        h.TapLauncher(0);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
        Assert.Equal(2, h.Model.FilledHoleCount);
    }

    [Fact]
    public void Restart_during_play_rebuilds_the_same_level_in_idle()
    {
        var h = new GameHarness(startLevel: 2);
        h.TapLauncher(0);
        h.Run(0.2f);
        // Model looks up the current board at each call, so the old one has to be held here to
        // check later that it is gone.
        var oldBoard = h.Model.GameObject;
        GameManager.Instance.Restart();
        h.Host.Step();
        Assert.False(oldBoard.IsAlive());
        Assert.Equal(GameStatus.Idle, h.Status);
        Assert.Equal(2, GameManager.currentLevel);
        Assert.Single(h.Scene.FindObjectsOfType<LevelModel>());
        Assert.All(h.Model.Shooters, s => Assert.False(s.IsShooted));
        Assert.Equal(HudScreen.Main, UIManager.Instance.Screen);
    }

    [Fact]
    public void Restart_after_a_win_plays_the_next_level_and_next_level_does_the_same()
    {
        var h = new GameHarness(startLevel: 1);
        h.TapLauncher(0);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
        // The win has already moved the level from 1 to 2. NextLevel only builds that level; a
        // second increase would show as 3 below.
        GameManager.Instance.NextLevel();
        h.Host.Step();
        Assert.Equal(2, GameManager.currentLevel);
        Assert.Equal(2, h.Model.Shooters.Count);
        Assert.Equal(GameStatus.Idle, h.Status);
        Assert.Equal("LEVEL 2", UIManager.Instance.LevelLabel);
    }

    [Fact]
    public void Level_numbers_wrap_around_the_templates()
    {
        // The first row of the table is its header, so the number of templates is the line count
        // less one.
        int n = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "tables", "LevelDesign.csv")).Length - 1;
        var h = new GameHarness(startLevel: n + 1);
        Assert.Equal(n + 1, GameManager.currentLevel);
        Assert.Equal("Level_1", h.Model.GameObject.Name);
        Assert.Single(h.Model.Shooters); // template 1 has one launcher
        // Levels count from 1, so the wrap works on level - 1. With 10 templates, 21 gives
        // template 1 and 20 gives template 10, where a plain remainder would give 0.
        Assert.Equal(1, LevelManager.Instance.GetLevelData(2 * n + 1)!.Level);
        Assert.Equal(n, LevelManager.Instance.GetLevelData(2 * n)!.Level);
    }

    [Fact]
    public void Two_launchers_fired_at_once_roll_their_balls_together()
    {
        var h = new GameHarness(startLevel: 2);
        h.TapLauncher(0);
        h.TapLauncher(1);
        var a = h.Model.Shooters[0].GetBalls()[0];
        var b = h.Model.Shooters[1].GetBalls()[0];
        Assert.True(a.IsRolling && b.IsRolling);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
    }

    [Fact]
    public void The_tap_that_starts_a_level_also_fires_the_launcher_under_it_and_a_miss_only_starts()
    {
        var h = new GameHarness(startLevel: 2);
        h.Tap(new Vector2(5, 5)); // a corner of the screen: no launcher there
        Assert.Equal(GameStatus.Playing, h.Status);
        Assert.All(h.Model.Shooters, s => Assert.False(s.IsShooted));

        // A second harness replaces the singletons, and h.Model would then return this new board.
        // The checks on h therefore have to come before this line.
        var g = new GameHarness(startLevel: 2);
        g.TapLauncher(1);
        Assert.True(g.Model.Shooters[1].IsShooted);
        Assert.False(g.Model.Shooters[0].IsShooted);
    }

    [Theory]
    [InlineData(3, 0, 2)]
    [InlineData(13, 0, 3)]
    public void A_launcher_sends_its_balls_four_tenths_of_a_second_apart_and_counts_down(int level, int launcher, int balls)
    {
        var h = new GameHarness(startLevel: level);
        var shooter = h.Model.Shooters[launcher];
        var list = shooter.GetBalls();
        Assert.Equal(balls, list.Count);
        Assert.True(list[0].GameObject.ActiveSelf);
        Assert.All(list.Skip(1), b => Assert.False(b.GameObject.ActiveSelf));
        Assert.Equal(balls.ToString(), shooter.ballCountText!.Text);

        // The frame each ball leaves in, as the player sees it, and the count left on the launcher then.
        var left = new List<(float time, string count)>();
        // The pointer is fed by hand instead of through TapLauncher, so that the loop sees every
        // frame from the press on, including the one in which the first ball leaves.
        var point = LevelSolver.LauncherScreenPoint(h.Scene, shooter);
        h.Scene.Input.FeedPointerDown(point);
        for (int frame = 0; left.Count < balls && frame < 600; frame++)
        {
            if (frame == 1) h.Scene.Input.FeedPointerUp(point);
            h.Host.Step();
            var text = shooter.ballCountText;
            // left.Count is also the index of the next ball expected to leave. The text is read in
            // the same frame, so it shows the count after that departure.
            while (left.Count < balls && list[left.Count].IsRolling)
                left.Add((h.Scene.Time.Now, text.GameObject.ActiveSelf ? text.Text : "hidden"));
        }

        Assert.Equal(balls, left.Count);
        for (int i = 1; i < balls; i++) Assert.Equal(0.4f, left[i].time - left[i - 1].time, 0.004f);
        // For 3 balls the expected texts are "2", "1", "hidden"; for 2 balls, "1", "hidden". The
        // label is switched off at the last ball and does not show 0.
        Assert.Equal(Enumerable.Range(1, balls - 1).Reverse().Select(n => n.ToString()).Append("hidden"), left.Select(l => l.count));
    }

    [Fact]
    public void A_path_over_two_free_holes_fills_the_first_then_the_second()
    {
        var h = new GameHarness(startLevel: 3);
        var balls = h.Model.Shooters[0].GetBalls();
        h.TapLauncher(0);
        // Both conditions are needed: a ball still waiting in the launcher is not rolling either,
        // so the first alone could hold before the second ball has left.
        Assert.True(h.RunUntil(() => balls.All(b => !b.IsRolling) && h.Model.Shooters[0].NotShootBallCount == 0));
        // The first ball took the first hole of the path, the second passed it and took the next one.
        Assert.Equal(new Vector2(0, 3), balls[0].HoleIndex);
        Assert.Equal(new Vector2(1, 3), balls[1].HoleIndex);
    }

    [Fact]
    public void The_holes_a_launcher_s_balls_take_show_its_colour_until_each_ball_is_in()
    {
        // Level 12: C's three balls take three holes at C's tap; D, tapped at once, takes its two elsewhere.
        var h = new GameHarness(startLevel: 12);
        var model = h.Model;
        var c = model.Shooters[2];
        var d = model.Shooters[3];
        var holes = model.PartDict.Values.Where(p => p.Type == PartType.Groovy).ToList();
        h.TapLauncher(2);
        h.TapLauncher(3);
        // Counts the taken holes by rim colour. A hole counts as taken from the tap on, before its
        // ball arrives, so 3 and 2 are expected while the balls still roll.
        var rims = holes.Where(p => p.IsTaken).GroupBy(p => p.rim!.AccentColor).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<Color, int> { [c.color] = 3, [d.color] = 2 }, rims);
        Assert.All(holes.Where(p => !p.IsTaken), p => Assert.Equal(Palette.HoleRim, p.rim!.AccentColor));

        Assert.True(h.RunUntil(() => new[] { c, d }.All(s => s.NotShootBallCount == 0 && s.GetBalls().All(b => !b.IsRolling))));
        Assert.Equal(5, model.FilledHoleCount);
        // IsTaken marks a hole as reserved, not as filled: it is false again once the ball is in,
        // and the rim returns to its neutral colour.
        Assert.All(holes, p => Assert.False(p.IsTaken));
        Assert.All(holes, p => Assert.Equal(Palette.HoleRim, p.rim!.AccentColor));
    }

    [Fact]
    public void A_fired_launcher_ignores_every_further_tap()
    {
        var h = new GameHarness(startLevel: 3);
        var shooter = h.Model.Shooters[0]; // two balls, both into holes of its path
        var first = shooter.GetBalls()[0];
        h.TapLauncher(0);
        h.Run(0.2f);
        // Distance along the path is the evidence here: a second firing would put the ball back at
        // the start and make this value drop.
        float travelled = first.Controller!.Distance;

        h.TapLauncher(0); // while it fires
        Assert.True(first.Controller.Distance > travelled, "the first ball was sent again from the start");
        Assert.True(h.RunUntil(() => shooter.NotShootBallCount == 0 && shooter.GetBalls().All(b => !b.IsRolling)));
        h.TapLauncher(0); // spent
        h.Run(1f);

        Assert.Single(h.LogLines(), l => l == "发射");
        Assert.Equal(0, shooter.NotShootBallCount);
        Assert.False(shooter.ballCountText!.GameObject.ActiveSelf);
        Assert.Equal(2, h.Model.FilledHoleCount);
        Assert.Equal(2, h.Game.fullInBallCount);
    }

    [Fact]
    public void The_win_celebration_bounces_the_filled_columns_in_a_wave_until_the_next_reset()
    {
        var h = new GameHarness(startLevel: 2);
        h.TapLauncher(0);
        h.TapLauncher(1);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));
        var columns = h.Model.GetBallColumDict();
        // Keys count columns from 0 but object names count from 1, so key 2 is BallColumn_3. The
        // middle column is missing because no ball was sunk in it.
        Assert.Equal(new[] { 0, 2 }, columns.Keys.OrderBy(k => k));
        Assert.Equal("BallColumn_1", columns[0].Name);
        Assert.Equal("BallColumn_3", columns[2].Name);
        h.Run(0.9f);
        Assert.True(columns[0].Transform.LocalPosition.Y > 0.5f);
        Assert.Equal(2, GameManager.Instance.BallSequences.Count);
        GameManager.Instance.NextLevel();
        Assert.Empty(GameManager.Instance.BallSequences);
    }

    [Fact]
    public void A_skin_change_reskins_waiting_rolling_and_sunk_balls()
    {
        var h = new GameHarness(startLevel: 3);
        h.TapLauncher(1); // one ball into its hole
        Assert.True(h.RunUntil(() => h.Model.FilledHoleCount == 1));
        h.TapLauncher(0); // first ball rolling, second waiting hidden
        // A tenth of a second is less than the 0.4 between two balls, so the second is still
        // hidden in the launcher when the skin changes.
        h.Run(0.1f);
        var balls = h.Model.GetCurrentLevelBalls();
        SkinManager.Instance.ChangeSkin("Ocean");
        h.Host.Step();
        Assert.All(balls, b => Assert.Equal("Skin_Ocean", b.SkinModel!.Name));
        Assert.Equal("Ocean", SkinDataManager.UseSkinName);
    }

    [Fact]
    public void A_board_built_twice_in_one_frame_leaves_one_board()
    {
        var h = new GameHarness(startLevel: 5);
        // The harness has already built this level once, so two boards have to go by the end of
        // the next step.
        LevelManager.Instance.CreateLevel(5);
        LevelManager.Instance.CreateLevel(5);
        h.Host.Step();
        Assert.Single(h.Scene.FindObjectsOfType<LevelModel>());
    }

    [Fact]
    public void Rebuilding_while_a_ball_drops_kills_the_drop_without_its_effect()
    {
        var h = new GameHarness(startLevel: 1);
        h.TapLauncher(0);
        var ball = h.Model.Shooters[0].GetBalls()[0];
        // The hole counts as filled while the ball is still dropping into it, as the running tween
        // shows. This is the moment in which a rebuild could leave a drop without its ball.
        Assert.True(h.RunUntil(() => h.Model.FilledHoleCount == 1));
        Assert.True(h.Scene.Tweens.ActiveCount > 0);
        LevelManager.Instance.CreateLevel(1);
        // Twenty frames give a drop that survived the rebuild time to finish and show its burst.
        h.Host.Steps(20);
        Assert.False(ball.IsAlive());
        Assert.Empty(h.Scene.FindObjectsOfType<HoleBurst>());
    }
}
