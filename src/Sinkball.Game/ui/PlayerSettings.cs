using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// The desktop's settings, beside the sound and vibration toggles (which keep their own keys, "volume" and "Taptic"):
/// the sound's loudness, the frame cap and the smoothing quality. Each is kept in the preference store under a key of
/// its own and read once; every change is stored at once and counted in <see cref="Version"/>, which the window
/// watches to apply what changed. The sound toggle still mutes: the loudness scales the sound when it is on.
/// Full screen is the window's own state, asked for through <see cref="Screen.RequestFullScreen"/>; the window keeps it
/// with its size and place.
/// </summary>
public static class PlayerSettings
{
    public const string VolumeKey = "settings_volume";
    public const string FrameCapKey = "settings_frame_cap";
    public const string QualityKey = "settings_quality";

    public const int MaxVolume = 100, VolumeStep = 10;

    /// <summary>The lower frame cap; the other one is the display's own rate (stored as 0).</summary>
    public const int LowFrameCap = 30;

    private static bool s_read;
    private static int s_volume = MaxVolume;
    private static int s_frameCap;
    private static QualitySetting s_quality;
    private static QualitySetting? s_qualityForRun;
    private static int s_version;

    static PlayerSettings() => EngineState.RegisterReset(static () =>
    {
        s_read = false;
        s_qualityForRun = null;
        s_version = 0;
    });

    /// <summary>Counts the changes made so far (the window applies the settings whenever it differs from the last it saw).</summary>
    public static int Version => s_version;

    /// <summary>The sound's loudness in percent, 0 to 100.</summary>
    public static int VolumePercent
    {
        get { Read(); return s_volume; }
        set
        {
            Read();
            s_volume = Math.Clamp(value, 0, MaxVolume);
            Prefs.SetInt(VolumeKey, s_volume);
            s_version++;
        }
    }

    /// <summary><see cref="VolumePercent"/> as a factor of the sound's loudness.</summary>
    public static float VolumeScale => VolumePercent / (float)MaxVolume;

    /// <summary>Frames a second at most: 0 for the display's own rate, else <see cref="LowFrameCap"/>.</summary>
    public static int FrameCap
    {
        get { Read(); return s_frameCap; }
        set
        {
            Read();
            s_frameCap = value == LowFrameCap ? LowFrameCap : 0;
            Prefs.SetInt(FrameCapKey, s_frameCap);
            s_version++;
        }
    }

    /// <summary>The smoothing quality in force: the one the command line asked for in this run, else the stored one.</summary>
    public static QualitySetting Quality
    {
        get { Read(); return s_qualityForRun ?? s_quality; }
        set
        {
            Read();
            s_qualityForRun = null;
            s_quality = value;
            Prefs.SetString(QualityKey, value.ToString().ToLowerInvariant());
            s_version++;
        }
    }

    /// <summary>Reads the settings from the store again (it was cleared): the window applies them from its next frame.</summary>
    public static void ReadStore()
    {
        s_read = false;
        s_version++;
    }

    /// <summary>Uses a quality for this run only (the command line's), leaving the stored one as it is until the player picks one.</summary>
    public static void UseQualityForThisRun(QualitySetting quality)
    {
        s_qualityForRun = quality;
        s_version++;
    }

    /// <summary>The settings as text for the log ("volume 80 %, display rate, quality auto").</summary>
    public static string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"volume {VolumePercent} %, {(FrameCap == 0 ? "display rate" : FrameCap + " fps")}, quality {Quality.ToString().ToLowerInvariant()}");

    // A stored value out of range (a store edited by hand, a later version's value) reads as the nearest one allowed.
    private static void Read()
    {
        if (s_read) return;
        s_read = true;
        s_volume = Math.Clamp(Prefs.GetInt(VolumeKey, MaxVolume), 0, MaxVolume);
        s_frameCap = Prefs.GetInt(FrameCapKey, 0) == LowFrameCap ? LowFrameCap : 0;
        s_quality = Enum.TryParse<QualitySetting>(Prefs.GetString(QualityKey, "auto"), ignoreCase: true, out var q) && Enum.IsDefined(q) ? q : QualitySetting.Auto;
    }
}
