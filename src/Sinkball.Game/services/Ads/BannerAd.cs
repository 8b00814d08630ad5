/*
 * Forwards show and hide requests to the shared SDK instance, fetched anew on each call. The ad
 * unit goes only into the log lines and is not passed to the SDK.
 */
using HollamerNS;
using Kestrio.Internal.Logger;

namespace Kestrio.Internal.Ads;

/// <summary>The banner of one ad unit, always placed at the bottom centre.</summary>
public sealed class BannerAd
{
    private const string Tag = "BannerAd";
    private readonly string _adUnit;

    public BannerAd(string adUnit)
    {
        KestrioLogger.Log(Tag, "Creating banner for ad unit " + adUnit);
        _adUnit = adUnit;
    }

    public Action? OnAdShown { get; set; }
    public Action? OnAdFailed { get; set; }

    public void Show()
    {
        KestrioLogger.Log(Tag, "Showing banner for ad unit " + _adUnit);
        HollamerSdk.getInstance().showBanner(BannerADPosition.bottomCenter);
    }

    public void Hide()
    {
        KestrioLogger.Log(Tag, "Hiding banner for ad unit " + _adUnit);
        HollamerSdk.getInstance().dismissBanner();
    }

    /// <summary>
    /// Hides first, so a banner on screen does not outlast its wrapper when KestrioAds replaces it.
    /// </summary>
    public void Destroy()
    {
        Hide();
        KestrioLogger.Log(Tag, "Destroying banner for ad unit " + _adUnit);
    }
}
