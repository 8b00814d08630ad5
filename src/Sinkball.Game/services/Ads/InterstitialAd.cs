using HollamerNS;
using KestrioInternal;
using Kestrio.Internal.Logger;

namespace Kestrio.Internal.Ads;

/// <summary>
/// The interstitial of one ad unit (SDK entry "normal"). Every callback added to <see cref="OnComplete"/> is
/// called once, at the next dismissal.
/// </summary>
public sealed class InterstitialAd : HollamerInterstitialAdListener
{
    public const string GameEntry = "normal";
    private const string Tag = "InterstitialAd";
    private readonly string _adUnit;
    private InterstitialAdPlacement m_placement;

    public InterstitialAd(string adUnit)
    {
        KestrioLogger.Log(Tag, "Creating an interstitial for ad unit " + adUnit);
        _adUnit = adUnit;
    }

    public Action? OnComplete { get; set; }
    public Action? OnAdClicked { get; set; }
    public Action? OnAdFailed { get; set; }
    public Action? OnAdLoaded { get; set; }

    public bool IsLoaded()
    {
        bool r = HollamerSdk.getInstance().hasInterstitial(GameEntry);
        KestrioLogger.Log(Tag, "Kestrio hasInterstitial : " + (r ? "True" : "False"));
        return r;
    }

    public void Show(InterstitialAdPlacement placement)
    {
        KestrioLogger.Log(Tag, "Displaying interstitial for ad unit " + _adUnit);
        m_placement = placement;
        HollamerSdk.getInstance().showInterstitialAd(GameEntry);
    }

    public void Complete()
    {
        // Taken off the list before the calls: a callback that asks for another interstitial joins the next one.
        var callbacks = OnComplete;
        OnComplete = null;
        AdCallbacks.InvokeEach(callbacks);
    }

    public void Destroy() => KestrioLogger.Log(Tag, "Destroying interstitial for ad unit " + _adUnit);

    public void onInterstitialShown(string gameEntry)
    {
        KestrioLogger.Log(Tag, "Kestrio onInterstitialShown");
        KestrioSauce.HideBanner();
        KestrioAnalytics.OnFsShown(m_placement, true);
    }

    public void onInterstitialClicked(string gameEntry) => KestrioLogger.Log(Tag, "Kestrio onInterstitialClicked");

    public void onInterstitialDismissed(string gameEntry)
    {
        KestrioLogger.Log(Tag, "Kestrio onInterstitialDismissed");
        KestrioSauce.ShowBanner(null);
        Complete();
    }
}
