using Sinkball.Engine;

/// <summary>
/// Pausing. The player pauses with P (or Esc while playing, or the pad's Start): game time stops (balls, tweens,
/// animations, timed calls and the waits of step routines) and the pause card ("Prefabs/UI/Pause") offers resume,
/// restart and settings. A window sent to the background pauses too: during play it shows the card, which stays
/// when the window comes back; on the other screens nothing is under way, so time stops without a card and goes on
/// when the window is back. Unscaled time keeps running: the interstitials' pacing counts app time, paused or not.
/// </summary>
public sealed class PauseManager : MonoSingleton<PauseManager>
{
    public const string PausePanelName = "Pause";
    public const int PanelLayer = 2;

    private bool m_byPlayer;
    private bool m_inBackground;

    /// <summary>Whether game time stands still.</summary>
    public bool IsPaused => m_byPlayer || m_inBackground;

    /// <summary>Whether the pause card is up (the player's pause, or the background's during play).</summary>
    public bool IsPausedByPlayer => m_byPlayer;

    public void Pause()
    {
        if (m_byPlayer) return;
        m_byPlayer = true;
        Apply();
        PanelManager.Instance.CreatePanel<PausePanel>(PausePanelName, PanelLayer);
        Log.Info("paused");
    }

    public void Resume()
    {
        if (!m_byPlayer) return;
        m_byPlayer = false;
        Apply();
        if (PanelManager.Instance.IsOpenPanel(PausePanelName)) PanelManager.Instance.DestroyPanel(PausePanelName);
        Log.Info("resumed");
    }

    protected override void OnApplicationPause(bool paused)
    {
        m_inBackground = paused;
        if (paused && GameManager.Instance.IsPlaying()) Pause();
        Apply();
    }

    private void Apply() => Scene.Time.TimeScale = IsPaused ? 0f : 1f;
}
