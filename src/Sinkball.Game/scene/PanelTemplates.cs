/*
 * Registers two builder methods under resource paths, and each call of a builder makes a fresh
 * tree of objects. Both builders go the same way: a root object, the panel component that handles
 * its presses, then Card for the backdrop, the white card and its title, and last the buttons hung
 * on that card. The settings builder also hands the panel the Text objects that show its values.
 * Positions are fixed numbers measured from the card's edges, so a card's height and its rows must
 * be changed together.
 */
using Sinkball.Engine;

/// <summary>
/// The pause card ("Prefabs/UI/Pause") and the settings card ("Prefabs/UI/Settings"), built in code: each a backdrop
/// over the whole screen and a card in the room the display leaves a pop-up (<see cref="PanelArea"/>).
/// </summary>
public static class PanelTemplates
{
    public const float PauseCardHeight = 560, SettingsCardHeight = 760, CardWidth = 600;
    /// <summary>
    /// Rows start at 130, 234, 338 and 442. The last is 84 high and ends at 526, while the close
    /// button begins at 760 - 36 - 96 = 628, so a fifth row at 546 would run 2 into it.
    /// </summary>
    private const float RowHeight = 104, RowTop = 130;

    public static void Register()
    {
        // The path is joined from the constant that names the panel elsewhere, so renaming the
        // panel there moves its registration too.
        Resources.Register("Prefabs/UI/" + PauseManager.PausePanelName, BuildPausePanel);
        Resources.Register("Prefabs/UI/" + UIManager.SettingsPanelName, BuildSettingsPanel);
    }

    /// <summary>
    /// Returns the card's transform, not the root's, so what callers add is placed against the
    /// card's edges. The same height sizes the card and the area reserved for it.
    /// </summary>
    private static Transform Card(GameObject root, float height, string title)
    {
        Box.Fill.ApplyTo(root.AddComponent<Widget>());
        HudKit.Blocker(root.Transform, HudColors.Backdrop);
        var card = HudKit.Image(Hud.CardArea(root.Transform, height), "Card", Box.At(Box.Center, 0, 0, CardWidth, height), HudColors.White, cornerRadius: 44).Transform;
        HudKit.Text(card, "Title", Box.At(Box.TopCenter, 0, 28, CardWidth - 60, 80), title, 60, HudColors.Ink);
        return card;
    }

    /// <summary>
    /// A Color cannot be a constant default value, so null stands for white.
    /// </summary>
    private static ButtonStyle Wide(string label, Color face, Color lip, Color? labelColor = null) =>
        new() { Label = label, Face = face, Lip = lip, FontSize = 46, CornerRadius = 30, LabelColor = labelColor ?? HudColors.White };

    public static GameObject BuildPausePanel()
    {
        var root = new GameObject("Pause");
        // The component is added before the buttons because their handlers are bound to this very
        // instance.
        var pause = root.AddComponent<PausePanel>();
        var card = Card(root, PauseCardHeight, "PAUSED");
        // Buttons are 100 high and 128 apart, which leaves gaps of 28. The last ends at 496 of the
        // card's 560.
        HudKit.Button(card, "ResumeButton", nameof(PausePanel.OnBtnResume), pause.OnBtnResume,
            Box.At(Box.TopCenter, 0, 140, 460, 100), Wide("RESUME", HudColors.Mint, HudColors.MintLip));
        HudKit.Button(card, "RestartButton", nameof(PausePanel.OnBtnPauseRestart), pause.OnBtnPauseRestart,
            Box.At(Box.TopCenter, 0, 268, 460, 100), Wide("RESTART", HudColors.Sun, HudColors.SunLip) with { Icon = Hud.RestartSprite, IconSize = 56 });
        HudKit.Button(card, "SettingsButton", nameof(PausePanel.OnBtnPauseSettings), pause.OnBtnPauseSettings,
            Box.At(Box.TopCenter, 0, 396, 460, 100), Wide("SETTINGS", HudColors.Sky, HudColors.SkyLip) with { Icon = Hud.SettingsSprite, IconSize = 56 });
        return root;
    }

    public static GameObject BuildSettingsPanel()
    {
        var root = new GameObject("Settings");
        var settings = root.AddComponent<SettingsPanel>();
        var card = Card(root, SettingsCardHeight, "SETTINGS");

        const float valueWidth = 236, valueRight = -36;
        float y = RowTop;
        Label(card, "VolumeLabel", "VOLUME", y);
        var step = new ButtonStyle { Face = HudColors.Mist, Lip = HudColors.WhiteLip, FontSize = 52, CornerRadius = 26, LabelColor = HudColors.Ink };
        // Measured from the card's right edge, minus spans -272 to -200, the value -192 to -116
        // and plus -108 to -36. Together they fill exactly the 236 that the single buttons of the
        // lower rows take, so the columns line up.
        HudKit.Button(card, "VolumeDownButton", nameof(SettingsPanel.OnBtnVolumeDown), settings.OnBtnVolumeDown,
            Box.At(Box.TopRight, new(1, 0), valueRight - valueWidth + 72, y, 72, 84), step with { Label = "-" });
        settings.volumeText = HudKit.Text(card, "VolumeValue", Box.At(Box.TopRight, new(1, 0), valueRight - 80, y, valueWidth - 160, 84), "100 %", 40, HudColors.Ink);
        HudKit.Button(card, "VolumeUpButton", nameof(SettingsPanel.OnBtnVolumeUp), settings.OnBtnVolumeUp,
            Box.At(Box.TopRight, new(1, 0), valueRight, y, 72, 84), step with { Label = "+" });

        // Each call moves y down before passing it, so the order of these three calls is the order
        // on the card.
        settings.fullScreenText = Row(card, "FullScreen", "FULL SCREEN", nameof(SettingsPanel.OnBtnFullScreen), settings.OnBtnFullScreen, y += RowHeight, HudColors.Lilac, HudColors.LilacLip);
        settings.frameCapText = Row(card, "FrameCap", "FRAME CAP", nameof(SettingsPanel.OnBtnFrameCap), settings.OnBtnFrameCap, y += RowHeight, HudColors.Sky, HudColors.SkyLip);
        settings.qualityText = Row(card, "Quality", "QUALITY", nameof(SettingsPanel.OnBtnQuality), settings.OnBtnQuality, y += RowHeight, HudColors.Sun, HudColors.SunLip);

        HudKit.Button(card, "CloseButton", nameof(SettingsPanel.OnBtnClose), settings.OnBtnClose,
            Box.At(Box.BottomCenter, 0, -36, CardWidth - 72, 96), Wide("CLOSE", HudColors.Cloud, HudColors.WhiteLip, HudColors.Ink));
        return root;

        // A row: its name on the left, a button on the right that shows the value and changes it.
        Text Row(Transform parent, string name, string label, string handler, Action onClick, float top, Color face, Color lip)
        {
            Label(parent, name + "Label", label, top);
            var button = HudKit.Button(parent, name + "Button", handler, onClick, Box.At(Box.TopRight, new(1, 0), valueRight, top, valueWidth, 84),
                new ButtonStyle { Label = "", Face = face, Lip = lip, FontSize = 40, CornerRadius = 26 });
            // The caption is found by the child names "Face" and "Label" that the button is built
            // with. If either name changes, this throws while the panel is being built.
            return button.Transform.Find("Face")!.Find("Label")!.GameObject.GetComponent<Text>()!;
        }
    }

    private static void Label(Transform card, string name, string text, float top) =>
        HudKit.Text(card, name, Box.At(Box.TopLeft, 40, top, 280, 84), text, 40, HudColors.Ink, align: TextAlign.Left);
}
