using Sinkball.Engine;

/// <summary>The pause card: resume, restart the level, open the settings. Closing it any way resumes the game.</summary>
public sealed class PausePanel : Component
{
    public void OnBtnResume()
    {
        PlayClick();
        PauseManager.Instance.Resume();
    }

    /// <summary>Resumes, then restarts as the restart button does (its click, the rebuilt level, an interstitial offered).</summary>
    public void OnBtnPauseRestart()
    {
        PauseManager.Instance.Resume();
        UIManager.Instance.OnBtnRestart();
    }

    /// <summary>The settings card over the pause card; closing it comes back here.</summary>
    public void OnBtnPauseSettings()
    {
        PlayClick();
        UIManager.Instance.OpenSettingsPanel();
    }

    protected override void OnDestroy()
    {
        if (PauseManager.Instance.IsPausedByPlayer) PauseManager.Instance.Resume();
    }

    private static void PlayClick() => AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
}
