/*
 * Measures the real game scene run headless and reports board-build times, play speed and managed
 * bytes per frame, with a non-zero exit code when a frame that should allocate nothing does. Run
 * picks a level, then passes one GameScene through the build, play and rolling-ball benches, each
 * of which rebuilds or restarts the board it needs. The fake-ad bench makes a scene of its own,
 * and only after the first is disposed, because the managers and engine state are shared by the
 * whole process. Each bench warms up before its reported figures are taken. The allocation benches
 * sort frames into plain ones, which must cost 0 bytes, and ones with an event, whose bytes are
 * only printed.
 */
using System.Diagnostics;
using System.Globalization;
using Sinkball.Engine;

namespace Sinkball.Bench;

/// <summary>
/// Benches on the real game scene, headless at 1/60 s, on the largest shipped board (or --level N):
/// (a) building the board twice in one frame, as moving to the next level and restarting do;
/// (b) the whole level played through the real tap path in a winning order, as simulated seconds per wall-clock second;
/// (c) managed bytes allocated per frame while balls roll, with every launcher fired at once and in the winning play (bar: 0);
/// (d) the same while the desktop's fake full-screen ad is up, on the scene with the publisher layer (bar: 0).
/// </summary>
public static class GameBench
{
    /// <summary>
    /// Returns 0 when both allocation checks hold and 1 when either finds bytes in a plain frame.
    /// Timings never affect the result, and a board that cannot be built, solved or won throws
    /// instead.
    /// </summary>
    public static int Run(Options options)
    {
        int builds = options.Int("--builds", 300);
        int plays = options.Int("--plays", 5);
        int? chosen = options.OptionalInt("--level");
        options.CheckAllRead();

        var game = GameScene.Create(1);
        // With --level only that board is built and counted; without it LargestBoard builds each
        // board in the level table in turn.
        var (level, objects) = chosen is int n ? (n, ObjectsOf(game, n)) : LargestBoard(game);
        var board = LoadBoard(level);
        Console.WriteLine($"game: level {level} \"{board.Name}\": {board.Width}x{board.Height}, {board.Cells.Count} cells, " +
                          $"{board.HoleCount} holes, {board.Launchers.Count} launchers, {board.BallCount} balls: {objects} objects once built");

        int exit = 0;
        Builds(game, level, builds);
        var order = WinningOrder(game, level);
        Plays(game, level, order, plays);
        // The exit code is noted rather than returned at once, so the fake-ad bench still runs and
        // prints after a failure here.
        if (!RollingAllocation(game, level, order)) exit = 1;
        // Has to come before FakeAdAllocation: Dispose resets the static engine state, which would
        // pull the ground from under a second scene that was already up.
        game.Dispose();
        if (!FakeAdAllocation(level)) exit = 1;
        return exit;
    }

    // ---------------------------------------------------------------- (a) board builds

    private static void Builds(GameScene game, int level, int iterations)
    {
        var levels = LevelManager.Instance;
        // The warm-up rounds follow the requested count but do not drop below 10: 300 builds ask
        // for at least 30 rounds, 50 builds for 10.
        Warmup.UntilJitQuiet(() => BuildTwice(game, levels, level), minRounds: Math.Max(10, iterations / 10));

        // Each iteration adds two samples here and one to the other lists, so 300 iterations give
        // 600 builds. The lists get their full capacity now and do not grow during the run.
        var perBuild = new List<double>(iterations * 2);
        var perFrame = new List<double>(iterations);
        var perStep = new List<double>(iterations);
        long bytes = 0;
        var gcBefore = Stats.Collections();
        for (int i = 0; i < iterations; i++)
        {
            // The four timestamps cut the frame into first build (t0 to t1), second build (t1 to
            // t2) and step (t2 to t3). The byte count is read before the samples are added, so it
            // covers just those three parts.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            levels.CreateLevel(level);
            long t1 = Stopwatch.GetTimestamp();
            levels.CreateLevel(level);
            long t2 = Stopwatch.GetTimestamp();
            game.Host.Step();
            long t3 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            perBuild.Add(Stats.TicksToMilliseconds(t1 - t0));
            perBuild.Add(Stats.TicksToMilliseconds(t2 - t1));
            perFrame.Add(Stats.TicksToMilliseconds(t3 - t0));
            perStep.Add(Stats.TicksToMilliseconds(t3 - t2));
        }
        var gcAfter = Stats.Collections();
        if (levels.GetCurrentLevelModel() == null) throw new InvalidOperationException($"level {level}: no board was built");
        Console.WriteLine($"game: (a) board build     median {Stats.F(Stats.Median(perBuild), "0.000")} ms   p95 {Stats.F(Stats.Percentile(perBuild, 0.95), "0.000")} ms per CreateLevel ({perBuild.Count} builds)");
        Console.WriteLine($"game:     frame of two    median {Stats.F(Stats.Median(perFrame), "0.000")} ms   p95 {Stats.F(Stats.Percentile(perFrame, 0.95), "0.000")} ms (CreateLevel twice, then the frame that starts and clears them; 16.7 ms is one frame)");
        Console.WriteLine($"game:     of which Step   median {Stats.F(Stats.Median(perStep), "0.000")} ms (first-frame callbacks of both boards, the tracks they lay, destruction of the boards replaced)");
        Console.WriteLine($"game:     allocated       {Stats.F(bytes / (double)iterations / 1024, "0.0")} KiB per frame of two builds; collections gen0 {gcAfter.g0 - gcBefore.g0}, gen1 {gcAfter.g1 - gcBefore.g1}, gen2 {gcAfter.g2 - gcBefore.g2}");
    }

    /// <summary>
    /// The same work as one measured iteration, without the clocks, so the warm-up compiles the
    /// paths that are timed. Keep the two in step.
    /// </summary>
    private static void BuildTwice(GameScene game, LevelManager levels, int level)
    {
        levels.CreateLevel(level);
        levels.CreateLevel(level);
        game.Host.Step();
    }

    // ---------------------------------------------------------------- (b) a level played

    private static IReadOnlyList<int> WinningOrder(GameScene game, int level)
    {
        // The order comes from the board file, not from the board in the scene, so solving leaves
        // the game as it is. The numbers in it are indexes into the model's Shooters.
        var watch = Stopwatch.StartNew();
        var file = Templates.BoardFileFor(string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelManager.LevelPathFormat, level));
        var solution = LevelSolver.Solve(BoardFile.Parse(file, Resources.LoadText(file) ?? throw new InvalidOperationException($"no board file {file}")), level);
        watch.Stop();
        if (solution.Solution == null) throw new InvalidOperationException($"level {level}: the solver found no winning order");
        Console.WriteLine($"game:     solver          {Stats.F(watch.Elapsed.TotalMilliseconds, "0")} ms to find the winning order {string.Join(" ", solution.Solution)} " +
                          $"({solution.Winning} of {solution.Orders} orders win)");
        return solution.Solution;
    }

    /// <summary>
    /// Times whole plays. Restart stays outside the timed span, so its work counts in neither the
    /// rate nor the time per frame.
    /// </summary>
    private static void Plays(GameScene game, int level, IReadOnlyList<int> order, int plays)
    {
        var rates = new List<double>();
        var frameMicros = new List<double>();
        // Overwritten by each play, so the printed game time and frame count are those of the last
        // one, while the two rates are medians over the plays.
        double simulated = 0;
        int frames = 0;
        Warmup.UntilJitQuiet(() =>
        {
            game.Restart(level);
            PlayWinning(game, level, order);
        }, minRounds: 1);
        for (int p = 0; p < plays; p++)
        {
            game.Restart(level);
            var time = game.Scene.Time;
            // Clock and frame count are read as differences because the scene keeps its time
            // across restarts. As an example, 1,200 frames (20 s of game time) played in 0.05 s of
            // wall time give 400 simulated seconds per second and about 41.7 µs per frame.
            float now0 = time.Now;
            int frame0 = time.FrameCount;
            long t0 = Stopwatch.GetTimestamp();
            PlayWinning(game, level, order);
            long t1 = Stopwatch.GetTimestamp();
            simulated = time.Now - now0;
            frames = time.FrameCount - frame0;
            double wall = (t1 - t0) / (double)Stopwatch.Frequency;
            rates.Add(simulated / wall);
            frameMicros.Add(wall * 1e6 / frames);
        }
        Console.WriteLine($"game: (b) level played    {Stats.F(simulated, "0.00")} s of game time ({frames} frames) through {order.Count} taps; " +
                          $"median {Stats.F(Stats.Median(rates), "0")} simulated s per wall-clock s ({Stats.F(Stats.Median(frameMicros), "0.0")} µs per frame, {plays} plays)");
    }

    /// <summary>Taps the launchers in order, each once the balls of the one before have settled; ends with the level won.</summary>
    private static void PlayWinning(GameScene game, int level, IReadOnlyList<int> order)
    {
        // Read after the caller's Restart, since each restart may put a new board in place and the
        // shooters of the old one would no longer be those in play.
        var model = game.Model;
        foreach (int k in order)
        {
            var shooter = model.Shooters[k];
            LevelSolver.TapLauncher(game.Host, shooter);
            if (!shooter.IsShooted) throw new InvalidOperationException($"level {level}: a tap on launcher {k} did not fire it");
            if (!game.Host.RunUntil(() => Settled(shooter), 120f)) throw new InvalidOperationException($"level {level}: the balls of launcher {k} did not settle");
        }
        // Settled also answers true once the level has failed, so the waits above can end on a
        // lost game; this check turns that into an error.
        var status = GameManager.Instance.GetStatus();
        if (status != GameStatus.LevelPassed) throw new InvalidOperationException($"level {level}: the winning order ended {status}");
    }

    // ---------------------------------------------------------------- (c) allocation while balls roll

    private static bool RollingAllocation(GameScene game, int level, IReadOnlyList<int> order)
    {
        bool ok = true;
        foreach (bool allAtOnce in new[] { true, false })
        {
            // Replaced before it is used; assigning it here lets the report after the loop read
            // the variable.
            var meter = new FrameMeter(game);
            for (int pass = 0; pass < 2; pass++) // the first pass warms up
            {
                // A new meter for each pass drops the warm-up's counts, so the report and the
                // check see the second pass alone.
                meter = new FrameMeter(game);
                if (allAtOnce) AllAtOnce(game, level, order, meter);
                else WinningWithMeter(game, level, order, meter);
            }
            string what = allAtOnce
                ? $"all {order.Count} launchers fired at once ({meter.Fired} fired, {meter.Balls} balls), then {meter.Frames} frames while balls move, ending {meter.Status}"
                : $"the winning play, {meter.Frames} frames from the first tap to the last ball settled, ending {meter.Status}";
            Console.WriteLine($"game: (c) {what}");
            Console.WriteLine($"game:     allocated       {Stats.F(meter.PlainPerFrame, "0.##")} B/frame in the {meter.PlainFrames} frames where balls only roll (bar: 0); " +
                              $"{meter.EventBytes} B in the {meter.EventFrames} frames with an event (tap, ball sent, ball into a hole, burst, ball off the board, level end)");
            // With no plain frame PlainBytes stays 0 and the check below holds, so this line is
            // what tells the reader that nothing was measured.
            if (meter.PlainFrames == 0) Console.WriteLine("game:     warning: no frame without an event was measured");
            // Only plain frames count against the bar. One failed case is enough to make the
            // result false, but the other case still runs.
            ok &= meter.PlainBytes == 0;
        }
        return ok;
    }

    /// <summary>Taps every launcher, one after the other, then lets the balls move until none rolls.</summary>
    private static void AllAtOnce(GameScene game, int level, IReadOnlyList<int> order, FrameMeter meter)
    {
        game.Restart(level);
        var model = game.Model;
        // The taps come before Begin, so their frames are not measured and the signature starts
        // from a board with its launchers already tapped.
        foreach (int k in order) LevelSolver.TapLauncher(game.Host, model.Shooters[k]);
        meter.Begin(model);
        // The cap is 7,200 frames, 120 s at 60 frames a second. Reaching it ends the measurement
        // without an error, and the status printed shows how the level stood.
        for (int i = 0; i < 60 * 120 && AnyRolling(model); i++) meter.Step();
        meter.End();
    }

    /// <summary>The winning play of (b), every frame measured: each tap, then the frames until its balls settle.</summary>
    private static void WinningWithMeter(GameScene game, int level, IReadOnlyList<int> order, FrameMeter meter)
    {
        game.Restart(level);
        var model = game.Model;
        meter.Begin(model);
        foreach (int k in order)
        {
            var shooter = model.Shooters[k];
            // The tap is fed by hand, press and release in separate frames, so that the meter
            // takes both steps and their bytes are counted.
            var point = LevelSolver.LauncherScreenPoint(game.Scene, shooter);
            game.Scene.Input.FeedPointerDown(point);
            meter.Step();
            game.Scene.Input.FeedPointerUp(point);
            meter.Step();
            if (!shooter.IsShooted) throw new InvalidOperationException($"level {level}: a tap on launcher {k} did not fire it");
            // A launcher whose balls have not settled within 7,200 frames does not throw here;
            // play moves on, and the status check at the end decides.
            for (int i = 0; i < 60 * 120 && !Settled(shooter); i++) meter.Step();
        }
        meter.End();
        if (meter.Status != GameStatus.LevelPassed) throw new InvalidOperationException($"level {level}: the winning order ended {meter.Status}");
    }

    /// <summary>
    /// True when nothing more is to come from this launcher: no ball waits to be sent and none
    /// rolls. A failed level counts as settled whatever the balls do, so callers must check the
    /// status themselves.
    /// </summary>
    private static bool Settled(Shooter shooter)
    {
        if (GameManager.Instance.GetStatus() == GameStatus.LevelFailed) return true;
        if (shooter.NotShootBallCount > 0) return false;
        foreach (var b in shooter.GetBalls())
            if (b.IsRolling) return false;
        return true;
    }

    /// <summary>
    /// A fired launcher with balls still to send counts as rolling, or the loop could stop in the
    /// gap between two balls. Launchers that did not fire are left out of that test, since their
    /// unsent balls would keep it true up to the frame cap.
    /// </summary>
    private static bool AnyRolling(LevelModel model)
    {
        foreach (var s in model.Shooters)
        {
            if (s.NotShootBallCount > 0 && s.IsShooted) return true;
            foreach (var b in s.GetBalls())
                if (b.IsAlive() && b.IsRolling) return true;
        }
        return false;
    }

    /// <summary>
    /// Steps the game one frame at a time and counts the managed bytes each frame allocates, apart for frames where
    /// only balls roll and frames where something else happened (seen as a change in what <see cref="Signature"/> reads).
    /// </summary>
    private sealed class FrameMeter(GameScene game)
    {
        private LevelModel? _model;
        /// <summary>
        /// The signature after the previous frame, or at Begin. Its parts match the tuple Signature
        /// returns by position, so a change to one needs the same change in the other.
        /// </summary>
        private (int unsent, int filled, int failed, GameStatus status, int tweens, int routines, int objects, int active) _sig;

        /// <summary>
        /// The frame and byte counts grow with each Step; Fired, Balls and Status are filled by End
        /// and mean nothing before it.
        /// </summary>
        public int Frames, PlainFrames, EventFrames, Fired, Balls;
        public long PlainBytes, EventBytes;
        public GameStatus Status;

        public double PlainPerFrame => PlainFrames == 0 ? 0 : PlainBytes / (double)PlainFrames;

        /// <summary>
        /// Must be called before Step and End, which both read the model, and after the restart
        /// that built the board. The signature taken here is what the first frame is compared with.
        /// </summary>
        public void Begin(LevelModel model)
        {
            _model = model;
            _sig = Signature();
        }

        /// <summary>
        /// The bytes are read before Signature runs, so the meter's own walk over the scene is not
        /// charged to the frame. A ball dropping into a hole raises the filled count from, say, 3
        /// to 4: that frame is an event frame, and the next one, still at 4, is plain again.
        /// </summary>
        public void Step()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            var next = Signature();
            Frames++;
            if (next == _sig)
            {
                PlainFrames++;
                PlainBytes += bytes;
            }
            else
            {
                EventFrames++;
                EventBytes += bytes;
            }
            _sig = next;
        }

        /// <summary>
        /// Adds to Fired and Balls rather than setting them, so call it once for each meter.
        /// </summary>
        public void End()
        {
            Status = GameManager.Instance.GetStatus();
            foreach (var s in _model!.Shooters)
            {
                if (s.IsShooted) Fired++;
                Balls += s.GetBalls().Count;
            }
        }

        /// <summary>What changes when something other than rolling happens in a frame.</summary>
        private (int, int, int, GameStatus, int, int, int, int) Signature()
        {
            int unsent = 0, failed = 0;
            foreach (var s in _model!.Shooters)
            {
                unsent += s.NotShootBallCount;
                foreach (var b in s.GetBalls())
                    if (b.IsFailed) failed++;
            }
            // Total and active objects are kept apart so that switching an existing object on
            // still shows: 500 objects with 480 active become 500 with 481.
            int objects = 0, active = 0;
            foreach (var root in game.Scene.Roots) CountObjects(root.Transform, ref objects, ref active);
            return (unsent, _model.FilledHoleCount, failed, GameManager.Instance.GetStatus(), game.Scene.Tweens.ActiveCount,
                    game.Scene.Routines.Count, objects, active);
        }
    }

    // ---------------------------------------------------------------- (d) a fake ad up

    /// <summary>
    /// The scene as the window builds it (publisher layer on, events kept in memory) with the desktop's fake rewarded
    /// video up over the board: the overlay draws its box and buttons every frame and its countdown once a second.
    /// </summary>
    private static bool FakeAdAllocation(int level)
    {
        // Built on the level under test, with a Host of its own; the finally below resets the
        // shared state even when a check throws.
        var game = GameScene.Create(level, publisher: true);
        try
        {
            game.Host.RunSeconds(2.1f); // the service's start-up, until the banner shows
            var ads = AdsManager.instance ?? throw new InvalidOperationException("the scene has no AdsManager");
            int frames = 0, plain = 0, changed = 0;
            long plainBytes = 0, changedBytes = 0;
            for (int pass = 0; pass < 2; pass++) // the first pass warms up
            {
                ads.ShowVideo(RewardVideoPlacement.SkipLevel, null);
                game.Host.Step();
                game.Host.Step();
                if (!HollamerNS.HollamerEditorAdOverlay.IsShowingAd) throw new InvalidOperationException("the fake video did not show");
                // Reset for each pass, after the frames that bring the ad up, so the printed
                // figures leave out both the warm-up pass and the opening of the video.
                frames = plain = changed = 0;
                plainBytes = changedBytes = 0;
                string? text = AdText(game.Scene);
                // Stops after 600 frames, 10 s of game time, or earlier if the ad goes away by
                // itself.
                while (frames < 600 && HollamerNS.HollamerEditorAdOverlay.IsShowingAd)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    game.Host.Step();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                    frames++;
                    string? now = AdText(game.Scene);
                    // Compares the string objects, not their letters: the same instance means the
                    // countdown text was not built again in this frame. When the ad ends the text
                    // turns null, so that frame lands among the changed ones.
                    if (ReferenceEquals(now, text)) { plain++; plainBytes += bytes; }
                    else { changed++; changedBytes += bytes; }
                    text = now;
                }
                // Close it as the player would, with "exitAd".
                if (HollamerNS.HollamerEditorAdOverlay.IsShowingAd)
                {
                    // Taps the centre of the button as the overlay last drew it: a button at X 100
                    // with width 60 is tapped at X 130. First throws if no such button was drawn.
                    var exit = game.Scene.Gui.Commands.First(c => c.Kind == GuiCommandKind.Button && c.Text == "exitAd").Rect;
                    game.Host.Tap(new System.Numerics.Vector2(exit.X + exit.Width / 2, exit.Y + exit.Height / 2));
                    game.Host.Steps(2);
                }
                // The video must be gone before the next pass can show it again.
                if (HollamerNS.HollamerEditorAdOverlay.IsShowingAd) throw new InvalidOperationException("\"exitAd\" did not close the fake video");
            }
            double perFrame = plain == 0 ? 0 : plainBytes / (double)plain;
            Console.WriteLine($"game: (d) fake video up       {frames} frames with the publisher layer on; {Stats.F(perFrame, "0.##")} B/frame in the {plain} frames " +
                              $"with the same countdown (bar: 0), {changedBytes} B in the {changed} frames where it changed or the ad ended");
            return plainBytes == 0;
        }
        finally { game.Dispose(); }
    }

    /// <summary>
    /// Returns the string held by the first matching box, not a copy, which the comparison by
    /// reference above depends on; null means no such box was drawn.
    /// </summary>
    private static string? AdText(Scene scene)
    {
        foreach (var c in scene.Gui.Commands)
            if (c.Kind == GuiCommandKind.Box && c.Text.StartsWith("showing", StringComparison.Ordinal)) return c.Text;
        return null;
    }

    // ---------------------------------------------------------------- boards

    /// <summary>The level table's board that makes the most scene objects once built and shown (cells, fillers, launchers, paths, tracks, balls).</summary>
    private static (int level, int objects) LargestBoard(GameScene game)
    {
        (int level, int objects) best = (0, -1);
        // Keys go in ascending order and only a strictly larger count wins, so the lowest level
        // number is taken on a tie. A built board counts at least its own root, so -1 is left only
        // when the table has no levels.
        foreach (int key in LevelManager.Instance.levelDict.Keys.Order())
        {
            int objects = ObjectsOf(game, key);
            if (objects > best.objects) best = (key, objects);
        }
        return best.objects >= 0 ? best : throw new InvalidOperationException("the level table is empty");
    }

    /// <summary>
    /// Steps one frame before counting so that what the board adds in its first-frame callbacks is
    /// included. The count starts at the model's transform, which keeps the rest of the scene out,
    /// and the board stays in place as the current one.
    /// </summary>
    private static int ObjectsOf(GameScene game, int level)
    {
        LevelManager.Instance.CreateLevel(level);
        game.Host.Step();
        var model = LevelManager.Instance.GetCurrentLevelModel() ?? throw new InvalidOperationException($"level {level}: no board was built");
        int objects = 0, active = 0;
        CountObjects(model.Transform, ref objects, ref active);
        return objects;
    }

    /// <summary>
    /// Adds the object itself and then its whole subtree to the caller's totals, which must start
    /// at 0. Inactive objects are walked too: a root with two children, one switched off, gives 3
    /// objects and 2 active.
    /// </summary>
    internal static void CountObjects(Transform t, ref int objects, ref int active)
    {
        objects++;
        if (t.GameObject.ActiveInHierarchy) active++;
        for (int i = 0; i < t.ChildCount; i++) CountObjects(t.GetChild(i), ref objects, ref active);
    }

    /// <summary>
    /// Reads the board's file without touching the scene; a missing file throws with the content
    /// folder in the message.
    /// </summary>
    public static BoardFile LoadBoard(int level)
    {
        string file = Templates.BoardFileFor(string.Format(CultureInfo.InvariantCulture, LevelManager.LevelPathFormat, level));
        var text = Resources.LoadText(file) ?? throw new InvalidOperationException($"{file}: file not found under {Resources.ContentRoot}");
        return BoardFile.Parse(file, text);
    }
}

/// <summary>The game scene as the window builds it, without the publisher layer, over an in-memory preference store.</summary>
public sealed class GameScene : IDisposable
{
    private GameScene(Scene scene)
    {
        Scene = scene;
        Host = new HeadlessHost(scene);
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Looked up in the shared LevelManager on each read, so it follows rebuilds; a model kept from
    /// before a restart does not.
    /// </summary>
    public LevelModel Model => LevelManager.Instance.GetCurrentLevelModel() ?? throw new InvalidOperationException("no board");

    /// <summary>
    /// Runs one frame before handing the scene over, so its first-frame callbacks are done when the
    /// caller starts measuring or tapping.
    /// </summary>
    public static GameScene Create(int level, bool publisher = false)
    {
        var scene = BenchScene.CreateGame(new GameStartOptions { StartLevel = level, Publisher = publisher });
        var game = new GameScene(scene);
        game.Host.Step();
        return game;
    }

    /// <summary>The level from the start, as the restart button does, and its first frame.</summary>
    public void Restart(int level)
    {
        // Set before Restart, which takes no level argument of its own.
        DataManager.Level = level;
        GameManager.Instance.Restart();
        Host.Step();
        // Stops a bench from measuring a game that is already under way or over.
        if (GameManager.Instance.GetStatus() != GameStatus.Idle) throw new InvalidOperationException($"level {level}: not idle after a restart");
    }

    /// <summary>
    /// Clears state shared by the whole process, not just this scene's, so dispose one GameScene
    /// before creating the next.
    /// </summary>
    public void Dispose()
    {
        Log.DetachAll();
        EngineState.ResetAll();
    }
}
