using Sinkball.Engine;

/// <summary>
/// The keys a desktop player expects (and their gamepad buttons, see <see cref="GameKeys"/>), each reaching the handler
/// of a button on screen by clicking that button: Esc closes the open panel (the pause card resumes, the skin panel,
/// the settings card, the debug panel) or else the settings panel, during play it pauses, and it never quits;
/// P pauses and resumes; R restarts, N goes on to the next level, H asks for a hint (also on the main screen, before
/// the first tap) and V skips the level by video when the screen shows that button and no panel covers it; S opens
/// the skin shop from the main screen, G presses the gear there (its panel, or the debug panel in debug mode), O the
/// settings card (also over the pause card); M toggles the sound; F11
/// toggles full screen.
/// Keys do nothing while a full-screen ad is up, and none but Esc acts while a text field is being typed in.
/// </summary>
public sealed class HudKeys : Component
{
    protected override void Update()
    {
        var input = Scene.Input;
        bool back = GameKeys.Back(input), restart = GameKeys.Restart(input), next = GameKeys.NextLevel(input), sound = GameKeys.Sound(input);
        bool hint = GameKeys.Hint(input), pause = GameKeys.Pause(input), shop = GameKeys.Shop(input), settings = GameKeys.Settings(input);
        bool skip = GameKeys.Skip(input), fullScreen = GameKeys.FullScreen(input), gear = GameKeys.Gear(input);
        if (!(back || restart || next || sound || hint || pause || shop || settings || skip || fullScreen || gear) || Scene.EventSystem.IsScreenBlocked) return;
        if (back)
        {
            // Esc first ends typing in a field; the next Esc closes the panel.
            if (IsTyping()) return;
            Escape();
            return;
        }
        if (IsTyping()) return;
        if (fullScreen) Scene.Screen.RequestFullScreen(!Scene.Screen.FullScreenWanted);
        var ui = UIManager.Instance;
        var pausing = PauseManager.Instance;
        var top = TopmostOpenPanel();
        // A panel over the screen covers its buttons.
        bool covered = top != null || DebugManager.Instance.IsPanelShown;
        if (pause)
        {
            if (pausing.IsPausedByPlayer)
            {
                if (top != null && top.Name == PauseManager.PausePanelName) ClickVisible(top, nameof(PausePanel.OnBtnResume));
            }
            else if (!covered) pausing.Pause();
            return;
        }
        if (settings && (!covered || top?.Name == PauseManager.PausePanelName)) ui.OpenSettingsPanel();
        if (!covered && restart)
        {
            if (!ClickVisible(ui.playingUI, nameof(UIManager.OnBtnRestart))) ClickVisible(ui.levelFailedUI, nameof(UIManager.OnBtnRestart));
        }
        if (!covered && next) ClickVisible(ui.levelPassedUI, nameof(UIManager.OnBtnNextLevel));
        // Before the first tap the main screen shows no hint button, but the first move is the one a hint helps most with.
        if (!covered && hint && !ClickVisible(ui.playingUI, nameof(HintManager.OnBtnHint)) && GameManager.Instance.GetStatus() == GameStatus.Idle
            && ui.mainUI != null && ui.mainUI.ActiveInHierarchy)
            GetComponent<HintManager>()?.OnBtnHint();
        if (!covered && skip)
        {
            if (!ClickVisible(ui.playingUI, nameof(UIManager.OnBtnSkipLevel))) ClickVisible(ui.levelFailedUI, nameof(UIManager.OnBtnSkipLevel));
        }
        if (!covered && shop) ClickVisible(ui.mainUI, nameof(UIManager.OnBtnSkin));
        if (!covered && gear) ClickVisible(ui.mainUI, nameof(UIManager.OnBtnSettings));
        if (sound && !ClickVisible(ui.settingsUI, nameof(UIManager.OnBtnSound))) ui.OnBtnSound();
    }

    private bool IsTyping() =>
        Scene.EventSystem.CurrentSelectedGameObject?.GetComponent<InputField>() is { } field && field.IsFocused;

    /// <summary>
    /// Closes the topmost thing that can close: an open panel (the pause card resumes), the debug panel, the settings
    /// panel; with nothing to close during play, pauses.
    /// </summary>
    public void Escape()
    {
        var panel = TopmostOpenPanel();
        if (panel != null)
        {
            if (!ClickVisible(panel, "OnBtnClose") && !ClickVisible(panel, nameof(PausePanel.OnBtnResume))) PanelManager.Instance.DestroyPanel(panel);
            return;
        }
        var debug = DebugManager.Instance;
        if (debug.IsPanelShown)
        {
            if (!ClickVisible(debug.m_debugPanel, nameof(DebugManager.OnBtnClose))) debug.ShowDebugPanel(false);
            return;
        }
        var settings = UIManager.Instance.settingsUI;
        if (settings != null && settings.ActiveInHierarchy)
        {
            ClickVisible(UIManager.Instance.mainUI, nameof(UIManager.OnBtnSettings));
            return;
        }
        if (GameManager.Instance.IsPlaying()) PauseManager.Instance.Pause();
    }

    private static GameObject? TopmostOpenPanel() => PanelManager.Instance.TopmostOpenPanel();

    /// <summary>Clicks the first visible, usable button with that handler under <paramref name="under"/> (the whole scene for null).</summary>
    private bool ClickVisible(GameObject? under, string handler)
    {
        if (under != null && !under.ActiveInHierarchy) return false;
        var buttons = under != null ? under.GetComponentsInChildren<Button>() : Scene.FindObjectsOfType<Button>();
        foreach (var b in buttons)
        {
            if (b.HandlerName != handler || !b.Interactable || !b.IsActiveAndEnabled) continue;
            b.Click();
            return true;
        }
        return false;
    }
}
