using Sinkball.Engine;

/// <summary>The two game-wide events: a new coin balance and a new skin in use. Handlers run synchronously in subscription order.</summary>
public static class GameEvents
{
    static GameEvents() => EngineState.RegisterReset(static () =>
    {
        CoinValueChanged = null;
        SkinChanged = null;
    });

    public static event CoinEarnedDelegate? CoinValueChanged;

    public static event SkinChangedDelegate? SkinChanged;

    public static void SendCoinValueChangedEvent(int value) => CoinValueChanged?.Invoke(value);

    public static void SendSkinChangedEvent(string skinName) => SkinChanged?.Invoke(skinName);
}
