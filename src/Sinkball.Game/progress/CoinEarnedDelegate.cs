/// <summary>A handler of <see cref="GameEvents.CoinValueChanged"/>: gets the whole new balance, after coins are earned or spent.</summary>
public delegate void CoinEarnedDelegate(int value);
