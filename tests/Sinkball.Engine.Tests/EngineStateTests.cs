/*
 * Checks that EngineState.ResetAll puts static state back to its defaults, so that nothing left by
 * one scene is seen by the next. The first test changes the active scene, messages, resources,
 * preferences and a registered cache, resets once and reads each of them back; the second looks
 * from the side of a receiver in a later scene. A reset also runs before and after each test,
 * which keeps these changes away from the rest of the collection.
 */
namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class EngineStateTests : IDisposable
{
    public EngineStateTests() => EngineState.ResetAll();

    public void Dispose() => EngineState.ResetAll();

    /// <summary>
    /// Belongs to the test and not to the engine, so ResetAll reaches it only through the callback
    /// registered below.
    /// </summary>
    private static int s_cache;

    [Fact]
    public void ResetAllClearsEveryPieceOfStaticState()
    {
        var scene = new Scene();
        Assert.Same(scene, Scene.Active);
        Messages.Post("Bridge", "OnAdLoaded", "stale");
        Resources.Register("Prefabs/Ball", () => new GameObject("Ball"));
        Resources.AddLoader("Levels/", p => new Template(p, () => new GameObject(p)));
        // Read before it is changed, so the test can compare with the default without naming a
        // path.
        var defaultRoot = Resources.ContentRoot;
        Resources.ContentRoot = Path.GetTempPath();
        Engine.Prefs.SetInt("coins", 99);
        var store = Engine.Prefs.Store;
        s_cache = 5;
        EngineState.RegisterReset(() => s_cache = 0);

        EngineState.ResetAll();

        Assert.Null(Scene.Active);
        Assert.Equal(0, Messages.Pending);
        Assert.Null(Resources.LoadTemplate("Prefabs/Ball"));
        Assert.Null(Resources.LoadTemplate("Levels/1"));
        Assert.Equal(defaultRoot, Resources.ContentRoot);
        // The store object itself is replaced, not merely emptied.
        Assert.NotSame(store, Engine.Prefs.Store);
        Assert.False(Engine.Prefs.HasKey("coins"));
        Assert.Equal(0, s_cache);
    }

    [Fact]
    public void AStaleMessageFromAnEarlierSceneNeverReachesANewOne()
    {
        var old = new Scene();
        Messages.Post("Bridge", "OnAdLoaded", "stale");
        EngineState.ResetAll();

        var scene = new Scene();
        // Has the object name and the method name the stale message was posted to, so a message
        // left over would find it during the step.
        var receiver = new GameObject("Bridge").AddComponent<Listener>();
        scene.Step(GameTime.FixedStep);
        Assert.Empty(receiver.Got);
        Assert.NotSame(old, Scene.Active);
    }

    private sealed class Listener : Component
    {
        public readonly List<string> Got = new();
        public void OnAdLoaded(string arg) => Got.Add(arg);
    }
}
