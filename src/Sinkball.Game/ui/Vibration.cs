using HollamerNS;
using Sinkball.Engine;

/// <summary>
/// The Android vibrator, reached through <see cref="JavaBridge.Current"/>. On its first use it opens the engine's
/// player class, takes the running activity from its static field "currentActivity" and asks the activity for its
/// "vibrator" system service; it keeps those for the run. A failing Java call reaches the caller, and the next use tries the set-up again.
/// The vibrations respect the player's haptics setting; <see cref="Cancel"/> does not need to.
/// </summary>
public static class Vibration
{
    public const string PlayerClassName = "com.sinkball.engine.SinkballPlayer";

    private static IJavaClass? playerClass;
    private static IJavaObject? currentActivity;
    private static IJavaObject? vibrator;
    public static long VibrateTime = 20;

    static Vibration() => EngineState.RegisterReset(Release);

    /// <summary>One vibration of <see cref="VibrateTime"/> milliseconds.</summary>
    public static void Vibrate()
    {
        if (AudioManager.Instance.IsTaptic()) Vibrate(VibrateTime);
    }

    public static void Vibrate(long milliseconds)
    {
        if (!AudioManager.Instance.IsTaptic()) return;
        Vibrator().Call("vibrate", [milliseconds]);
    }

    /// <summary>Android's pattern form: alternating off and on durations in milliseconds; <paramref name="repeat"/> is the index to loop from, -1 for none.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        if (!AudioManager.Instance.IsTaptic()) return;
        Vibrator().Call("vibrate", [pattern, repeat]);
    }

    public static bool HasVibrator() => true;

    public static void Cancel() => Vibrator().Call("cancel", []);

    public static bool isAndroid() => true;

    private static IJavaObject Vibrator()
    {
        if (vibrator != null) return vibrator;
        playerClass ??= JavaBridge.Current.OpenClass(PlayerClassName);
        currentActivity ??= playerClass.GetStaticObject("currentActivity")
                            ?? throw new InvalidOperationException($"{PlayerClassName}.currentActivity is null");
        vibrator = currentActivity.CallObject("getSystemService", ["vibrator"])
                   ?? throw new InvalidOperationException("the activity has no \"vibrator\" service");
        VibrateTime = 20;
        return vibrator;
    }

    // A new run (or test) opens its own handles.
    private static void Release()
    {
        vibrator?.Dispose();
        currentActivity?.Dispose();
        playerClass?.Dispose();
        vibrator = null;
        currentActivity = null;
        playerClass = null;
        VibrateTime = 20;
    }
}
