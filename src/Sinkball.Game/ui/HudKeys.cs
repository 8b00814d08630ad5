using Sinkball.Engine;

/// <summary>
/// The keys a desktop player expects, each reaching the handler of a button on screen by clicking that button:
/// Esc closes the open panel (the skin panel, the debug panel) or else the settings panel, and never quits;
/// R restarts, N goes on to the next level and H asks for a hint when the screen shows that button (H also on the
/// main screen, before the first tap) and no panel covers it; M toggles the sound.
/// Keys do nothing while a full-screen ad is up, and R, N, H and M do nothing while a text field is being typed in.
/// </summary>
public sealed class HudKeys : Component
{
    protected override void Update()
    {
        var input = Scene.Input;
        bool escape = input.IsKeyDown(Key.Escape), restart = input.IsKeyDown(Key.R), next = input.IsKeyDown(Key.N), sound = input.IsKeyDown(Key.M);
        bool hint = input.IsKeyDown(Key.H);
        if (!(escape || restart || next || sound || hint) || Scene.EventSystem.IsScreenBlocked) return;
        if (escape)
        {
            // Esc first ends typing in a field; the next Esc closes the panel.
            if (IsTyping()) return;
            Escape();
            return;
        }
        if (IsTyping()) return;
        var ui = UIManager.Instance;
        // A panel over the screen covers its buttons.
        bool covered = TopmostOpenPanel() != null || DebugManager.Instance.IsPanelShown;
        if (!covered && restart)
        {
            if (!ClickVisible(ui.playingUI, nameof(UIManager.OnBtnRestart))) ClickVisible(ui.levelFailedUI, nameof(UIManager.OnBtnRestart));
        }
        if (!covered && next) ClickVisible(ui.levelPassedUI, nameof(UIManager.OnBtnNextLevel));
        // Before the first tap the main screen shows no hint button, but the first move is the one a hint helps most with.
        if (!covered && hint && !ClickVisible(ui.playingUI, nameof(HintManager.OnBtnHint)) && GameManager.Instance.GetStatus() == GameStatus.Idle
            && ui.mainUI != null && ui.mainUI.ActiveInHierarchy)
            GetComponent<HintManager>()?.OnBtnHint();
        if (sound && !ClickVisible(ui.settingsUI, nameof(UIManager.OnBtnSound))) ui.OnBtnSound();
    }

    private bool IsTyping() =>
        Scene.EventSystem.CurrentSelectedGameObject?.GetComponent<InputField>() is { } field && field.IsFocused;

    /// <summary>Closes the topmost thing that can close: an open panel, the debug panel, the settings panel.</summary>
    public void Escape()
    {
        var panel = TopmostOpenPanel();
        if (panel != null)
        {
            if (!ClickVisible(panel, "OnBtnClose")) PanelManager.Instance.DestroyPanel(panel);
            return;
        }
        var debug = DebugManager.Instance;
        if (debug.IsPanelShown)
        {
            if (!ClickVisible(debug.m_debugPanel, nameof(DebugManager.OnBtnClose))) debug.ShowDebugPanel(false);
            return;
        }
        var settings = UIManager.Instance.settingsUI;
        if (settings != null && settings.ActiveInHierarchy) ClickVisible(UIManager.Instance.mainUI, nameof(UIManager.OnBtnSettings));
    }

    private static GameObject? TopmostOpenPanel()
    {
        GameObject? top = null;
        foreach (var panel in PanelManager.Instance.AllPanels.Values)
        {
            if (!panel.IsAlive() || !panel.ActiveInHierarchy) continue;
            if (top == null || UiOrder.Compare(panel.Transform, top.Transform) > 0) top = panel;
        }
        return top;
    }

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
