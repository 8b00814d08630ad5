namespace Sinkball.Engine;

/// <summary>One start of a clip, as the recording backend saw it.</summary>
public readonly record struct RecordedPlay(AudioVoice Voice, AudioClip Clip, float Volume, bool Loop, int Frame);
