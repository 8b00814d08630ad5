using Sinkball.Engine;

/// <summary>
/// The skin panel: a grid of the catalogue's skins. Tapping an unlocked skin wears it; a locked one shows its lock
/// and does nothing. The panel is opened through the panel loader as "Skin/SkinPanel" and destroyed when it closes.
/// </summary>
public sealed class SkinPanel : Component
{
    public const float CardWidth = 664, CardHeight = 1040;
    public const float GridTop = 132, GridWidth = 608, GridHeight = 740;
    public const int Columns = 4;
    public const float Gap = 16, CellHeight = 172;

    public static readonly Color InUseColor = HudColors.SoftMint;
    public static readonly Color UnlockedColor = HudColors.Mist;
    public static readonly Color LockedColor = HudColors.Cloud;

    /// <summary>The panel's visible content.</summary>
    public GameObject? panel;

    /// <summary>The container of the skin cells.</summary>
    public Transform? gridView;

    private readonly List<(SkinBean skin, Button button)> m_items = new();

    public IReadOnlyList<(SkinBean skin, Button button)> Items => m_items;

    /// <summary>Shows the panel with a cell per skin, each in the state the catalogue has now.</summary>
    public void Show()
    {
        panel?.SetActive(true);
        if (m_items.Count == 0) BuildItems();
        Refresh();
    }

    private void BuildItems()
    {
        if (gridView == null) return;
        var skins = SkinManager.Instance.GetSkinList();
        int rows = Math.Max(1, (skins.Count + Columns - 1) / Columns);
        float width = (GridWidth - (Columns - 1) * Gap) / Columns;
        // More skins than the grid holds at full height make the cells shorter, so the grid stays on the panel.
        float height = MathF.Min(CellHeight, (GridHeight - (rows - 1) * Gap) / rows);
        for (int i = 0; i < skins.Count; i++)
        {
            var skin = skins[i];
            var box = Box.At(Box.TopLeft, i % Columns * (width + Gap), i / Columns * (height + Gap), width, height);
            var button = Hud.SkinCell(gridView, skin, () => OnBtnSkinItem(skin), box);
            m_items.Add((skin, button));
        }
    }

    /// <summary>Colours every cell after the skin in use and shows the locks.</summary>
    public void Refresh()
    {
        foreach (var (skin, button) in m_items)
        {
            bool unlocked = SkinManager.IsUnlockSkin(skin);
            var color = !unlocked ? LockedColor : SkinManager.IsUseSkin(skin.name) ? InUseColor : UnlockedColor;
            button.GetComponent<ButtonTint>()?.SetBaseColor(color);
            button.Transform.Find("Face")?.Find("Lock")?.GameObject.SetActive(!unlocked);
        }
    }

    public void OnBtnSkinItem(SkinBean skin)
    {
        if (!SkinManager.IsUnlockSkin(skin)) return;
        AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
        SkinManager.Instance.ChangeSkin(skin.name);
        Refresh();
    }

    public void OnBtnClose()
    {
        AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
        panel?.SetActive(false);
        PanelManager.Instance.DestroyPanel(GameObject);
    }
}
