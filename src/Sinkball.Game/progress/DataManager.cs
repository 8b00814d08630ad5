using Sinkball.Engine;

/// <summary>The level reached and the coin amounts, read from and written to the preference store on every access.</summary>
public static class DataManager
{
    private static bool s_badLevelReported;

    static DataManager() => EngineState.RegisterReset(static () => s_badLevelReported = false);

    /// <summary>The level to play next. A stored level below 1, or one stored as another type, reads as 1 (with one warning a run).</summary>
    public static int Level
    {
        get
        {
            int level = Prefs.GetInt(Constants.PrefsLevel, 0);
            if (level >= 1) return level;
            if (Prefs.HasKey(Constants.PrefsLevel) && !s_badLevelReported)
            {
                s_badLevelReported = true;
                // A stored whole number reads the same whatever the default; another type reads as the default.
                bool whole = Prefs.GetInt(Constants.PrefsLevel, 1) == level;
                Log.Warning(whole ? $"the stored level {level} is below 1; playing level 1" : "the stored level is not a whole number; playing level 1");
            }
            return 1;
        }
        set => Prefs.SetInt(Constants.PrefsLevel, value);
    }

    public static int CoinAmount
    {
        get => Prefs.GetInt(Constants.COIN_AMOUNT, Constants.INIT_COIN);
        set => Prefs.SetInt(Constants.COIN_AMOUNT, value);
    }

    public static int GivingCoin
    {
        get => Prefs.GetInt(Constants.GIVING_COIN_AMOUNT, Constants.INIT_COIN);
        set => Prefs.SetInt(Constants.GIVING_COIN_AMOUNT, value);
    }

    public static int BuyCoin
    {
        get => Prefs.GetInt(Constants.BUY_COIN_AMOUNT, 0);
        set => Prefs.SetInt(Constants.BUY_COIN_AMOUNT, value);
    }
}
