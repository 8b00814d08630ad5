using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>The still world drawn once and laid back into each frame: the same pixels as drawing it every frame.</summary>
[Collection("Static")]
public sealed class StillWorldTests(WindowFixture window)
{
    // Pixels that differ in any channel, alpha included.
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
    // A still world is kept only once a second frame shows it: the first frame of a board (whose batches are still
    // forming) draws it whole instead of filling a picture the next frame would replace, and a board at rest then
    // keeps one picture and stops filling.
    [WindowTheory]
    [InlineData(1)]
    [InlineData(52)]
    public void A_still_world_is_kept_once_a_second_frame_shows_it(int level)
    {
        var (first, settled, late) = window.Run(host =>
        {
            host.Scene = GameLookTests.NewGame(level);
            host.DrawEveryFrame = true;
            try
            {
                var renderer = host.Renderer;
                int start = renderer.StillWorldFills;
                Assert.True(host.RunFrame());
                int first = renderer.StillWorldFills - start;
                for (int i = 0; i < 30; i++) Assert.True(host.RunFrame());
                int settled = renderer.StillWorldFills - start;
                for (int i = 0; i < 30; i++) Assert.True(host.RunFrame());
                return (first, settled, renderer.StillWorldFills - start - settled);
            }
            finally
            {
                host.DrawEveryFrame = false;
            }
        });
        Assert.Equal(0, first);
        Assert.InRange(settled, 1, 3);
        Assert.Equal(0, late);
    }

    // Ten pairs: a pair in which the merged meshes were built again is left out, and how many are depends on the board.
    private const int Frames = 250;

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
                for (int frame = 0; frame < Frames; frame++)
                {
                    if (frame % 12 == 0 && frame / 12 < shooters.Count) LevelSolver.TapLauncher(headless, shooters[frame / 12]);
                    Assert.True(host.RunFrame());
                    if (frame % 25 != 7) continue;
                    // Into the render target, and straight into the window (a frame the window's size is drawn there).
                    Assert.True(host.LastFrameDirect);
                    // Each pair drawn one straight after the other, into the render target at one frame and straight
                    // into the window at the next. A mesh that holds still for a few draws joins the merged meshes,
                    // which changes the order things are drawn in: a pair in which that happened is not compared.
                    int builds = renderer.Batcher.Builds;
                    bool direct = frame % 50 == 32;
                    renderer.KeepStillWorld = true;
                    var kept = direct ? host.CaptureWindow() : host.CaptureFrame();
                    renderer.KeepStillWorld = false;
                    var whole = direct ? host.CaptureWindow() : host.CaptureFrame();
                    renderer.KeepStillWorld = true;
                    if (renderer.Batcher.Builds != builds) continue;
                    int differing = Differing(kept, whole);
                    found.Add((frame, direct ? 0 : differing, direct ? differing : 0, renderer.StillWorldFills - fillsAtStart));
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
        Assert.True(results.Count(r => r.Frame % 50 != 32) >= 2 && results.Count(r => r.Frame % 50 == 32) >= 2,
            $"only frames {string.Join(", ", results.Select(r => r.Frame))} of {Frames / 25} could be compared");
        // Into a render target the kept picture has the target's own depth precision: the same frame, but for a pixel
        // now and then where two surfaces tie (translucent ones at the same distance sort either way).
        int targetBudget = WindowFixture.Width * WindowFixture.Height / 20000;
        Assert.All(results, r => Assert.True(r.Differing <= targetBudget, $"level {level}, frame {r.Frame}: {r.Differing} pixels differ"));
        // The window's own depth buffer keeps depth at another precision than the kept picture's, so where two
        // surfaces meet at the same depth a pixel may go the other way: a handful in a frame, as many as two
        // frames drawn whole one after the other differ by here (a ball joining the merged meshes between them).
        int budget = WindowFixture.Width * WindowFixture.Height / 5000;
        Assert.All(results, r => Assert.True(r.WindowDiffering <= budget, $"level {level}, frame {r.Frame}: {r.WindowDiffering} pixels of the window differ"));
        // Balls rolling leave the still world as it is: it is drawn afresh far less often than frames are.
        Assert.True(results[^1].Fills < 60, $"the still world was drawn {results[^1].Fills} times in 150 frames");
    }
}
