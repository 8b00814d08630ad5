using System.Diagnostics;
using Sinkball.Engine;

namespace Sinkball.Bench.Window;

/// <summary>
/// Where a frame's processor time goes: the frozen board of <c>--level</c> (balls in flight) drawn with one part of
/// the picture switched off at a time (the table planes, the board, the interface's canvases, the ad banner, the
/// launchers' counts, all of them) and with the still world or the layer over it drawn every frame instead of kept, rounds alternating over the variants; the process's processor time (every
/// thread: the software renderer's are most of a frame) per frame, medians. With <c>--perfbase</c> the outside
/// baseline's lit frame is timed in each round the same way (a long run minus a short one, per extra frame).
/// </summary>
internal static class PassBench
{
    public static int Run(Options options)
    {
        int level = options.Int("--level", 52);
        int frames = options.Int("--frames", 300);
        int rounds = options.Int("--rounds", 3);
        string? perfbase = options.TryGetText("--perfbase", out var pb) ? pb : Environment.GetEnvironmentVariable("SINKBALL_PERFBASE");
        bool high = options.TryGetText("--quality", out var quality) && quality == "high";
        options.CheckAllRead();
        using var game = GameWindow.Open((720, 1280));
        // Quality high: the world supersampled 2x, beside perfbase's 4x multisampled frame.
        if (high) game.Window.Quality = Sinkball.Desktop.Rendering.RenderQuality.High;
        game.Restart(level);
        game.Host.RunSeconds(3f);
        game.FreezeWithMostBallsInFlight(level);
        var window = game.Window;
        for (int i = 0; i < 10; i++) window.RunFrame();
        var scene = game.Scene;
        var planes = scene.Find("Planes")!;
        var levels = scene.Find("Levels")!;
        var canvases = scene.FindObjectsOfType<Canvas>();
        var texts = scene.FindObjectsOfType<TextMesh>();
        var banner = scene.FindObjectsOfType<Component>().Where(c => c.GetType().Name == "HollamerEditorBanner").ToList();
        var variants = new (string Name, Action On, Action Off)[]
        {
            ("full", () => { }, () => { }),
            ("layer each frame", () => window.Renderer.KeepStillLayer = false, () => window.Renderer.KeepStillLayer = true),
            ("world each frame", () => window.Renderer.KeepStillWorld = false, () => window.Renderer.KeepStillWorld = true),
            ("no table", () => planes.SetActive(false), () => planes.SetActive(true)),
            ("no board", () => levels.SetActive(false), () => levels.SetActive(true)),
            ("no canvas", () => canvases.ForEach(c => c.GameObject.SetActive(false)), () => canvases.ForEach(c => c.GameObject.SetActive(true))),
            ("no banner", () => banner.ForEach(c => c.Enabled = false), () => banner.ForEach(c => c.Enabled = true)),
            ("no counts", () => texts.ForEach(c => c.Enabled = false), () => texts.ForEach(c => c.Enabled = true)),
            ("nothing", () => { planes.SetActive(false); levels.SetActive(false); canvases.ForEach(c => c.GameObject.SetActive(false)); banner.ForEach(c => c.Enabled = false); },
                        () => { planes.SetActive(true); levels.SetActive(true); canvases.ForEach(c => c.GameObject.SetActive(true)); banner.ForEach(c => c.Enabled = true); }),
        };
        var cpu = variants.ToDictionary(v => v.Name, _ => new List<double>());
        var wall = variants.ToDictionary(v => v.Name, _ => new List<double>());
        var bare = new List<double>();
        Warmup.UntilJitQuiet(() => { for (int i = 0; i < 20; i++) window.RunFrame(); }, minRounds: 3);
        for (int r = 0; r < rounds; r++)
        {
            foreach (var v in variants)
            {
                v.On();
                for (int i = 0; i < 10; i++) window.RunFrame();
                double c0 = ProcessorTime.Self();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames; i++) window.RunFrame();
                wall[v.Name].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames);
                cpu[v.Name].Add((ProcessorTime.Self() - c0) * 1000 / frames);
                v.Off();
            }
            if (perfbase != null)
            {
                bare.Add(PerfbaseFrame(perfbase, high ? "--msaa" : null));
                TakeFocusBack();
            }
        }
        foreach (var v in variants)
            Console.WriteLine($"passes: {v.Name,-16} cpu {Stats.F(Stats.Median(cpu[v.Name]))} ms/frame  wall {Stats.F(Stats.Median(wall[v.Name]))} ms  [{string.Join(' ', cpu[v.Name].Select(x => Stats.F(x, "0.0")))}]");
        if (bare.Count > 0)
        {
            double full = Stats.Median(cpu["full"]), outside = Stats.Median(bare);
            Console.WriteLine($"passes: perfbase lit{(high ? " --msaa" : "")} cpu {Stats.F(outside)} ms/frame [{string.Join(' ', bare.Select(x => Stats.F(x, "0.0")))}]");
            Console.WriteLine($"passes: game / perfbase {Stats.F(full / outside)} (level {level}, quality {(high ? "high" : "default")})");
        }
        return 0;
    }

    /// <summary>
    /// The outside baseline's window took the focus from the game's while it ran (a display with no window manager
    /// hands it to the newest window): the game's window takes it back before its next frame, or the game would see
    /// itself sent to the background and pause, and the next rounds would time its pause card instead of the board.
    /// </summary>
    private static void TakeFocusBack()
    {
        Raylib_cs.Raylib.SetWindowFocused();
        for (int i = 0; i < 100 && !Raylib_cs.Raylib.IsWindowFocused(); i++)
        {
            Thread.Sleep(10);
            Raylib_cs.Raylib.PollInputEvents();
        }
        if (!Raylib_cs.Raylib.IsWindowFocused()) throw new InvalidOperationException("the game's window did not get the focus back after the outside baseline ran");
    }

    /// <summary>The outside baseline's processor time per frame: two runs of different lengths, the difference over the extra frames.</summary>
    public static double PerfbaseFrame(string exe, string? extra = null)
    {
        double Run(int n)
        {
            double before = ProcessorTime.Children();
            var args = extra == null ? new[] { "lit", n.ToString(System.Globalization.CultureInfo.InvariantCulture) } : new[] { "lit", n.ToString(System.Globalization.CultureInfo.InvariantCulture), extra };
            var (code, output, errors) = ChildProcess.Run(exe, args);
            if (code != 0) throw new InvalidOperationException($"{exe} exited with {code}:\n{output}\n{errors}");
            return ProcessorTime.Children() - before;
        }
        double shortRun = Run(240), longRun = Run(840);
        return (longRun - shortRun) * 1000 / 600;
    }
}
