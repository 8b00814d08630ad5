/// <summary>Keys and amounts of the coin ledger.</summary>
public class Constants
{
    public static readonly string COIN_AMOUNT = "Coin_Amount";
    public static readonly string GIVING_COIN_AMOUNT = "Giving_Coin_Amount";
    public static readonly string BUY_COIN_AMOUNT = "Buy_Coin_Amount";
    public const string PrefsLevel = "Level";
    /// <summary>
    /// Default for the balance and the free total alike when nothing is stored, so both start at 10
    /// and agree.
    /// </summary>
    public const int INIT_COIN = 10;
    public const int LEVEL_PASSED_COIN = 10;

    protected Constants() { }
}
