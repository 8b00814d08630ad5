using Sinkball.Engine;
using Sinkball.Game.Tests.Services;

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
/// A recording Java bridge (see <see cref="RecordingJavaBridge"/>) on a device with a vibrator: the player class's
/// static field "currentActivity" holds the "activity", whose "getSystemService" called with "vibrator" gives the
/// "vibrator". It records, for example, "static C.currentActivity -> activity",
/// "call activity.getSystemService("vibrator") -> vibrator", "call vibrator.vibrate(20L)", "release vibrator".
/// </summary>
internal sealed class RecordingVibratorBridge : RecordingJavaBridge
{
    public RecordingVibratorBridge()
    {
        StaticObjects[Vibration.PlayerClassName + ".currentActivity"] = "activity";
        ObjectResults["activity.getSystemService(\"vibrator\")"] = "vibrator";
    }

    /// <summary>The calls that reached the vibrator, as "vibrate(20L)" or "cancel()".</summary>
    public List<string> VibratorCalls => Calls.Where(c => c.StartsWith("call vibrator.", StringComparison.Ordinal))
        .Select(c => c["call vibrator.".Length..]).ToList();
}

/// <summary>An iPhone impact feedback that notes each impact.</summary>
internal sealed class RecordingImpactFeedback : IImpactFeedback
{
    public List<ImpactLevel> Impacts { get; } = new();
    public void Impact(ImpactLevel level) => Impacts.Add(level);
}
