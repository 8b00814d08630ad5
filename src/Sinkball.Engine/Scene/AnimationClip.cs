namespace Sinkball.Engine;

/// <summary>A procedural animation clip: a sampler called with the time since the clip started.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<Transform, float> sample)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<Transform, float> Sample { get; }
}
