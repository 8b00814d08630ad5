using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

[Collection("Static")]
public class GameSceneFactoryTests
{
    // A headless run waits for a hint's answer in the frame that needs it, so its frames do not depend on the
    // solver's speed; the window never holds a frame for the solver.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_headless_game_waits_for_the_hints_answers(bool headless, bool waits)
    {
        EngineState.ResetAll();
        string dir = Directory.CreateTempSubdirectory("sinkball-factory-").FullName;
        try
        {
            Prefs.Store = new MemoryPreferences();
            Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            var scene = new GameSceneFactory().CreateScene(new SceneStartOptions { Headless = headless, Directories = new DataDirectories(dir, dir) });
            Assert.Equal(waits, scene.FindObjectOfType<HintManager>()!.waitForAnswers);
        }
        finally
        {
            EngineState.ResetAll();
            Directory.Delete(dir, recursive: true);
        }
    }
}
