using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// The scene: root objects, the frame loop and the services a frame runs.
/// One frame, in this order: time, native messages, first-frame callbacks, interface events,
/// per-frame callbacks, routines and timed calls, tweens, the immediate-mode pass, end-of-frame destruction.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    internal readonly List<Transform> RootTransforms = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _guiComponents = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Component> _scratch = new();
    private readonly List<List<Component>> _buildStack = new();
    private readonly List<int> _buildIds = new();
    private int _nextBuildId;
    private readonly Stack<List<Component>> _buildListPool = new();
    private readonly Stack<List<Component>> _activationListPool = new();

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

    // ---------------------------------------------------------------- building

    /// <summary>
    /// Opens a build: creation callbacks of components added until the matching <see cref="EndBuild"/>
    /// run together at its end, after every field has been set. Builds nest.
    /// </summary>
    public void BeginBuild()
    {
        var list = _buildListPool.Count > 0 ? _buildListPool.Pop() : new List<Component>();
        _buildStack.Add(list);
        _buildIds.Add(++_nextBuildId);
    }

    /// <summary>
    /// Closes the innermost build and runs the creation callbacks of the components added in it, in the order
    /// they were added. Callbacks that place further templates run those templates' callbacks at once.
    /// </summary>
    public void EndBuild()
    {
        if (_buildStack.Count == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        var list = _buildStack[^1];
        _buildStack.RemoveAt(_buildStack.Count - 1);
        _buildIds.RemoveAt(_buildIds.Count - 1);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsDestroyedInternal && !c.Awoken && c.GameObject.ActiveInHierarchy) RunAwake(c);
            }
        }
        finally
        {
            list.Clear();
            _buildListPool.Push(list);
        }
    }

    /// <summary>Runs <paramref name="build"/> as one build (see <see cref="BeginBuild"/>).</summary>
    public T Build<T>(Func<T> build)
    {
        BeginBuild();
        try { return build(); }
        finally { EndBuild(); }
    }

    /// <summary>Places a copy of a template under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        BeginBuild();
        try
        {
            var previous = Active;
            Active = this;
            try
            {
                var root = template.Create();
                if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
                return root;
            }
            finally { Active = previous; }
        }
        finally { EndBuild(); }
    }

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

    internal void OnComponentAdded(Component c)
    {
        if (c is Camera cam) Cameras.Add(cam);
        if (c is Collider col) Physics.Register(col);
        if (_buildIds.Count > 0) c.BuildId = _buildIds[^1];
        if (!c.GameObject.ActiveInHierarchy) return;
        if (_buildStack.Count > 0) _buildStack[^1].Add(c);
        else RunAwake(c);
    }

    /// <summary>The open build a component was added in, or -1 when that build has ended (or there was none).</summary>
    private int OpenBuildOf(Component c)
    {
        if (c.BuildId == 0) return -1;
        for (int i = _buildIds.Count - 1; i >= 0; i--)
            if (_buildIds[i] == c.BuildId) return i;
        return -1;
    }

    internal void OnBecameActive(GameObject go)
    {
        // Callbacks may add or remove components, so walk a copy; the copies are pooled (objects are shown in
        // steady frames) and nest when a callback shows another object.
        var components = _activationListPool.Count > 0 ? _activationListPool.Pop() : new List<Component>();
        components.AddRange(go._components);
        try
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyedInternal) continue;
                if (!c.Awoken)
                {
                    // A component of a build still being filled wakes with that build; any other wakes now.
                    int build = OpenBuildOf(c);
                    if (build >= 0) _buildStack[build].Add(c);
                    else RunAwake(c);
                }
                else if (c.Enabled)
                {
                    c.OnEnable();
                    QueueStart(c);
                }
            }
        }
        finally
        {
            components.Clear();
            _activationListPool.Push(components);
        }
    }

    internal void OnBecameInactive(GameObject go)
    {
        foreach (var c in go._components)
            if (c.Awoken && c.Enabled && !c.IsDestroyedInternal) c.OnDisable();
    }

    private void RunAwake(Component c)
    {
        c.Awoken = true;
        if (TypeTraits.HasUpdate(c.GetType())) _updatables.Add(c);
        if (TypeTraits.HasGui(c.GetType())) _guiComponents.Add(c);
        // A failing Awake must not stop the rest of a build from awakening; the component still starts.
        try { c.Awake(); }
        catch (Exception e) { Log.Error($"{c}: Awake failed: {e}"); }
        if (c.IsDestroyedInternal) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy)
        {
            c.OnEnable();
            QueueStart(c);
        }
    }

    internal void QueueStart(Component c)
    {
        if (c.Started || c.InStartQueue) return;
        c.InStartQueue = true;
        _startQueue.Add(c);
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Marks an object (and everything below it) for destruction at the end of this frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyedInternal || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyedInternal) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Carries out every destruction asked for so far (the end-of-frame step).</summary>
    public void ProcessDestroys()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsDestroyedInternal) continue;
            DestroyComponent(c);
            c.GameObject._components.Remove(c);
        }
        _componentDestroyQueue.Clear();

        // OnDestroy callbacks may destroy more; the loop picks those up too.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyTree(_destroyQueue[i]);
        _destroyQueue.Clear();

        if (_dirtyLists)
        {
            _updatables.RemoveAll(static c => c.IsDestroyedInternal);
            _guiComponents.RemoveAll(static c => c.IsDestroyedInternal);
            _startQueue.RemoveAll(static c => c.IsDestroyedInternal);
            Cameras.RemoveAll(static c => c.IsDestroyedInternal);
            Physics.Compact();
            _dirtyLists = false;
        }
    }

    private bool _dirtyLists;

    private void DestroyTree(GameObject go)
    {
        if (go.IsDestroyedInternal) return;
        // Children first, so a parent's OnDestroy still sees a consistent object of its own.
        for (int i = go.Transform._children.Count - 1; i >= 0; i--) DestroyTree(go.Transform._children[i].GameObject);
        foreach (var c in go._components) DestroyComponent(c);
        go.IsDestroyedInternal = true;
        if (go.Transform.Parent == null) RemoveRoot(go);
        else go.Transform.DetachForDestroy();
        Tweens.KillTarget(go.Transform, complete: false);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyedInternal) return;
        bool wasAwake = c.Awoken;
        c.IsDestroyedInternal = true;
        _dirtyLists = true;
        Routines.StopAll(c);
        Timers.CancelAll(c);
        Tweens.KillTarget(c, complete: false);
        if (wasAwake)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Error($"{c}: OnDestroy failed: {e}"); }
        }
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

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds (clamped, then scaled for game time).</summary>
    public void Step(float deltaSeconds)
    {
        var previous = Active;
        Active = this;
        try
        {
            Time.Advance(deltaSeconds);
            Messages.Deliver(this);
            RunStarts();
            EventSystem.Process();
            RunUpdates();
            Routines.Tick();
            Timers.Tick();
            Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
            RunGui();
            ProcessDestroys();
            Input.EndFrame();
        }
        finally { Active = previous ?? this; }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Components that become ready during this pass start next frame.
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            c.InStartQueue = false;
            if (c.IsDestroyedInternal || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // started when it is next enabled or shown
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"{c}: Start failed: {e}"); }
        }
        _startBatch.Clear();
    }

    private void RunUpdates()
    {
        int count = _updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            // One failing component must not cut the frame short (routines, tweens, destruction, input reset).
            try { c.Update(); }
            catch (Exception e) { Log.Error($"{c}: Update failed: {e}"); }
        }
    }

    private void RunGui()
    {
        Gui.BeginFrame(Screen.Width, Screen.Height);
        int count = _guiComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _guiComponents[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnGui(Gui); }
            catch (Exception e) { Log.Error($"{c}: OnGui failed: {e}"); }
        }
        Gui.EndFrame();
    }

    /// <summary>Tells every live component that the app went to the background (true) or came back (false).</summary>
    public void SendApplicationPause(bool paused)
    {
        _scratch.Clear();
        foreach (var root in _roots) root.GetComponentsInChildren(false, _scratch);
        foreach (var c in _scratch)
            if (c.Awoken && !c.IsDestroyedInternal) c.OnApplicationPause(paused);
        _scratch.Clear();
    }

    /// <summary>Projects a world point to screen pixels (origin top left) through the main camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) =>
        (MainCamera ?? throw new InvalidOperationException("The scene has no camera.")).WorldToScreenPoint(world, Screen.Width, Screen.Height);
}

/// <summary>The size of the frame the game renders, in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// A rendering resolution the game asked for: the window then renders its frame at this size and scales it
    /// into the window, whatever the window's own size. Null: render at the window's size.
    /// </summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>Renders the game's frame at this resolution from now on (the window scales it to fit).</summary>
    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a resolution must be positive");
        Width = width;
        Height = height;
        RequestedResolution = (width, height);
    }
}

internal static class TypeTraits
{
    private static readonly Dictionary<Type, (bool update, bool gui)> Cache = new();

    public static bool HasUpdate(Type t) => Get(t).update;
    public static bool HasGui(Type t) => Get(t).gui;

    private static (bool update, bool gui) Get(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var v)) return v;
            v = (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.OnGui)));
            Cache[t] = v;
            return v;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            var m = k.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                      System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
