using Sinkball.Engine;

/// <summary>The skin catalogue built from the skin table and the stored unlock flags, with the skin in use.</summary>
public sealed class SkinManager : MonoSingleton<SkinManager>
{
    public static readonly SkinType[] skinTypes = { SkinType.Common, SkinType.Rare, SkinType.Legendary };
    public static readonly int[] skinUnlockPrice = { 150, 300, 500 };

    private readonly ConfigLoader m_loader = new();
    private List<Skin>? m_skins;
    private readonly List<SkinBean> m_skinList = new();
    private readonly Dictionary<string, SkinBean> m_skinDicts = new(StringComparer.Ordinal);
    private readonly Dictionary<SkinType, List<SkinBean>> skinListDicts = new();
    private readonly Dictionary<SkinType, List<string>> unlockSkinDict = new();
    private readonly Dictionary<SkinType, List<string>> notUnlockSkinDict = new();

    protected override void Awake()
    {
        LoadExcel();
        InitSkinData();
    }

    public void LoadExcel()
    {
        m_loader.LoadAll();
        m_skins = m_loader.GetList<Skin>();
    }

    public void InitSkinData()
    {
        m_skinList.Clear();
        m_skinDicts.Clear();
        foreach (var type in skinTypes) skinListDicts[type] = new List<SkinBean>();
        foreach (var row in m_skins ?? new List<Skin>())
        {
            var fault = RowFault(row);
            if (fault != null)
            {
                Log.Error($"{ConfigLoader.SkinFile}: skin row {row.ID} '{row.Name}' skipped: {fault}");
                continue;
            }
            var bean = new SkinBean(row.ID, row.Name, (SkinType)row.Type);
            skinListDicts[bean.type].Add(bean);
            m_skinList.Add(bean);
            m_skinDicts[bean.name] = bean;
        }
        ReadUnlockState();
        if (m_skins == null || m_skins.Count == 0) return;
        if (!m_skinDicts.ContainsKey(SkinConstants.DEFAULT_SKIN_NAME))
            Log.Error($"{ConfigLoader.SkinFile}: the default skin '{SkinConstants.DEFAULT_SKIN_NAME}' is missing, so the shop does not list it");
    }

    /// <summary>
    /// Sorts the catalogue's skins into the unlocked and the locked of each type by the stored flags, in row order:
    /// when the catalogue is built, and again when the store has been wiped (the debug panel's clear), so the shop's
    /// items, its draw and the lists agree with the store.
    /// </summary>
    public void ReadUnlockState()
    {
        foreach (var type in skinTypes)
        {
            unlockSkinDict[type] = new List<string>();
            notUnlockSkinDict[type] = new List<string>();
        }
        foreach (var bean in m_skinList)
            (SkinDataManager.IsUnlockSkin(bean.name) ? unlockSkinDict : notUnlockSkinDict)[bean.type].Add(bean.name);
    }

    /// <summary>
    /// Why a row cannot join the catalogue, or null when it can. A skin without a look is not handed out: it could be
    /// drawn and worn, and then no ball would show.
    /// </summary>
    internal string? RowFault(Skin row)
    {
        if (row.Type is < 0 or > 2) return $"Type {row.Type} is not 0 (Common), 1 (Rare) or 2 (Legendary)";
        if (m_skinDicts.ContainsKey(row.Name)) return "the name repeats an earlier row";
        if (SkinNameFault(row.Name) is string fault) return fault;
        if (!Resources.Exists(Ball.SkinPathPrefix + row.Name)) return $"it has no look in {SkinLooks.File}";
        return null;
    }

    /// <summary>A skin name is used as one segment of resource paths, so it must be a plain name.</summary>
    public static string? SkinNameFault(string name)
    {
        if (name.Contains('/')) return "the name contains '/'";
        try { Resources.CheckPath("Prefabs/Skin/" + name); }
        catch (ResourcePathException e) { return e.Message; }
        return null;
    }

    public List<SkinBean> GetSkinList() => m_skinList;

    public List<SkinBean>? GetSkinListByType(SkinType type) => skinListDicts.TryGetValue(type, out var l) ? l : null;

    public SkinBean? GetSkinData(string skinName) => m_skinDicts.TryGetValue(skinName, out var b) ? b : null;

    public void ChangeSkin(string skinName)
    {
        if (SkinDataManager.UseSkinName == skinName) return;
        SkinDataManager.UseSkinName = skinName;
        GameEvents.SendSkinChangedEvent(skinName);
    }

    public void UnlockSkin(string skinName)
    {
        if (!m_skinDicts.TryGetValue(skinName, out var bean)) return;
        SkinDataManager.SetSkinUnlcok(skinName);
        var unlocked = unlockSkinDict[bean.type];
        if (!unlocked.Contains(skinName)) unlocked.Add(skinName);
        notUnlockSkinDict[bean.type].Remove(skinName);
    }

    public static bool IsUnlockSkin(string skinName) => SkinDataManager.IsUnlockSkin(skinName);
    public static bool IsUnlockSkin(SkinBean skin) => SkinDataManager.IsUnlockSkin(skin.name);
    public static bool IsUseSkin(string skinName) => SkinDataManager.UseSkinName == skinName;

    public int GetSkinCount(SkinType skinType, UnlockStatus unlockStatus) => unlockStatus switch
    {
        UnlockStatus.NotUnlock => notUnlockSkinDict.TryGetValue(skinType, out var l) ? l.Count : 0,
        UnlockStatus.Unlocked => unlockSkinDict.TryGetValue(skinType, out var l) ? l.Count : 0,
        UnlockStatus.All => m_skinList.Count,
        _ => 0,
    };

    public bool IsHaveNotUnlockSkin(SkinType skinType) => GetSkinCount(skinType, UnlockStatus.NotUnlock) > 0;

    internal IReadOnlyList<string> UnlockedNames(SkinType type) => unlockSkinDict[type];
    internal IReadOnlyList<string> LockedNames(SkinType type) => notUnlockSkinDict[type];
}
