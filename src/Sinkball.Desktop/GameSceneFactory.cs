using Sinkball.Engine;
using Sinkball.Game.Services;

namespace Sinkball.Desktop;

/// <summary>Builds the game scene: analytics events go to the player's events file (or nowhere), then the game builds itself.</summary>
internal sealed class GameSceneFactory : ISceneFactory
{
    public Scene CreateScene(SceneStartOptions o)
    {
        // A state folder that cannot be written has had its one warning when the log was attached.
        if (o.StateWritable) LocalServices.Configure(o.Directories.EventsPath);
        else LocalServices.Discard();
        return GameApp.CreateScene(new GameStartOptions
        {
            StartLevel = o.Level,
            Debug = o.Debug,
            ShowFps = o.ShowFps,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            Seed = o.Seed,
        });
    }
}
