using Sinkball.Bench;
using System.Diagnostics;

namespace Sinkball.Bench.Window;

/// <summary>
/// Frame time of the game in its window, side by side with <see cref="BareLoop"/> drawing the same
/// meshes in the same window. The board is the shipped one that draws the most meshes (or --level N),
/// played through the real tap path up to the frame with the most balls rolling; game time then stands
/// still, so every frame of both sides draws the same picture. A game frame is everything the window
/// does in a frame (input, the scene's step, drawing the world, the launchers' counts, the interface and
/// the overlays into the render target, copying it into the window, the buffer swap); a bare frame
/// clears the window, draws the meshes and swaps. Rounds alternate the two so drift hits both alike.
/// Both draw without antialiasing (the game's supersampling off, no multisampling), as the bar asks;
/// the game's own setting, 2× supersampling, is timed too and reported apart.
/// </summary>
internal static class FrameBench
{
    public const double Bar = 1.25;

    public static int Run(Options options)
    {
        int? chosen = options.OptionalInt("--level");
        int frames = options.Int("--frames", 200);
        int rounds = options.Int("--rounds", 6);
        var size = options.Size("--size", (720, 1280));
        options.CheckAllRead();

        using var game = GameWindow.Open(size);
        var (level, meshes) = chosen is int n ? (n, 0) : game.LargestBoard();
        // Let the banner come up, as it is during a real game.
        game.Restart(level);
        game.Host.RunSeconds(3f);
        var (rolling, total) = game.FreezeWithMostBallsInFlight(level);
        var window = game.Window;
        using var bare = new BareLoop();
        bare.Capture(game.Scene, game.Scene.Screen.Width, game.Scene.Screen.Height);
        Console.WriteLine($"frame: level {level}, {rolling} of {total} balls rolling, {bare.MeshCount} meshes" +
                          (meshes > 0 ? $" (the shipped board that draws the most: {meshes} on its own)" : "") +
                          $", window {size.Width}x{size.Height}");

        var timings = new Dictionary<string, List<double>>
        {
            ["game 1x"] = new(),
            ["bare 1x"] = new(),
            ["game 2x"] = new(),
        };
        void GameFrames(int count, int supersample, List<double>? into)
        {
            window.Renderer.Supersample = supersample;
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

        Stats.WarmUp(() =>
        {
            GameFrames(20, 1, null);
            BareFrames(20, null);
            GameFrames(5, 2, null);
        }, minRounds: 5);

        for (int r = 0; r < rounds; r++)
        {
            GameFrames(frames, 1, timings["game 1x"]);
            BareFrames(frames, timings["bare 1x"]);
            GameFrames(frames / 2, 2, timings["game 2x"]);
        }
        window.Renderer.Supersample = 2;
        if (game.Window.Renderer.LastSupersample != 2)
            Console.WriteLine("frame: note: the 2x rows drew at 1x (the target is above the supersampling limit)");

        foreach (var (name, samples) in timings)
            Console.WriteLine($"frame: {name,-8} median {Stats.F(Stats.Median(samples))} ms   p95 {Stats.F(Stats.Percentile(samples, 0.95))} ms   ({samples.Count} frames)");
        double ratio = Stats.Median(timings["game 1x"]) / Stats.Median(timings["bare 1x"]);
        bool met = ratio <= Bar;
        Console.WriteLine($"frame: game / bare (medians, both 1x) {Stats.F(ratio)}: the bar of {Stats.F(Bar)} is {(met ? "met" : "NOT met")}");
        Breakdown(game, frames);
        return met ? 0 : 1;
    }

    // Where a game frame goes: the scene's step alone, and the drawing into the render target alone.
    private static void Breakdown(GameWindow game, int frames)
    {
        var window = game.Window;
        window.Renderer.Supersample = 1;
        var step = new List<double>();
        var render = new List<double>();
        var target = new Sinkball.Desktop.Rendering.RenderTarget();
        try
        {
            target.EnsureSize(game.Scene.Screen.Width, game.Scene.Screen.Height);
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                game.Scene.Step(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                window.Renderer.Render(game.Scene, target);
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                long t2 = Stopwatch.GetTimestamp();
                step.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                render.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                // Keep the window's events flowing.
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.EndDrawing();
            }
        }
        finally
        {
            target.Dispose();
            window.Renderer.Supersample = 2;
        }
        Console.WriteLine($"frame: of a game frame: Scene.Step median {Stats.F(Stats.Median(step), "0.000")} ms; " +
                          $"SceneRenderer.Render into an off-screen target median {Stats.F(Stats.Median(render), "0.000")} ms " +
                          "(the rest is the rasteriser finishing the frame, and the swap)");
    }
}
