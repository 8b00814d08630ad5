using Common.Audio;
using Sinkball.Engine;

public enum ImpactLevel { Light = 0, Medium = 1, Heavy = 2 }

namespace Common.Audio
{
    /// <summary>One sound of the clip group, with its name and loudness factor.</summary>
    public sealed class AudioClipReference
    {
        public string? audioClip;
        public int id = -1;
        public bool isMain;
        public string? name;
        public float volume = 1f;

        public AudioClipReference() { }

        public AudioClipReference(string name, int id)
        {
            this.name = name;
            this.id = id;
            volume = 1f;
            isMain = true;
        }
    }
}

/// <summary>The game's three sounds, taken from the clip group on first use.</summary>
public static class AudioClips
{
    public static AudioClipReference BUTTON_CLICK => Get(0);
    public static AudioClipReference BALL_INTO_HOLE => Get(1);
    public static AudioClipReference WIN => Get(2);

    private static AudioClipReference?[] s_clips = new AudioClipReference?[3];

    static AudioClips() => EngineState.RegisterReset(static () => s_clips = new AudioClipReference?[3]);

    private static AudioClipReference Get(int i) => s_clips[i] ??= AudioManager.Instance.GetClipAtIndex(i);
}

/// <summary>Sound effects and haptics with the player's two settings, sound on or off and vibration on or off.</summary>
public sealed class AudioManager : MonoSingleton<AudioManager>
{
    private float m_volume = 1f;
    private bool m_isMute;
    private bool m_isTaptic = true;
    private readonly List<AudioClipReference> m_clips = new()
    {
        new AudioClipReference("click", 0) { audioClip = "click" },
        new AudioClipReference("plop", 1) { audioClip = "plop" },
        new AudioClipReference("win", 2) { audioClip = "win" },
    };

    /// <summary>The sounds started so far, newest last (what a test or the audio backend reads).</summary>
    public readonly List<(string clip, float volume)> Played = new();
    public int TapticCount { get; private set; }

    protected override void Awake()
    {
        m_volume = Prefs.GetFloat("volume", 1f);
        m_isMute = m_volume <= 0;
        m_isTaptic = Prefs.GetInt("Taptic", 1) == 1;
    }

    public AudioClipReference GetClipAtIndex(int i) =>
        m_clips.Count == 0 ? new AudioClipReference() : m_clips[i < 0 || i >= m_clips.Count ? 0 : i];

    public void PlayOneShot(AudioClipReference clip)
    {
        if (clip.audioClip == null) return;
        Played.Add((clip.audioClip, m_volume * clip.volume));
    }

    public void SetVolume()
    {
        if (Prefs.GetFloat("volume", 1f) > 0) { m_volume = 0; m_isMute = true; }
        else { m_volume = 1; m_isMute = false; }
        Prefs.SetFloat("volume", m_volume);
    }

    public bool IsMute() => m_isMute;

    public void SetTaptic()
    {
        if (Prefs.GetInt("Taptic", 1) <= 0) { m_isTaptic = true; Prefs.SetInt("Taptic", 1); }
        else { m_isTaptic = false; Prefs.SetInt("Taptic", 0); }
    }

    public bool IsTaptic() => m_isTaptic;

    public void Taptic(ImpactLevel impact)
    {
        if (!m_isTaptic) return;
        TapticCount++;
    }
}
