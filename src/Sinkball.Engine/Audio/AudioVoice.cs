namespace Sinkball.Engine;

/// <summary>One sound a backend is playing. <see cref="None"/> (id 0) is what a silent backend hands out.</summary>
public readonly record struct AudioVoice(int Id)
{
    public static readonly AudioVoice None = default;
    public bool IsNone => Id == 0;
}
