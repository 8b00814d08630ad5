using Sinkball.Engine;

/// <summary>
/// Base of the game's managers: <c>MonoSingleton&lt;UIManager&gt;.Instance</c> finds the scene's manager on first
/// use, or builds one when the scene has none, and caches it per type. A destroyed cached manager counts as none,
/// so the next access searches again.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    private static bool s_isInitialized;
    private static T? s_Instance;

    static MonoSingleton() => EngineState.RegisterReset(static () =>
    {
        s_Instance = null;
        s_isInitialized = false;
    });

    protected MonoSingleton() { }

    /// <summary>Whether the accessor has ever resolved an instance of this type.</summary>
    public static bool IsInitialized => s_isInitialized;

    public static T Instance
    {
        get
        {
            if (!s_Instance.IsAlive())
            {
                string typeName = typeof(T).Name;
                Log.Info("Find MonoSingleton : " + typeName);
                var scene = Scene.Active ?? throw new InvalidOperationException("no active scene");
                s_Instance = scene.FindObjectOfType<T>();
                if (!s_Instance.IsAlive())
                {
                    Log.Info("Create MonoSingleton : " + typeName);
                    var go = new GameObject(typeName, scene);
                    s_Instance = go.AddComponent<T>();
                }
                if (!s_isInitialized) s_isInitialized = true;
            }
            return s_Instance!;
        }
    }
}
