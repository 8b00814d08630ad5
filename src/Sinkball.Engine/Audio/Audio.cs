namespace Sinkball.Engine;

/// <summary>
/// The engine's audio: the backend the sources play through and the clips by path ("Sounds/Click").
/// Until a host installs a device backend the sources play into a <see cref="RecordingAudioBackend"/>,
/// which is silent and notes what was asked of it (headless runs and tests read it).
/// </summary>
public static class Audio
{
    private static IAudioBackend s_backend = new RecordingAudioBackend();
    private static bool s_reportedSilent;
    private static readonly Dictionary<string, Func<AudioClip>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    static Audio() => EngineState.RegisterReset(static () =>
    {
        s_backend = new RecordingAudioBackend();
        s_reportedSilent = false;
        Factories.Clear();
        Clips.Clear();
    });

    /// <summary>The backend the sources play through. A new one is handed every clip loaded so far, so it can get them ready.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, s_backend)) return;
            s_backend = value;
            foreach (var clip in Clips.Values) value.Load(clip);
        }
    }

    /// <summary>The backend as a recorder, or null when a device backend is installed.</summary>
    public static RecordingAudioBackend? Recorder => s_backend as RecordingAudioBackend;

    /// <summary>
    /// Says once per run that the game plays without sound, and why. Later calls write nothing, so a
    /// backend can call it from every place that finds the device missing.
    /// </summary>
    public static void ReportSilent(string reason)
    {
        if (s_reportedSilent) return;
        s_reportedSilent = true;
        Log.Warning($"no audio device ({reason}): the game plays silently");
    }

    /// <summary>Registers the clip at a path; <paramref name="make"/> runs on its first load.</summary>
    public static void RegisterClip(string path, Func<AudioClip> make)
    {
        Resources.CheckPath(path);
        ArgumentNullException.ThrowIfNull(make);
        Factories[path] = make;
        Clips.Remove(path);
    }

    public static bool HasClip(string path) => Factories.ContainsKey(Resources.CheckPath(path));

    /// <summary>The clip at a path (made once, then the same object), or null when none is registered. A bad path throws.</summary>
    public static AudioClip? LoadClip(string path)
    {
        Resources.CheckPath(path);
        if (Clips.TryGetValue(path, out var clip)) return clip;
        if (!Factories.TryGetValue(path, out var make)) return null;
        clip = make();
        Clips[path] = clip;
        return clip;
    }
}
