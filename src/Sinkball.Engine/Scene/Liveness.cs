using System.Diagnostics.CodeAnalysis;

namespace Sinkball.Engine;

/// <summary>The one way to ask whether a scene reference still points at something: destroyed counts as none.</summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this GameObject? obj) => obj != null && !obj.IsDestroyedInternal;
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c != null && !c.IsDestroyedInternal;
    public static bool IsAlive([NotNullWhen(true)] this Transform? t) => t != null && !t.GameObject.IsDestroyedInternal;
}
