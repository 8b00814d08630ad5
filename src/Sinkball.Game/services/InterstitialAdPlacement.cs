/// <summary>
/// Names an interstitial's placement; analytics sends the member's name as text.
/// </summary>
public enum InterstitialAdPlacement
{
    None = 0,
}
