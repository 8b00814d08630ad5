namespace Sinkball.Engine;

/// <summary>
/// What turns the audio sources' requests into sound. The sources keep the timeline (delays, ends,
/// pauses) in the scene's unscaled time; a backend only starts, changes and stops voices, so a silent
/// backend changes nothing the game sees. Every call comes from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Gets a clip ready to play (a device backend makes its samples and uploads them); safe to repeat.</summary>
    void Load(AudioClip clip);

    /// <summary>Starts a clip from its beginning at <paramref name="volume"/> (0 is silent, 1 full); <see cref="AudioVoice.None"/> when nothing plays.</summary>
    AudioVoice Play(AudioClip clip, float volume, bool loop);

    void SetVolume(AudioVoice voice, float volume);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);

    /// <summary>Stops a voice and frees what it held; a voice that ended or was stopped already is ignored.</summary>
    void Stop(AudioVoice voice);

    /// <summary>Once a frame, after the scene stepped (streams refill their buffers here).</summary>
    void Update();
}
