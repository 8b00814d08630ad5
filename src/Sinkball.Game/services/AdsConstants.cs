public static class AdsConstants
{
    /// <summary>A location name for the free-coins video; no request passes it.</summary>
    public const string REWARDVIDEO_LOCATION_GETDIAMOND = "getDiamond";
}
