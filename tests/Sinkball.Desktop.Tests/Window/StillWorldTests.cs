using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>The still world drawn once and laid back into each frame: the very same pixels as drawing it every frame.</summary>
[Collection("Static")]
public sealed class StillWorldTests(WindowFixture window)
{
    // Exact: every channel of every pixel, alpha included.
    private static int Differing(FrameImage a, FrameImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2] || a.Rgba[i + 3] != b.Rgba[i + 3]) differing++;
        return differing;
    }

    // The level played live through the real tap path, every launcher in turn; at frames across the play (balls
    // rolling over the kept cells and into holes, balls joining the still world as they settle) the frame drawn with
    // the kept world is compared with the frame drawn whole.
    [WindowTheory]
    [InlineData(1, RenderQuality.Low)]
    [InlineData(23, RenderQuality.Low)]
    [InlineData(52, RenderQuality.Low)]
    [InlineData(23, RenderQuality.High)]
    public void Frames_over_the_kept_world_are_the_frames_drawn_whole(int level, RenderQuality quality)
    {
        var results = window.Run(host =>
        {
            host.Scene = GameLookTests.NewGame(level);
            host.Quality = quality;
            host.DrawEveryFrame = true;
            var renderer = host.Renderer;
            var found = new List<(int Frame, int Differing, int WindowDiffering, int Fills)>();
            try
            {
                var headless = new HeadlessHost(host.Scene);
                headless.Step();
                var shooters = LevelManager.Instance.GetCurrentLevelModel()!.Shooters;
                int fillsAtStart = renderer.StillWorldFills;
                for (int frame = 0; frame < 150; frame++)
                {
                    if (frame % 12 == 0 && frame / 12 < shooters.Count) LevelSolver.TapLauncher(headless, shooters[frame / 12]);
                    Assert.True(host.RunFrame());
                    if (frame % 25 != 7) continue;
                    // Into the render target, and straight into the window (a frame the window's size is drawn there).
                    Assert.True(host.LastFrameDirect);
                    // Each pair drawn one straight after the other: a ball may join the merged meshes between draws.
                    renderer.KeepStillWorld = true;
                    var kept = host.CaptureFrame();
                    renderer.KeepStillWorld = false;
                    var whole = host.CaptureFrame();
                    renderer.KeepStillWorld = true;
                    var keptWindow = host.CaptureWindow();
                    renderer.KeepStillWorld = false;
                    var wholeWindow = host.CaptureWindow();
                    renderer.KeepStillWorld = true;
                    found.Add((frame, Differing(kept, whole), Differing(keptWindow, wholeWindow), renderer.StillWorldFills - fillsAtStart));
                }
                return found;
            }
            finally
            {
                renderer.KeepStillWorld = true;
                host.DrawEveryFrame = false;
                host.Quality = RenderQuality.Auto;
            }
        });
        Assert.All(results, r => Assert.True(r.Differing == 0, $"level {level}, frame {r.Frame}: {r.Differing} pixels differ"));
        // The window's own depth buffer keeps depth at another precision than the kept picture's, so where two
        // surfaces meet at the same depth a pixel may go the other way: a handful in a frame, as many as two
        // frames drawn whole one after the other differ by here (a ball joining the merged meshes between them).
        int budget = WindowFixture.Width * WindowFixture.Height / 5000;
        Assert.All(results, r => Assert.True(r.WindowDiffering <= budget, $"level {level}, frame {r.Frame}: {r.WindowDiffering} pixels of the window differ"));
        // Balls rolling leave the still world as it is: it is drawn afresh far less often than frames are.
        Assert.True(results[^1].Fills < 60, $"the still world was drawn {results[^1].Fills} times in 150 frames");
    }
}
