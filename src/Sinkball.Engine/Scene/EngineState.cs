namespace Sinkball.Engine;

/// <summary>
/// The static state a scene leaves behind (singleton caches, static facades, events, queues) registers a
/// reset here. <see cref="ResetAll"/> is the one call that gives a test, or a new scene, a clean start.
/// </summary>
public static class EngineState
{
    private static readonly List<Action> Resets = new();

    public static void RegisterReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
        Scene.Active = null;
        Messages.Clear();
        Prefs.Store = new MemoryPreferences();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Resources).TypeHandle);
        Resources.Reset();
    }
}
