using System.Collections.Concurrent;
using System.Reflection;

namespace Sinkball.Engine;

/// <summary>
/// Messages to named scene objects: (object name, method, text argument). Any thread may post; the scene
/// delivers them on the main thread at the start of the next frame, in arrival order, to a public or
/// private instance method of that name taking one string on a component of the first active object so named.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentQueue<(string target, string method, string arg)> Queue = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    static Messages() => EngineState.RegisterReset(Clear);

    public static void Post(string objectName, string method, string argument) =>
        Queue.Enqueue((objectName, method, argument ?? ""));

    public static int Pending => Queue.Count;

    public static void Clear() => Queue.Clear();

    /// <summary>Delivers everything queued so far; messages posted during delivery wait for the next frame.</summary>
    public static void Deliver(Scene scene)
    {
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var m); i++) DeliverOne(scene, m.target, m.method, m.arg);
    }

    private static void DeliverOne(Scene scene, string target, string method, string arg)
    {
        var go = scene.Find(target);
        if (go == null)
        {
            Log.Warning($"message {method} for '{target}' dropped: no such active object");
            return;
        }
        foreach (var c in go.Components)
        {
            if (!c.IsAlive()) continue;
            var m = MethodCache.GetOrAdd((c.GetType(), method), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]));
            if (m == null) continue;
            try { m.Invoke(c, [arg]); }
            catch (TargetInvocationException e) { Log.Error($"{target}.{method} failed: {e.InnerException}"); }
            return;
        }
        Log.Warning($"message {method} for '{target}' dropped: no component has it");
    }
}
