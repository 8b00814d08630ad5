using Sinkball.Engine;

/// <summary>The device the game runs on. The desktop is <see cref="DevicePlatform.Other"/>; tests may pretend otherwise.</summary>
public static class AppPlatform
{
    private static DevicePlatform s_current = DevicePlatform.Other;

    static AppPlatform() => EngineState.RegisterReset(static () => s_current = DevicePlatform.Other);

    public static DevicePlatform Current
    {
        get => s_current;
        set => s_current = value;
    }
}
