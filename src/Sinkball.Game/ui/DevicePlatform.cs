/// <summary>The kinds of device the game tells apart for haptics.</summary>
public enum DevicePlatform
{
    /// <summary>The desktop (and any other): haptic requests do nothing.</summary>
    Other,
    Android,
    IPhone,
}
