/*
 * Holds three identifiers that start empty; each setter turns null into an empty string, so
 * readers never get null.
 */
namespace KestrioInternal;

/// <summary>The ad unit identifiers of one platform.</summary>
public sealed class AdUnits
{
    private string _banner = "", _interstitial = "", _rewarded = "";

    public string BannerAdUnit { get => _banner; set => _banner = value ?? ""; }
    public string InterstitialAdUnit { get => _interstitial; set => _interstitial = value ?? ""; }
    public string RewardedVideoAdUnit { get => _rewarded; set => _rewarded = value ?? ""; }
}
