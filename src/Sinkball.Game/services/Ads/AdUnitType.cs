/*
 * Selects the wrapper KestrioAds.SetAdUnit replaces; values other than Banner and Interstitial
 * reach the rewarded one.
 */
namespace Kestrio.Internal.Ads;

public enum AdUnitType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}
