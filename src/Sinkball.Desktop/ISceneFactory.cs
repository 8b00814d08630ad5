using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>Builds the scene the program runs. The one seam between the backend and the game.</summary>
internal interface ISceneFactory
{
    Scene CreateScene(SceneStartOptions options);
}
