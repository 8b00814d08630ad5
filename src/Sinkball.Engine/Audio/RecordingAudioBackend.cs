namespace Sinkball.Engine;

/// <summary>
/// A silent backend that notes every request: the clips loaded, each start with its volume, and the
/// current volume and state of every voice. Headless runs and tests use it. It keeps the latest
/// <see cref="HistoryLimit"/> starts, so a long headless run does not grow without end.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public const int HistoryLimit = 1024;

    private sealed class VoiceInfo
    {
        public required AudioClip Clip;
        public float Volume;
        public bool Loop;
        public RecordedVoiceState State;
    }

    private readonly List<RecordedPlay> _plays = new();
    private readonly List<AudioClip> _loaded = new();
    private readonly Dictionary<int, VoiceInfo> _live = new();
    private int _nextId = 1;

    /// <summary>The starts so far, oldest first.</summary>
    public IReadOnlyList<RecordedPlay> Plays => _plays;

    /// <summary>The clips loaded so far, each once, in load order.</summary>
    public IReadOnlyList<AudioClip> Loaded => _loaded;

    /// <summary>Voices playing or paused right now.</summary>
    public int LiveVoices => _live.Count;

    /// <summary>Starts of the clip named <paramref name="clipName"/>.</summary>
    public List<RecordedPlay> PlaysOf(string clipName) => _plays.FindAll(p => p.Clip.Name == clipName);

    public RecordedVoiceState StateOf(AudioVoice voice) =>
        _live.TryGetValue(voice.Id, out var v) ? v.State : RecordedVoiceState.Stopped;

    /// <summary>The volume the voice plays at now (0 once it stopped).</summary>
    public float VolumeOf(AudioVoice voice) => _live.TryGetValue(voice.Id, out var v) ? v.Volume : 0f;

    public bool IsLooping(AudioVoice voice) => _live.TryGetValue(voice.Id, out var v) && v.Loop;

    /// <summary>Forgets the recorded starts (live voices stay).</summary>
    public void ClearHistory() => _plays.Clear();

    public void Load(AudioClip clip)
    {
        if (!_loaded.Contains(clip)) _loaded.Add(clip);
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new AudioVoice(_nextId++);
        _live[voice.Id] = new VoiceInfo { Clip = clip, Volume = volume, Loop = loop, State = RecordedVoiceState.Playing };
        if (_plays.Count >= HistoryLimit) _plays.RemoveRange(0, HistoryLimit / 2);
        _plays.Add(new RecordedPlay(voice, clip, volume, loop, Scene.Active?.Time.FrameCount ?? 0));
        return voice;
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_live.TryGetValue(voice.Id, out var v)) v.Volume = volume;
    }

    public void Pause(AudioVoice voice)
    {
        if (_live.TryGetValue(voice.Id, out var v)) v.State = RecordedVoiceState.Paused;
    }

    public void Resume(AudioVoice voice)
    {
        if (_live.TryGetValue(voice.Id, out var v)) v.State = RecordedVoiceState.Playing;
    }

    public void Stop(AudioVoice voice) => _live.Remove(voice.Id);

    // Nothing streams: every voice is whole from its start.
    public void Update() { }
}
