/*
 * Walks a component type's base classes by reflection and caches the answer, so that
 * Scene.RunAwake lists a component for the frame passes only if its type overrides their callback.
 */
namespace Sinkball.Engine;

/// <summary>Which component types override the per-frame and the immediate-mode callbacks, found once per type.</summary>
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
        // Stops below Component, whose own declarations are not overrides; an override inherited
        // from an intermediate base class still counts.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            var m = k.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                      System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            // A method that merely shares the name, such as one declared with new, is its own base
            // definition and does not count.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
