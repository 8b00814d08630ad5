namespace HollamerNS;

/// <summary>Receives the interstitial events of the native SDK.</summary>
public interface HollamerInterstitialAdListener
{
    void onInterstitialShown(string gameEntry);
    void onInterstitialClicked(string gameEntry);
    void onInterstitialDismissed(string gameEntry);
}
