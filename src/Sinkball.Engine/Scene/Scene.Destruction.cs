namespace Sinkball.Engine;

// Destruction at the end of the frame: what is asked for during a frame is carried out in its last step.
public sealed partial class Scene
{
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();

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
}
