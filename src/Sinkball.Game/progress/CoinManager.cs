using Sinkball.Engine;

/// <summary>The coin ledger: the spendable balance and the lifetime totals of free and bought coins, written through to the store.</summary>
public sealed class CoinManager : MonoSingleton<CoinManager>
{
    private int m_coin;
    private int m_giving_coin;
    private int m_buy_coin;

    protected override void Start() => ReadStore();

    /// <summary>Takes the balances from the store and announces the balance: at the first frame, and after the store is wiped.</summary>
    public void ReadStore()
    {
        m_coin = DataManager.CoinAmount;
        m_giving_coin = DataManager.GivingCoin;
        m_buy_coin = DataManager.BuyCoin;
        GameEvents.SendCoinValueChangedEvent(m_coin);
    }

    public void AddCoin(int amount, bool isBuy) => AddCoin(amount, isBuy, true);

    public void AddCoin(int amount, bool isBuy, bool isNoticeChange)
    {
        // The balance and its total are saved together, so they never disagree after a crash.
        using var saveTogether = Prefs.BeginChange();
        m_coin = Sum(m_coin, amount);
        DataManager.CoinAmount = m_coin;
        if (isNoticeChange) GameEvents.SendCoinValueChangedEvent(m_coin);
        if (isBuy)
        {
            m_buy_coin = Sum(m_buy_coin, amount);
            DataManager.BuyCoin = m_buy_coin;
        }
        else
        {
            m_giving_coin = Sum(m_giving_coin, amount);
            DataManager.GivingCoin = m_giving_coin;
        }
    }

    public void SpendCoin(int cost)
    {
        m_coin = Sum(m_coin, -(long)cost);
        DataManager.CoinAmount = m_coin;
        GameEvents.SendCoinValueChangedEvent(m_coin);
    }

    // Amounts stop at the ends of the integer range instead of wrapping to the other end.
    private static int Sum(int amount, long change) => (int)Math.Clamp(amount + change, int.MinValue, int.MaxValue);

    public bool CanAfford(int cost) => DataManager.CoinAmount >= cost;
    public int GetCoin() => DataManager.CoinAmount;
    public int GetGivingCoin() => DataManager.GivingCoin;
    public int GetBuyCoin() => DataManager.BuyCoin;
}
