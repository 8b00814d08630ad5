namespace Sinkball.Engine;

// The scene's lifecycle: builds that wake their components together, activation, the frame in its fixed order
// (first-frame callbacks, per-frame callbacks, the immediate-mode pass) and the app's pause.
public sealed partial class Scene
{
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _guiComponents = new();
    private readonly List<Component> _scratch = new();
    private readonly List<List<Component>> _buildStack = new();
    private readonly List<int> _buildIds = new();
    private int _nextBuildId;
    private readonly Stack<List<Component>> _buildListPool = new();
    private readonly Stack<List<Component>> _activationListPool = new();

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
}
