using Sinkball.Engine;

/// <summary>
/// One cell of a skin shop page: its background tells the skin's state (worn, unlocked, locked, under the draw's
/// highlight) and, once the skin is unlocked, it shows the skin's ball. A tap on an unlocked skin that is not the
/// selected one wears it.
/// </summary>
public sealed class SkinItem : Component
{
    public const string SkinPicturePrefix = "Textures/Skin/Items/";
    public const string ShopPicturePrefix = "Textures/Skin/UI/";
    public const string ItemSelectedBg = "ItemSelectedBg";
    public const string ItemUnlockedBg = "ItemUnlockedBg";
    public const string ItemNotUnlockBg = "ItemNotUnlockBg";
    public const string ItemNotUnlockRandomBg = "ItemNotUnlockRandomBg";

    /// <summary>What the item's button is pressed by in scripts: this followed by the skin's name.</summary>
    public const string HandlerPrefix = "OnBtnSelect:";

    // Skins whose missing picture has been reported; one warning per skin for the whole run.
    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);

    static SkinItem() => EngineState.RegisterReset(static () => s_reportedMissing.Clear());

    public Image? m_bg;
    public Button? m_btn;
    public Image? m_skinImg;
    public float m_pixelsPerUnit = Sprite.DefaultPixelsPerUnit;

    private SkinPanel? m_skinPanel;
    private SkinBean? m_skinData;
    private int m_position;

    /// <summary>The name of the background shown now ("ItemSelectedBg", ...).</summary>
    public string Background { get; private set; } = "";

    public void InitItem(SkinPanel skinPanel, SkinBean skin, int position)
    {
        m_skinPanel = skinPanel;
        m_skinData = skin;
        m_position = position;
        GameObject.Name = "SkinItem_" + skin.name;
        if (m_btn != null) m_btn.HandlerName = HandlerPrefix + skin.name;
        UpdateStateUI();
    }

    public string GetSkinName() => m_skinData?.name ?? "";

    public SkinBean? GetSkinData() => m_skinData;

    /// <summary>Sets picture and background from the skin's state now.</summary>
    public void UpdateStateUI()
    {
        if (m_skinData == null) return;
        string name = m_skinData.name;
        bool unlocked = SkinDataManager.IsUnlockSkin(name);
        bool used = SkinManager.IsUseSkin(name);
        UpdateItemBg(unlocked, used, false);
        var picture = Sprites.Load(SkinPicturePrefix + name);
        if (picture == null && s_reportedMissing.Add(name))
            Log.Warning($"skin '{name}' has no picture at '{SkinPicturePrefix}{name}'; its shop item shows its background only");
        if (m_skinImg == null) return;
        if (unlocked && picture is { } found)
        {
            m_skinImg.Sprite = found.Path;
            m_skinImg.Size = found.Size * m_pixelsPerUnit;
        }
        // A locked item shows its background only; so does an unlocked one without a picture.
        m_skinImg.GameObject.SetActive(unlocked && m_skinImg.Sprite != null);
    }

    /// <summary>The background for the skin's unlock state, with <paramref name="isSelected"/> as "in use".</summary>
    public void UpdateSelectStateUI(bool isSelected, bool isRandomUnlock) =>
        UpdateItemBg(SkinDataManager.IsUnlockSkin(GetSkinName()), isSelected, isRandomUnlock);

    public void UpdateItemBg(bool isUnlocked, bool isUsed, bool isRandomUnlockState)
    {
        Background = isUnlocked
            ? (isUsed ? ItemSelectedBg : ItemUnlockedBg)
            : (isRandomUnlockState ? ItemNotUnlockRandomBg : ItemNotUnlockBg);
        if (m_bg != null) m_bg.Sprite = LoadShopPicture(Background);
    }

    /// <summary>The draw's highlight on or off (the skin counts as not in use).</summary>
    public void SetRandomUnlockState(bool isRandomUnlockState) =>
        UpdateItemBg(SkinDataManager.IsUnlockSkin(GetSkinName()), false, isRandomUnlockState);

    public void OnBtnSelect()
    {
        if (m_skinPanel == null || m_skinData == null) return;
        if (m_skinPanel.IsItemSelected(m_skinData.type, m_position)) return;
        if (m_skinPanel.IsRandomUnlocking() || !SkinManager.IsUnlockSkin(m_skinData)) return;
        AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
        m_skinPanel.SelectSkin(m_skinData, m_position);
    }

    /// <summary>The path of a picture of the shop ("Textures/Skin/UI/" + name), or null when there is none.</summary>
    public static string? LoadShopPicture(string name) => Sprites.Load(ShopPicturePrefix + name)?.Path;
}
