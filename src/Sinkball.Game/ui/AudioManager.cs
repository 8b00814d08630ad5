using Common.Audio;
using Sinkball.Engine;

/// <summary>
/// Sound effects and haptics, with the player's two settings: sound on or off ("volume", 1 or 0) and
/// vibration on or off ("Taptic", 1 or 0). One main source plays every short sound as overlapping
/// one-shots; a clip played through <see cref="PlayLoopMusic"/> gets a looping source of its own, made once.
/// Every sound started is scaled by the desktop's volume setting (<see cref="PlayerSettings.VolumePercent"/>).
/// The first audio manager to reach its first frame stays the only one: later ones destroy themselves.
/// </summary>
public sealed class AudioManager : MonoSingleton<AudioManager>
{
    private static bool m_isInitialized;

    private float m_volume = 1f;
    private bool m_isMute;
    private bool m_isTaptic = true;
    private AudioClipGroup? m_audioClips;
    private AudioSource? m_audioSource;
    private readonly Dictionary<AudioClipReference, AudioSource> m_loopSourceDic = new(ReferenceEqualityComparer.Instance);

    static AudioManager() => EngineState.RegisterReset(static () => m_isInitialized = false);

    /// <summary>The source every one-shot and <see cref="Play"/> goes through (null on a duplicate that destroyed itself).</summary>
    public AudioSource? MainSource => m_audioSource;

    /// <summary>The looping source made for a clip by <see cref="PlayLoopMusic"/>, or null.</summary>
    public AudioSource? LoopSourceOf(AudioClipReference clip) => m_loopSourceDic.GetValueOrDefault(clip);

    /// <summary>The loaded clip group, or null when it could not be read.</summary>
    public AudioClipGroup? ClipGroup => m_audioClips;

    protected override void Awake()
    {
        if (m_isInitialized)
        {
            Destroy(GameObject);
            return;
        }
        // There is one scene for the whole run, so the manager already lives as long as the game.
        m_volume = Prefs.GetFloat("volume", 1f);
        m_isMute = m_volume <= 0;
        GameSounds.Register();
        m_audioClips = AudioClipGroup.Load(AudioClipGroup.ResourcePath);
        m_audioSource = GameObject.AddComponent<AudioSource>();
        m_isTaptic = Prefs.GetInt("Taptic", 1) == 1;
        if (m_audioClips != null)
        {
            // The sounds are made and handed to the device now, not on the first click.
            foreach (var entry in m_audioClips.audioClips)
                if (entry.audioClip != null) Audio.Backend.Load(entry.audioClip);
        }
    }

    protected override void Start() => m_isInitialized = true;

    public AudioClipReference GetClipAtIndex(int i) => m_audioClips?.GetClipAtIndex(i) ?? new AudioClipReference();

    /// <summary>Plays the clip once on the main source, over whatever plays, at the master volume times the clip's and the volume setting's.</summary>
    public void PlayOneShot(AudioClipReference clip)
    {
        if (m_audioClips == null || clip.audioClip == null || m_audioSource == null) return;
        m_audioSource.PlayOneShot(clip.audioClip, m_volume * clip.volume * PlayerSettings.VolumeScale);
    }

    /// <summary>
    /// Puts the clip on the main source and starts it after <paramref name="delay"/> samples at 44,100 Hz; a
    /// playing source is left alone unless <paramref name="force"/>.
    /// </summary>
    public void Play(AudioClipReference clip, ulong delay = 0, bool force = false, bool looping = false)
    {
        if (clip.audioClip == null || m_audioSource == null) return;
        if (m_audioSource.IsPlaying && !force) return;
        m_audioSource.Clip = clip.audioClip;
        m_audioSource.Volume = m_volume * clip.volume * PlayerSettings.VolumeScale;
        m_audioSource.Loop = looping;
        m_audioSource.Play(delay);
    }

    /// <summary>Starts the clip on its own looping source after <paramref name="delay"/> samples at 44,100 Hz (restarting it if it plays).</summary>
    public void PlayLoopMusic(AudioClipReference clip, ulong delay = 0)
    {
        if (clip.audioClip == null || m_audioSource == null) return;
        if (!m_loopSourceDic.TryGetValue(clip, out var source))
        {
            source = GameObject.AddComponent<AudioSource>();
            m_loopSourceDic.Add(clip, source);
            source.Clip = clip.audioClip;
            source.Loop = true;
        }
        source.Volume = m_volume * clip.volume * PlayerSettings.VolumeScale;
        source.Play(delay);
    }

    public void Stop()
    {
        m_audioSource?.Stop();
        foreach (var source in m_loopSourceDic.Values) source.Stop();
    }

    public void Pause()
    {
        m_audioSource?.Pause();
        foreach (var source in m_loopSourceDic.Values) source.Pause();
    }

    public void Unpause()
    {
        m_audioSource?.UnPause();
        foreach (var source in m_loopSourceDic.Values) source.UnPause();
    }

    /// <summary>The sound toggle: mutes when the stored volume is above 0, otherwise turns sound back on; stores it.</summary>
    public void SetVolume()
    {
        if (Prefs.GetFloat("volume", 1f) > 0)
        {
            m_volume = 0;
            m_isMute = true;
        }
        else
        {
            m_volume = 1;
            m_isMute = false;
        }
        Prefs.SetFloat("volume", m_volume);
        if (m_audioSource != null) m_audioSource.Volume = m_volume;
        foreach (var source in m_loopSourceDic.Values) source.Volume = m_volume;
    }

    public bool IsMute() => m_isMute;

    /// <summary>The vibration toggle: enables haptics when the stored setting is 0 or less, otherwise disables them; stores it.</summary>
    public void SetTaptic()
    {
        if (Prefs.GetInt("Taptic", 1) <= 0)
        {
            m_isTaptic = true;
            Prefs.SetInt("Taptic", 1);
        }
        else
        {
            m_isTaptic = false;
            Prefs.SetInt("Taptic", 0);
        }
    }

    public bool IsTaptic() => m_isTaptic;

    /// <summary>One haptic impulse if haptics are enabled: a short vibration on Android, an impact on iPhone, nothing elsewhere.</summary>
    public void Taptic(ImpactLevel impact)
    {
        if (!m_isTaptic) return;
        switch (AppPlatform.Current)
        {
            case DevicePlatform.Android:
                Vibration.Vibrate();
                break;
            case DevicePlatform.IPhone:
                ImpactFeedback.Current.Impact(impact);
                break;
            default:
                // The desktop has nothing to shake.
                break;
        }
    }
}
