using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>The game in the test window as focus comes and goes: it goes on drawing at the window's own size.</summary>
[Collection("Static")]
public sealed class FocusTests
{
    private readonly WindowFixture _window;

    public FocusTests(WindowFixture window) => _window = window;

    private static Scene NewGameWithPublisher()
    {
        EngineState.ResetAll();
        Prefs.Store = new MemoryPreferences();
        Resources.ContentRoot = Resources.DefaultContentRoot();
        return GameApp.CreateScene(new GameStartOptions { StartLevel = 1, ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height });
    }

    // Resizes the window and runs frames until its framebuffer has that size (the X server answers within a few frames).
    private static void Resize(WindowHost host, int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 600 && (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) != (width, height); i++) Assert.True(host.RunFrame());
        Assert.Equal((width, height), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Assert.True(host.RunFrame());
    }

    private static (int, int, bool) Drawn(WindowHost host) => (host.Scene.Screen.Width, host.Scene.Screen.Height, host.LastFrameDirect);

    [WindowFact]
    public void AWindowWiderThanTheDesignSizeFollowsItsSizeAfterAFocusLossAndRegain()
    {
        var seen = _window.Run(host =>
        {
            var previous = host.Scene;
            host.Scene = NewGameWithPublisher();
            try
            {
                Resize(host, 1000, 1300);
                // The focus goes away and comes back: the scene hears what a window in the background and back tells it.
                host.Scene.SendApplicationPause(true);
                Assert.True(host.RunFrame());
                host.Scene.SendApplicationPause(false);
                Assert.True(host.RunFrame());
                var afterFocus = Drawn(host);
                Resize(host, 1300, 800);
                return (afterFocus, Drawn(host));
            }
            finally
            {
                Resize(host, WindowFixture.Width, WindowFixture.Height);
                host.Scene = previous;
            }
        });
        // Drawn at the window's size, straight into it: not at a design size scaled up, nor portrait between bars.
        Assert.Equal(((1000, 1300, true), (1300, 800, true)), seen);
    }
}
