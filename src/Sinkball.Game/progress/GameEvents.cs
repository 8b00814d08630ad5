using Sinkball.Engine;

public delegate void CoinEarnedDelegate(int value);
public delegate void SkinChangedDelegate(string skinName);

/// <summary>The two game-wide events: a new coin balance and a new skin in use. Handlers run synchronously in subscription order.</summary>
public static class GameEvents
{
    private static CoinEarnedDelegate? s_coinValueChanged;
    private static SkinChangedDelegate? s_skinChanged;

    static GameEvents() => EngineState.RegisterReset(static () =>
    {
        s_coinValueChanged = null;
        s_skinChanged = null;
    });

    // Subscriptions swap the whole handler list with a compare-and-swap loop, so concurrent ones never lose each other.
    public static event CoinEarnedDelegate CoinValueChanged
    {
        add => Swap(ref s_coinValueChanged, h => (CoinEarnedDelegate?)Delegate.Combine(h, value));
        remove => Swap(ref s_coinValueChanged, h => (CoinEarnedDelegate?)Delegate.Remove(h, value));
    }

    public static event SkinChangedDelegate SkinChanged
    {
        add => Swap(ref s_skinChanged, h => (SkinChangedDelegate?)Delegate.Combine(h, value));
        remove => Swap(ref s_skinChanged, h => (SkinChangedDelegate?)Delegate.Remove(h, value));
    }

    public static void SendCoinValueChangedEvent(int value) => s_coinValueChanged?.Invoke(value);

    public static void SendSkinChangedEvent(string skinName) => s_skinChanged?.Invoke(skinName);

    private static void Swap<TDelegate>(ref TDelegate? field, Func<TDelegate?, TDelegate?> change) where TDelegate : Delegate
    {
        while (true)
        {
            var current = field;
            var next = change(current);
            if (Interlocked.CompareExchange(ref field, next, current) == current) return;
        }
    }
}
