/// <summary>
/// Tells reward video placements apart; an unset value reads as None.
/// </summary>
public enum RewardVideoPlacement
{
    None = 0,
    FreeGetCoin = 1,
    SkipLevel = 2,
}
