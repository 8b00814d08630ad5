using Sinkball.Engine;

/// <summary>
/// The Java side the vibrator is reached through: open a class by name, read a static field, call
/// methods with or without a result. Handles are released with Dispose. An Android build installs a real
/// one in <see cref="AndroidJava.Current"/>; tests install a recording one.
/// </summary>
public interface IAndroidJava
{
    IAndroidJavaClass OpenClass(string className);
}

/// <summary>A handle to a Java object.</summary>
public interface IAndroidJavaObject : IDisposable
{
    /// <summary>Calls a method that returns nothing.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls a method that returns an object; null when it returned null.</summary>
    IAndroidJavaObject? CallObject(string method, params object?[] args);
}

/// <summary>A handle to a Java class.</summary>
public interface IAndroidJavaClass : IDisposable
{
    /// <summary>The object in a static field; null when the field holds null.</summary>
    IAndroidJavaObject? GetStaticObject(string field);
}

/// <summary>The Java runtime in use. Builds without one have a runtime that refuses every call.</summary>
public static class AndroidJava
{
    private static IAndroidJava s_current = new NoJavaRuntime();

    static AndroidJava() => EngineState.RegisterReset(static () => s_current = new NoJavaRuntime());

    public static IAndroidJava Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class NoJavaRuntime : IAndroidJava
    {
        public IAndroidJavaClass OpenClass(string className) =>
            throw new PlatformNotSupportedException($"no Java runtime in this build: cannot open {className}");
    }
}

/// <summary>
/// The Android vibrator. On its first use it opens the engine's player class, takes the running activity
/// from its static field "currentActivity" and asks the activity for its "vibrator" system service; it keeps
/// those for the run. A failing Java call reaches the caller, and the next use tries the set-up again.
/// The vibrations respect the player's haptics setting; <see cref="Cancel"/> does not need to.
/// </summary>
public static class Vibration
{
    public const string PlayerClassName = "com.sinkball.engine.SinkballPlayer";

    private static IAndroidJavaClass? playerClass;
    private static IAndroidJavaObject? currentActivity;
    private static IAndroidJavaObject? vibrator;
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
        Vibrator().Call("vibrate", milliseconds);
    }

    /// <summary>Android's pattern form: alternating off and on durations in milliseconds; <paramref name="repeat"/> is the index to loop from, -1 for none.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        if (!AudioManager.Instance.IsTaptic()) return;
        Vibrator().Call("vibrate", pattern, repeat);
    }

    public static bool HasVibrator() => true;

    public static void Cancel() => Vibrator().Call("cancel");

    public static bool isAndroid() => true;

    private static IAndroidJavaObject Vibrator()
    {
        if (vibrator != null) return vibrator;
        playerClass ??= AndroidJava.Current.OpenClass(PlayerClassName);
        currentActivity ??= playerClass.GetStaticObject("currentActivity")
                            ?? throw new InvalidOperationException($"{PlayerClassName}.currentActivity is null");
        vibrator = currentActivity.CallObject("getSystemService", "vibrator")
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
