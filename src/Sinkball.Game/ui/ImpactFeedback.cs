using Sinkball.Engine;

/// <summary>The impact feedback in use. Builds for other devices have one that refuses every request.</summary>
public static class ImpactFeedback
{
    private static IImpactFeedback s_current = new NoImpactFeedback();

    static ImpactFeedback() => EngineState.RegisterReset(static () => s_current = new NoImpactFeedback());

    public static IImpactFeedback Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class NoImpactFeedback : IImpactFeedback
    {
        public void Impact(ImpactLevel level) =>
            throw new PlatformNotSupportedException($"no impact feedback in this build: cannot play a {level} impact");
    }
}
