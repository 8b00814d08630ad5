namespace Sinkball.Bench.Window;

/// <summary>
/// Managed bytes allocated per frame by the game in its window (<c>GC.GetAllocatedBytesForCurrentThread</c>
/// around <see cref="Sinkball.Desktop.WindowHost.RunFrame"/>: input, step, audio, drawing, the swap), in
/// four steady states after a warm-up: the main screen waiting for the first tap; the skin shop open over it;
/// the board with its balls
/// in flight and game time stopped (everything drawn, nothing happening); and the level played live, every
/// launcher tapped in turn, counting apart the frames in which something happened (a tap, a ball set off,
/// landed or rolled off, an object created or destroyed, the level ended), which create objects by design.
/// The bar is 0 bytes for the steady frames.
/// </summary>
internal static class AllocationBench
{
    public static int Run(Options options)
    {
        int? chosen = options.OptionalInt("--level");
        int frames = options.Int("--frames", 600);
        options.CheckAllRead();

        using var game = GameWindow.Open((720, 1280));
        int level = chosen ?? game.LargestBoard().Level;
        var window = game.Window;

        // Main screen, waiting.
        game.Restart(level);
        Warm(window, 300);
        var idle = Measure(window, frames);

        // The skin shop open, waiting.
        UIManager.Instance.OnBtnSkin();
        Warm(window, 300);
        var shop = Measure(window, frames);
        PanelManager.Instance.DestroyPanel(UIManager.SkinPanelName);

        // Balls in flight, time stopped.
        game.FreezeWithMostBallsInFlight(level);
        Warm(window, 300);
        var frozen = Measure(window, frames);

        // Played live, through the window's own frames (real frame times).
        var live = Live(game, level);

        Console.WriteLine($"alloc: level {level}, window 720x1280, quality {window.Quality}, drawn at {window.Renderer.LastSupersample}x");
        Report("main screen, waiting", idle);
        Report("skin shop open, waiting", shop);
        Report("balls in flight, time stopped", frozen);
        Console.WriteLine($"alloc: played live: {live.Steady.Count} frames with balls rolling and nothing else happening, {Bytes(live.Steady)}; " +
                          $"{live.Events} frames with events, {live.EventBytes:N0} B in all (objects made by design)");
        bool ok = idle.All(b => b == 0) && shop.All(b => b == 0) && frozen.All(b => b == 0) && live.Steady.All(b => b == 0);
        Console.WriteLine($"alloc: the bar of 0 B per steady frame is {(ok ? "met" : "NOT met")}");
        return ok ? 0 : 1;
    }

    private static void Warm(Sinkball.Desktop.WindowHost window, int frames)
    {
        for (int i = 0; i < frames; i++) window.RunFrame();
    }

    private static List<long> Measure(Sinkball.Desktop.WindowHost window, int frames)
    {
        var bytes = new List<long>(frames);
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            window.RunFrame();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        return bytes;
    }

    private static (List<long> Steady, int Events, long EventBytes) Live(GameWindow game, int level)
    {
        var steady = new List<long>();
        int events = 0;
        long eventBytes = 0;
        for (int play = 0; play < 2; play++)
        {
            var state = Snapshot(game);
            game.PlayLive(level, run =>
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                run();
                long used = GC.GetAllocatedBytesForCurrentThread() - b0;
                var now = Snapshot(game);
                bool happened = now != state || game.LastFrameFedTap;
                state = now;
                // The first play warms the pools and the code paths; the second is counted.
                if (play != 1) return;
                if (happened) { events++; eventBytes += used; }
                else if (now.Rolling > 0) steady.Add(used);
            });
        }
        return (steady, events, eventBytes);
    }

    private readonly record struct State(GameStatus Status, int Rolling, int Filled, int Objects, int Tweens);

    private static State Snapshot(GameWindow game)
    {
        var model = game.Model;
        int objects = 0;
        foreach (var root in game.Scene.Roots) objects += Count(root.Transform);
        return new State(GameManager.Instance.GetStatus(), game.BallsRolling(), model.FilledHoleCount, objects, game.Scene.Tweens.ActiveCount);
    }

    private static int Count(Sinkball.Engine.Transform t)
    {
        int n = t.GameObject.ActiveInHierarchy ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    private static void Report(string what, List<long> bytes) => Console.WriteLine($"alloc: {what}: {bytes.Count} frames, {Bytes(bytes)}");

    private static string Bytes(List<long> bytes)
    {
        long total = bytes.Sum();
        int allocating = bytes.Count(b => b != 0);
        return allocating == 0 ? "0 B in every frame" : $"{total:N0} B in all, {allocating} frames allocated (largest {bytes.Max():N0} B)";
    }
}
