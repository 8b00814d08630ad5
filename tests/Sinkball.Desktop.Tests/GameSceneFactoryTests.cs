using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

[Collection("Static")]
public class GameSceneFactoryTests
{
    // The hint is worked out in the frame it is asked for, by the board's rules, headless and in the window alike:
    // level 7's only winning order begins with A.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hint_is_answered_in_the_frame_it_is_asked_for_headless_or_not(bool headless)
    {
        EngineState.ResetAll();
        string dir = Directory.CreateTempSubdirectory("sinkball-factory-").FullName;
        try
        {
            Prefs.Store = new MemoryPreferences();
            Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            var scene = new GameSceneFactory().CreateScene(new SceneStartOptions { Headless = headless, Level = 7, Directories = new DataDirectories(dir, dir) });
            var host = new HeadlessHost(scene);
            host.Step();
            host.PressKey(Key.H);
            Assert.Equal(0, scene.FindObjectOfType<HintManager>()!.Hint);
        }
        finally
        {
            EngineState.ResetAll();
            Directory.Delete(dir, recursive: true);
        }
    }
}
