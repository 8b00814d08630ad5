using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// The scene: root objects, the frame loop and the services a frame runs.
/// One frame, in this order: time, native messages, first-frame callbacks, interface events,
/// per-frame callbacks, routines and timed calls, tweens, the immediate-mode pass, end-of-frame destruction.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> _roots = new();
    internal readonly List<Transform> RootTransforms = new();

    public Scene(string name = "Game")
    {
        Name = name;
        Active ??= this;
        Time = new GameTime();
        Routines = new RoutineRunner(Time);
        Timers = new TimerQueue(Time);
        Tweens = new TweenManager();
        Input = new InputState();
        EventSystem = new EventSystem(this);
        Physics = new Physics(this);
        Gui = new Gui(Input);
    }

    /// <summary>The loaded scene that static lookups (singletons, object creation) use.</summary>
    public static Scene? Active { get; set; }

    public string Name { get; }
    public GameTime Time { get; }
    public RoutineRunner Routines { get; }
    public TimerQueue Timers { get; }
    public TweenManager Tweens { get; }
    public InputState Input { get; }
    public EventSystem EventSystem { get; }
    public Physics Physics { get; }
    public Gui Gui { get; }
    public Screen Screen { get; } = new();

    /// <summary>The random source of the game's draws; give it a seed to make a run's draws repeat.</summary>
    public Random Random { get; set; } = new();

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The camera used for taps and drawing: the active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var cam in Cameras)
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.GameObject.Tag == "MainCamera") return cam;
                first ??= cam;
            }
            return first;
        }
    }

    internal List<Camera> Cameras { get; } = new();

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
        RootTransforms.Add(go.Transform);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        RootTransforms.Remove(go.Transform);
    }

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        RootTransforms.Remove(go.Transform);
        index = Math.Clamp(index, 0, _roots.Count);
        _roots.Insert(index, go);
        RootTransforms.Insert(index, go.Transform);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The first component of type T on an active object, searching roots and children in order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyedInternal) continue;
            var found = root.GetComponentInChildren<T>(includeInactive: false);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.GetComponentsInChildren(false, list);
        return list;
    }

    /// <summary>The first active object of that name, anywhere in the scene.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyedInternal) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform._children)
        {
            var found = FindIn(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindTagIn(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindTagIn(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyedInternal) return null;
        if (go.Tag == tag) return go;
        foreach (var child in go.Transform._children)
        {
            var found = FindTagIn(child.GameObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Projects a world point to screen pixels (origin top left) through the main camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) =>
        (MainCamera ?? throw new InvalidOperationException("The scene has no camera.")).WorldToScreenPoint(world, Screen.Width, Screen.Height);
}
