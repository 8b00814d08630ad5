using Sinkball.Engine;

/// <summary>
/// A bare scene with only the audio manager, over a fresh engine state, a recording audio backend and an
/// in-memory preference store. Without a content root it reads the shipped clip group.
/// </summary>
internal sealed class AudioScene
{
    public AudioScene(Action<IPreferences>? storedSettings = null, string? contentRoot = null)
    {
        EngineState.ResetAll();
        Log.StartCapture();
        Prefs.Store = new MemoryPreferences();
        storedSettings?.Invoke(Prefs.Store);
        Resources.ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        Audio = new RecordingAudioBackend();
        Sinkball.Engine.Audio.Backend = Audio;
        Scene = new Scene("Audio");
        Scene.Active = Scene;
        Host = new HeadlessHost(Scene);
        Manager = Scene.Build(() => new GameObject("AudioManager").AddComponent<AudioManager>());
        Host.Step();
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public AudioManager Manager { get; }
    public RecordingAudioBackend Audio { get; }

    /// <summary>How loud the last start is heard right now (0 once it has ended).</summary>
    public float HeardNow(RecordedPlay play) => Audio.VolumeOf(play.Voice);

    public static List<LogLine> Errors() => Log.Captured().Where(l => l.Level == LogLevel.Error).ToList();
}

/// <summary>A content root in a temporary folder holding only the files a test writes.</summary>
internal sealed class ScratchContent : IDisposable
{
    public ScratchContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "sinkball-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A Java runtime that records, as text, every handle it opens and releases and every call made through it:
/// "open C", "static C.currentActivity -> activity", "call activity.getSystemService("vibrator") -> vibrator",
/// "call vibrator.vibrate(20L)", "release vibrator". Calls to methods named in <see cref="ThrowOn"/> (or
/// "open") throw as a failing Java call would.
/// </summary>
internal sealed class RecordingAndroidJava : IAndroidJava
{
    public List<string> Calls { get; } = new();
    public HashSet<string> ThrowOn { get; } = new();

    /// <summary>The calls that reached the vibrator, as "vibrate(20L)" or "cancel()".</summary>
    public List<string> VibratorCalls => Calls.Where(c => c.StartsWith("call vibrator.", StringComparison.Ordinal))
        .Select(c => c["call vibrator.".Length..]).ToList();

    public IAndroidJavaClass OpenClass(string className)
    {
        Calls.Add("open " + className);
        if (ThrowOn.Contains("open")) throw new InvalidOperationException("java.lang.ClassNotFoundException: " + className);
        return new JavaClass(this, className);
    }

    private static string Args(object?[] args) => string.Join(", ", args.Select(value => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        long[] pattern => "[" + string.Join(",", pattern) + "]",
        long l => l + "L",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    }));

    private void Fail(string method)
    {
        if (ThrowOn.Contains(method)) throw new InvalidOperationException("java.lang.RuntimeException: " + method + " failed");
    }

    private sealed class JavaClass(RecordingAndroidJava java, string className) : IAndroidJavaClass
    {
        public IAndroidJavaObject? GetStaticObject(string field)
        {
            java.Calls.Add($"static {className}.{field} -> activity");
            java.Fail(field);
            return field == "currentActivity" ? new JavaObject(java, "activity") : null;
        }

        public void Dispose() => java.Calls.Add("release " + className);
    }

    private sealed class JavaObject(RecordingAndroidJava java, string label) : IAndroidJavaObject
    {
        public void Call(string method, params object?[] args)
        {
            java.Calls.Add($"call {label}.{method}({Args(args)})");
            java.Fail(method);
        }

        public IAndroidJavaObject? CallObject(string method, params object?[] args)
        {
            bool vibrator = label == "activity" && method == "getSystemService" && args is ["vibrator"];
            java.Calls.Add($"call {label}.{method}({Args(args)}) -> {(vibrator ? "vibrator" : "null")}");
            java.Fail(method);
            return vibrator ? new JavaObject(java, "vibrator") : null;
        }

        public void Dispose() => java.Calls.Add("release " + label);
    }
}

/// <summary>An iPhone impact feedback that notes each impact.</summary>
internal sealed class RecordingImpactFeedback : IImpactFeedback
{
    public List<ImpactLevel> Impacts { get; } = new();
    public void Impact(ImpactLevel level) => Impacts.Add(level);
}
