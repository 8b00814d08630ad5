using System.Diagnostics.CodeAnalysis;

namespace Sinkball.Engine;

/// <summary>
/// The active objects of a scene, depth first: each object before its children, roots and children in their order,
/// which is the order they are drawn and hit in. One walk reuses its stack, so walking a scene every frame allocates
/// nothing once the stack has grown to the scene's depth.
/// </summary>
public sealed class SceneWalk
{
    private readonly Stack<Transform> _stack = new();
    private Transform? _last;

    /// <summary>Starts a walk over the scene's active roots.</summary>
    public void Start(Scene scene)
    {
        _stack.Clear();
        _last = null;
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var go = roots[i];
            if (go.IsAlive() && go.ActiveInHierarchy) _stack.Push(go.Transform);
        }
    }

    /// <summary>The next active object; its children come next, once the caller asks again. False at the walk's end.</summary>
    public bool Next([NotNullWhen(true)] out Transform? transform)
    {
        if (_last != null)
        {
            for (int i = _last.ChildCount - 1; i >= 0; i--)
            {
                var child = _last.GetChild(i);
                if (child.IsAlive() && child.GameObject.ActiveInHierarchy) _stack.Push(child);
            }
        }
        if (_stack.Count == 0)
        {
            _last = transform = null;
            return false;
        }
        _last = transform = _stack.Pop();
        return true;
    }
}
