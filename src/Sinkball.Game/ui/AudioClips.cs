using Common.Audio;
using Sinkball.Engine;

/// <summary>The game's three sounds, taken from the clip group on first use and kept for the run.</summary>
public static class AudioClips
{
    public static AudioClipReference BUTTON_CLICK => Get(0);
    public static AudioClipReference BALL_INTO_HOLE => Get(1);
    public static AudioClipReference WIN => Get(2);

    private static AudioClipReference?[] s_clips = new AudioClipReference?[3];

    static AudioClips() => EngineState.RegisterReset(static () => s_clips = new AudioClipReference?[3]);

    private static AudioClipReference Get(int i) => s_clips[i] ??= AudioManager.Instance.GetClipAtIndex(i);
}
