using Sinkball.Desktop.Rendering;
using System.Diagnostics;

namespace Sinkball.Bench.Window;

/// <summary>
/// Frame time of the game in its window, side by side with <see cref="BareLoop"/> drawing the same
/// picture the cheapest way raylib allows, in the same window. The board is the shipped one that draws
/// the most meshes (or --level N), played through the real tap path up to the frame with the most balls
/// rolling; game time then stands still, so every frame of both sides draws the same picture. A game
/// frame is everything the window does in a frame (input, the scene's step, drawing the world, the
/// launchers' counts, the interface, the buffer swap) at the game's default settings (quality auto); a
/// bare frame clears the window, draws the merged meshes, the counts and the interface picture, and
/// swaps. Rounds alternate the sides so drift hits both alike. 2× supersampling (quality high) is timed
/// apart, and the level played live (balls moving, real frame times) too.
/// </summary>
internal static class FrameBench
{
    public const double Bar = 1.2;

    public static int Run(Options options)
    {
        int? chosen = options.OptionalInt("--level");
        int frames = options.Int("--frames", 200);
        int rounds = options.Int("--rounds", 6);
        var size = options.Size("--size", (720, 1280));
        string? perfbase = options.TryGetText("--perfbase", out var pb) ? pb : null;
        options.CheckAllRead();

        using var game = GameWindow.Open(size);
        var (level, meshes) = chosen is int n ? (n, 0) : game.LargestBoard();
        // Let the banner come up, as it is during a real game.
        game.Restart(level);
        game.Host.RunSeconds(3f);
        var (rolling, total) = game.FreezeWithMostBallsInFlight(level);
        var window = game.Window;
        window.Quality = RenderQuality.Auto;
        for (int i = 0; i < 10; i++) window.RunFrame();
        using var bare = new BareLoop(DrawList.Capture(window));
        Console.WriteLine($"frame: level {level}, {rolling} of {total} balls rolling, {bare.MeshCount} meshes" +
                          (meshes > 0 ? $" (the shipped board that draws the most: {meshes} on its own)" : "") +
                          $", window {size.Width}x{size.Height}, renderer {Sinkball.Desktop.RaylibLog.Renderer}");

        var timings = new Dictionary<string, List<double>> { ["game"] = new(), ["bare"] = new(), ["game 2x"] = new() };
        void GameFrames(int count, RenderQuality quality, List<double>? into)
        {
            if (window.Quality != quality) window.Quality = quality;
            for (int i = 0; i < count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (!window.RunFrame()) throw new InvalidOperationException("the window was closed");
                into?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        void BareFrames(int count, List<double>? into)
        {
            for (int i = 0; i < count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.DrawFrame();
                into?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        Warmup.UntilJitQuiet(() =>
        {
            GameFrames(20, RenderQuality.Auto, null);
            BareFrames(20, null);
            GameFrames(5, RenderQuality.High, null);
        }, minRounds: 5);

        int defaultFactor = 0;
        for (int r = 0; r < rounds; r++)
        {
            GameFrames(frames, RenderQuality.Auto, timings["game"]);
            defaultFactor = window.Renderer.LastSupersample;
            BareFrames(frames, timings["bare"]);
            GameFrames(frames / 2, RenderQuality.High, timings["game 2x"]);
        }
        GameFrames(1, RenderQuality.Auto, null);
        int worldDraws = window.Renderer.LastWorldDraws, meshesDrawn = window.Renderer.LastDrawCount;

        foreach (var (name, samples) in timings)
            Console.WriteLine($"frame: {name,-8} median {Stats.F(Stats.Median(samples))} ms   p95 {Stats.F(Stats.Percentile(samples, 0.95))} ms   ({samples.Count} frames)");
        double ratio = Stats.Median(timings["game"]) / Stats.Median(timings["bare"]);
        bool met = ratio <= Bar;
        Console.WriteLine($"frame: the game's default settings drew at {defaultFactor}x (quality auto)");
        Console.WriteLine($"frame: game / bare (medians) {Stats.F(ratio)}: the bar of {Stats.F(Bar)} is {(met ? "met" : "NOT met")}");
        Console.WriteLine($"frame: world draw calls per frame: game {worldDraws} (for {meshesDrawn} meshes and counts), bare {bare.WorldDraws}");
        Breakdown(game, frames);
        double liveProcessor = Live(game, level);
        if (perfbase != null && liveProcessor > 0)
        {
            // The outside baseline redraws its whole picture every frame, as a frame of a board in play may have to.
            var outside = new List<double>();
            for (int i = 0; i < 3; i++) outside.Add(PassBench.PerfbaseFrame(perfbase));
            double o = Stats.Median(outside);
            Console.WriteLine($"frame: played live, processor time per frame against perfbase lit ({Stats.F(o)} ms, [{string.Join(' ', outside.Select(x => Stats.F(x, "0.0")))}]): {Stats.F(liveProcessor / o)}");
        }
        return met ? 0 : 1;
    }

    // The scene's step alone, timed over the frozen frames.
    private static void Breakdown(GameWindow game, int frames)
    {
        var step = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Scene.Step(1f / 60f);
            step.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"frame: of a game frame: Scene.Step median {Stats.F(Stats.Median(step), "0.000")} ms");
    }

    // The level played at the window's own pace (uncapped), balls moving: what a player's frames cost.
    // Returns the processor time of the whole process per frame drawn over the play, in ms (0 when nothing was drawn).
    private static double Live(GameWindow game, int level)
    {
        game.Scene.Time.TimeScale = 1f;
        var rolling = new List<double>();
        var draws = new List<double>();
        int drawn = game.Window.DrawnFrames, frames = 0;
        double processor = ProcessorTime.Self();
        game.PlayLive(level, run =>
        {
            frames++;
            long t0 = Stopwatch.GetTimestamp();
            run();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (game.BallsRolling() == 0) return;
            rolling.Add(ms);
            draws.Add(game.Window.Renderer.LastWorldDraws);
        });
        processor = ProcessorTime.Self() - processor;
        drawn = game.Window.DrawnFrames - drawn;
        if (rolling.Count == 0 || drawn == 0) return 0;
        Console.WriteLine($"frame: played live at the default settings, frames with balls rolling: median {Stats.F(Stats.Median(rolling))} ms, " +
                          $"p95 {Stats.F(Stats.Percentile(rolling, 0.95))} ms ({rolling.Count} frames; world draw calls median {Stats.F(Stats.Median(draws), "0")}, p95 {Stats.F(Stats.Percentile(draws, 0.95), "0")})");
        double perFrame = processor * 1000 / drawn;
        Console.WriteLine($"frame: played live, the whole play: {frames} frames, {drawn} drawn, processor time of the process {Stats.F(perFrame)} ms per frame drawn");
        return perFrame;
    }
}
