/*
 * Forwards each preference call to one shared store, whichever is set when the call is made.
 */
namespace Sinkball.Engine;

/// <summary>The store the running game uses; the host sets it at start-up, tests set an in-memory one.</summary>
public static class Prefs
{
    /// <summary>
    /// Starts non-null, and the setter refuses null, so the forwarding calls need no null check.
    /// </summary>
    private static IPreferences s_store = new MemoryPreferences();

    public static IPreferences Store
    {
        get => s_store;
        // Swapping neither copies values across nor disposes the old store; that stays with the
        // caller.
        set => s_store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => s_store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => s_store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => s_store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => s_store.SetInt(key, value);
    public static void SetFloat(string key, float value) => s_store.SetFloat(key, value);
    public static void SetString(string key, string value) => s_store.SetString(key, value);
    public static bool HasKey(string key) => s_store.HasKey(key);
    public static void DeleteKey(string key) => s_store.DeleteKey(key);
    public static void DeleteAll() => s_store.DeleteAll();
    /// <summary>
    /// The change belongs to the store set at this call, even if Store is replaced before it ends.
    /// </summary>
    public static IDisposable BeginChange() => s_store.BeginChange();
}
