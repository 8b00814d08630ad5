using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// The settings card ("Prefabs/UI/Settings"): the sound's volume in steps of 10 %, full screen, the frame cap (the
/// display's rate or 30 frames a second) and the smoothing quality (auto, low, high). Each press changes and stores
/// the setting at once; the window applies it from its next frame (full screen it asks of the window, which keeps it). Opened by the settings panel's third button, the
/// pause card or the O key.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Text? volumeText;
    public Text? fullScreenText;
    public Text? frameCapText;
    public Text? qualityText;

    private int m_shownVersion = -1;
    private bool m_shownFullScreen;

    protected override void Start() => Refresh();

    // F11 changes full screen from outside the card: the card shows what is in force.
    protected override void Update()
    {
        if (PlayerSettings.Version != m_shownVersion || Scene.Screen.FullScreenWanted != m_shownFullScreen) Refresh();
    }

    public void Refresh()
    {
        m_shownVersion = PlayerSettings.Version;
        m_shownFullScreen = Scene.Screen.FullScreenWanted;
        if (volumeText != null) volumeText.Value = PlayerSettings.VolumePercent.ToString(CultureInfo.InvariantCulture) + " %";
        if (fullScreenText != null) fullScreenText.Value = m_shownFullScreen ? "ON" : "OFF";
        if (frameCapText != null) frameCapText.Value = PlayerSettings.FrameCap == 0 ? "DISPLAY" : PlayerSettings.FrameCap.ToString(CultureInfo.InvariantCulture) + " FPS";
        if (qualityText != null) qualityText.Value = PlayerSettings.Quality.ToString().ToUpperInvariant();
    }

    // The click comes after the change, so it is heard at the new volume.
    public void OnBtnVolumeDown()
    {
        PlayerSettings.VolumePercent -= PlayerSettings.VolumeStep;
        Changed();
    }

    public void OnBtnVolumeUp()
    {
        PlayerSettings.VolumePercent += PlayerSettings.VolumeStep;
        Changed();
    }

    public void OnBtnFullScreen()
    {
        Scene.Screen.RequestFullScreen(!Scene.Screen.FullScreenWanted);
        Changed();
    }

    public void OnBtnFrameCap()
    {
        PlayerSettings.FrameCap = PlayerSettings.FrameCap == 0 ? PlayerSettings.LowFrameCap : 0;
        Changed();
    }

    public void OnBtnQuality()
    {
        PlayerSettings.Quality = PlayerSettings.Quality switch
        {
            QualitySetting.Auto => QualitySetting.Low,
            QualitySetting.Low => QualitySetting.High,
            _ => QualitySetting.Auto,
        };
        Changed();
    }

    public void OnBtnClose()
    {
        PlayClick();
        PanelManager.Instance.DestroyPanel(GameObject);
    }

    private void Changed()
    {
        Refresh();
        PlayClick();
        Log.Info("settings: " + PlayerSettings.Describe());
    }

    private static void PlayClick() => AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
}
