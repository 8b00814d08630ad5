using System.Numerics;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// What is drawn over the world (the counts, the interface, the GUI) drawn once and laid over each frame while it stays
/// the same: the frame looks as when the layer is drawn every frame, and a screen at rest fills its picture once.
/// </summary>
[Collection("Static")]
public sealed class StillLayerTests(WindowFixture window)
{
    // How many pixels differ at all, and the largest difference of one channel.
    internal static (int Differing, int Largest) Compare(FrameImage a, FrameImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0, largest = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a.Rgba[i + k] - b.Rgba[i + k]));
            if (d > 0) differing++;
            largest = Math.Max(largest, d);
        }
        return (differing, largest);
    }

    // Pixels that may round a level or two the other way: one in twenty.
    private const int Budget = WindowFixture.Width * WindowFixture.Height / 20;

    private static void Resize(WindowHost host, int width, int height)
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 600 && (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()) != (width, height); i++) Assert.True(host.RunFrame());
        Assert.Equal((width, height), (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
        Assert.True(host.RunFrame());
    }

    private static Scene NewGame(int level, bool publisher)
    {
        if (!publisher) return GameLookTests.NewGame(level);
        EngineState.ResetAll();
        Prefs.Store = new MemoryPreferences();
        Resources.ContentRoot = Resources.DefaultContentRoot();
        return GameApp.CreateScene(new GameStartOptions
        {
            StartLevel = level, Publisher = true, ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height,
        });
    }

    // The level played live through the real tap path, every launcher in turn (counts falling, the interface over
    // balls rolling), then its win screen; at frames across the play the frame drawn with the kept layer is compared
    // with the frame drawn whole, into the render target and straight into the window. Laid over from a premultiplied
    // picture, a pixel at a soft edge of the layer may round a level or two the other way, never more.
    [WindowTheory]
    [InlineData(1, RenderQuality.Low, false)]
    [InlineData(52, RenderQuality.Low, true)]
    [InlineData(23, RenderQuality.High, false)]
    // A window whose sides are not whole numbers of the layer's tiles: the last row and column of tiles are cut short.
    [InlineData(52, RenderQuality.Low, true, 350, 630)]
    public void Frames_under_the_kept_layer_are_the_frames_drawn_whole(int level, RenderQuality quality, bool publisher, int width = 0, int height = 0)
    {
        const int Frames = 400;
        var results = window.Run(host =>
        {
            if (width > 0) Resize(host, width, height);
            host.Scene = NewGame(level, publisher);
            host.Quality = quality;
            host.DrawEveryFrame = true;
            var renderer = host.Renderer;
            var found = new List<(int Frame, int Differing, int Largest, bool Kept)>();
            try
            {
                var headless = new HeadlessHost(host.Scene);
                headless.Step();
                var shooters = LevelManager.Instance.GetCurrentLevelModel()!.Shooters;
                for (int frame = 0; frame < Frames; frame++)
                {
                    if (frame % 12 == 0 && frame / 12 < shooters.Count) LevelSolver.TapLauncher(headless, shooters[frame / 12]);
                    Assert.True(host.RunFrame());
                    if (frame % 20 != 9) continue;
                    bool direct = frame % 40 == 29;
                    int fills = renderer.StillLayerFills;
                    renderer.KeepStillLayer = true;
                    var kept = direct ? host.CaptureWindow() : host.CaptureFrame();
                    // Whether this capture laid in a kept picture (a layer that changes every frame is drawn whole).
                    bool laidIn = renderer.StillLayerFills > fills || renderer.LastLayerKept;
                    renderer.KeepStillLayer = false;
                    var whole = direct ? host.CaptureWindow() : host.CaptureFrame();
                    renderer.KeepStillLayer = true;
                    var (differing, largest) = Compare(kept, whole);
                    found.Add((frame, differing, largest, laidIn));
                }
                return found;
            }
            finally
            {
                renderer.KeepStillLayer = true;
                host.DrawEveryFrame = false;
                host.Quality = RenderQuality.Auto;
                if (width > 0) Resize(host, WindowFixture.Width, WindowFixture.Height);
            }
        });
        Assert.True(results.Count(r => r.Kept) >= results.Count / 2,
            $"the kept layer was laid in at only {results.Count(r => r.Kept)} of {results.Count} compared frames");
        string all = string.Join("; ", results.Select(r => $"frame {r.Frame}: {r.Differing} px, largest {r.Largest}{(r.Kept ? "" : " (drawn whole)")}"));
        // At most a few levels of 255 in a channel, at the soft edges of texts and boxes (up to 3,700 pixels of the
        // 230,400 here, 6,500 with the shop's backdrop): a part of the layer left out or misplaced differs by tens of
        // levels or more (the banner left out of the covered tiles: 173 levels over 20,000 pixels).
        Assert.All(results, r => Assert.True(r.Largest <= 3 && r.Differing <= Budget, $"level {level}: {all}"));
    }

    // The main screen while its "TAP TO PLAY" pulses changes every frame: the layer is drawn straight into each frame,
    // never into a picture the next frame would replace. At rest it is drawn into the picture once and then laid in.
    [WindowFact]
    public void A_layer_that_changes_is_drawn_whole_and_one_at_rest_fills_once()
    {
        var (moving, settled, late, kept) = window.Run(host =>
        {
            host.Scene = GameLookTests.NewGame(1);
            host.DrawEveryFrame = true;
            var renderer = host.Renderer;
            try
            {
                var headless = new HeadlessHost(host.Scene, 1f / 30f);
                int start = renderer.StillLayerFills;
                for (int i = 0; i < 20; i++)
                {
                    headless.Step();
                    Assert.True(host.RunFrame());
                }
                int moving = renderer.StillLayerFills - start;
                // Past the pulse's few beats, the screen holds still.
                headless.RunSeconds(6f);
                start = renderer.StillLayerFills;
                for (int i = 0; i < 5; i++) Assert.True(host.RunFrame());
                int settled = renderer.StillLayerFills - start;
                for (int i = 0; i < 30; i++) Assert.True(host.RunFrame());
                return (moving, settled, renderer.StillLayerFills - start - settled, renderer.LastLayerKept);
            }
            finally { host.DrawEveryFrame = false; }
        });
        Assert.Equal(0, moving);
        Assert.Equal(1, settled);
        Assert.Equal(0, late);
        Assert.True(kept);
    }

    // The skin shop over the board: its page clipped to its window, tiles, pictures and prices, then the highlight
    // moved on until the next page slides in (the layer changes every frame, so it is drawn whole), and at rest again.
    [WindowFact]
    public void The_shop_under_the_kept_layer_is_the_shop_drawn_whole()
    {
        var results = window.Run(host =>
        {
            var shop = ShopLookTests.OpenShop(host);
            host.DrawEveryFrame = true;
            var renderer = host.Renderer;
            var found = new List<(string When, int Differing, int Largest, bool Kept)>();
            void Compare(string when)
            {
                var kept = host.CaptureFrame();
                bool laidIn = renderer.LastLayerKept;
                renderer.KeepStillLayer = false;
                var whole = host.CaptureFrame();
                renderer.KeepStillLayer = true;
                var (differing, largest) = StillLayerTests.Compare(kept, whole);
                found.Add((when, differing, largest, laidIn));
            }
            try
            {
                for (int i = 0; i < 40; i++) Assert.True(host.RunFrame());
                Compare("open");
                // The highlight runs right over the items and turns the page at the grid's edge.
                for (int i = 0; i < 4; i++)
                {
                    host.Scene.Input.FeedKeyDown(Key.Right);
                    Assert.True(host.RunFrame());
                    host.Scene.Input.FeedKeyUp(Key.Right);
                    Assert.True(host.RunFrame());
                }
                Compare("sliding");
                new HeadlessHost(host.Scene).RunSeconds(2f);
                for (int i = 0; i < 3; i++) Assert.True(host.RunFrame());
                Compare("next page");
                return found;
            }
            finally
            {
                renderer.KeepStillLayer = true;
                host.DrawEveryFrame = false;
            }
        });
        string all = string.Join("; ", results.Select(r => $"{r.When}: {r.Differing} px, largest {r.Largest}{(r.Kept ? "" : " (drawn whole)")}"));
        Assert.True(results[0].Kept && results[2].Kept, all);
        Assert.All(results, r => Assert.True(r.Largest <= 3 && r.Differing <= Budget, all));
    }
}
