/// <summary>
/// Fixes the skin store keys, the fallback skin and the video reward.
/// </summary>
public static class SkinConstants
{
    public const string DEFAULT_SKIN_NAME = "Classic";
    public const string KEY_USE_SKIN = "use_skin";
    public const string KEY_SKIN_UNLOCK = "skin_unlock_";
    public const int REWARDVIDEO_FREE_DIAMOND = 100;
}
