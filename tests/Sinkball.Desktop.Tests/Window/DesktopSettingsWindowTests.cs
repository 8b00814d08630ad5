/*
 * Drives the fixture's window frame by frame and checks that requests made on the game's side
 * reach the host and are reported back. Each test hands _window.Run a function that changes
 * something, runs frames and returns what it saw as a tuple, which is compared afterwards. The
 * window comes from outside the test, so both functions undo their changes before returning.
 */
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>What the game asks of the window through its screen: full screen, the pointer's shape.</summary>
[Collection("Static")]
public sealed class DesktopSettingsWindowTests
{
    private readonly WindowFixture _window;

    public DesktopSettingsWindowTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void A_full_screen_request_fills_the_monitor_is_reported_back_and_the_window_returns_to_its_size()
    {
        var seen = _window.Run(host =>
        {
            var screen = host.Scene.Screen;
            int monitor = Raylib.GetCurrentMonitor();
            var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            screen.RequestFullScreen(true);
            // The size may take several frames to change. The loop stops at the first change, or
            // after 600 frames, in which case the size comparison at the end fails.
            for (int i = 0; i < 600 && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) == size; i++) Assert.True(host.RunFrame());
            // One more frame lets the screen's own report catch up with the new size.
            Assert.True(host.RunFrame());
            var full = (screen.FullScreen, screen.FullScreenRequest, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Asked again while it is so: nothing changes.
            screen.RequestFullScreen(true);
            Assert.True(host.RunFrame());
            bool stillFull = screen.FullScreen;
            screen.RequestFullScreen(false);
            for (int i = 0; i < 600 && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != size; i++) Assert.True(host.RunFrame());
            Assert.True(host.RunFrame());
            return (full, stillFull, (screen.FullScreen, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
                (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), size);
        });
        var (full, stillFull, back, monitorSize, size) = seen;
        // The null shows that the request is cleared once it has been met, rather than staying
        // pending.
        Assert.Equal((true, (bool?)null, monitorSize.Item1, monitorSize.Item2), full);
        Assert.True(stillFull);
        Assert.Equal((false, size.Item1, size.Item2), back);
    }

    [WindowFact]
    public void The_frame_cap_and_quality_follow_the_settings_card_from_the_next_frame()
    {
        var seen = _window.Run(host =>
        {
            EngineState.ResetAll();
            // An empty store in memory, so the first frame shows the defaults: cap 0 and quality
            // Auto.
            Prefs.Store = new MemoryPreferences();
            var link = new WindowSettings();
            // Apply runs within RunFrame, so a single frame after each change is enough to see it
            // on the host.
            host.BeforeStep += link.Apply;
            try
            {
                Assert.True(host.RunFrame());
                var first = (host.FrameCap, host.Quality);
                PlayerSettings.FrameCap = PlayerSettings.LowFrameCap;
                PlayerSettings.Quality = QualitySetting.Low;
                Assert.True(host.RunFrame());
                var changed = (host.FrameCap, host.Quality);
                // A run's --quality holds over the stored one, which it leaves as it is.
                PlayerSettings.UseQualityForThisRun(QualitySetting.High);
                Assert.True(host.RunFrame());
                // The stored text is read along with the host's quality: the host has High while
                // the store still says "low".
                return (first, changed, host.Quality, Prefs.GetString(PlayerSettings.QualityKey, ""));
            }
            finally
            {
                // The handler comes off first, so that no later frame applies these settings over
                // the values put back below.
                host.BeforeStep -= link.Apply;
                host.FrameCap = 0;
                host.Quality = Rendering.RenderQuality.Auto;
            }
        });
        Assert.Equal(((0, Rendering.RenderQuality.Auto), (30, Rendering.RenderQuality.Low), Rendering.RenderQuality.High, "low"), seen);
    }
}
