using Sinkball.Engine;
using Sinkball.Game.Services;

namespace Sinkball.Desktop;

/// <summary>Builds the game scene: analytics events go to the player's events file, then the game builds itself.</summary>
internal sealed class GameSceneFactory : ISceneFactory
{
    public Scene CreateScene(SceneStartOptions o)
    {
        if (o.Directories.PrepareStateDir().Writable) LocalServices.Configure(o.Directories.EventsPath);
        else Log.Warning($"cannot write {o.Directories.EventsPath}; analytics events are kept in memory only");
        return GameApp.CreateScene(new GameStartOptions
        {
            StartLevel = o.Level,
            Debug = o.Debug,
            ShowFps = o.ShowFps,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            Seed = o.Seed,
            WaitForHints = o.Headless,
        });
    }
}
