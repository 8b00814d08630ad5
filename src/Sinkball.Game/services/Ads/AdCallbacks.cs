using Sinkball.Engine;

namespace Kestrio.Internal.Ads;

/// <summary>Calls the callbacks of a multicast list one by one, so one that throws does not cost the others their call.</summary>
internal static class AdCallbacks
{
    public static void InvokeEach(Action? callbacks)
    {
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"ad callback failed: {e}"); }
        }
    }

    public static void InvokeEach(Action<bool>? callbacks, bool value)
    {
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception e) { Log.Error($"ad callback failed: {e}"); }
        }
    }
}
