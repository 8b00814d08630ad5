namespace HollamerNS;

/// <summary>Where the banner sits; the native side takes the integer value.</summary>
public enum BannerADPosition
{
    bottomCenter = 0,
    topCenter = 1,
}
