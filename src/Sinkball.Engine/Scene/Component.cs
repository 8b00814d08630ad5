using System.Collections;

namespace Sinkball.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the callbacks you need:
/// <see cref="Awake"/> when created (or when first active), <see cref="Start"/> once before the first
/// <see cref="Update"/>, <see cref="Update"/> every frame while active and enabled, <see cref="OnGui"/> in the
/// immediate-mode pass, <see cref="OnDestroy"/> when the object goes at the end of a frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool IsDestroyedInternal;
    internal bool InStartQueue;
    internal int BuildId;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException("The object belongs to no scene.");
    public GameTime Time => Scene.Time;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || !GameObject.ActiveInHierarchy) return;
            if (value) OnEnable();
            else OnDisable();
            if (value) Scene.QueueStart(this);
        }
    }

    /// <summary>Active in hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !IsDestroyedInternal;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnGui(Gui gui) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public RoutineHandle StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle handle) => Scene.Routines.Stop(handle);
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time unless this component goes first.</summary>
    public TimerHandle Invoke(float seconds, Action action) => Scene.Timers.Schedule(this, seconds, action);
    public TimerHandle Invoke<T>(float seconds, Action<T> action, T arg) => Scene.Timers.Schedule(this, seconds, action, arg);
    public void CancelInvokes() => Scene.Timers.CancelAll(this);

    public static void Destroy(GameObject? obj) => obj?.Scene?.Destroy(obj);
    public static void Destroy(Component? c) => c?.GameObject.Scene?.Destroy(c);

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}
