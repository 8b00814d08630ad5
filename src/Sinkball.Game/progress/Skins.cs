/*
 * Turns the rows of the skin table into beans, indexed by name and grouped by type, and tracks
 * which names are unlocked. On Awake the manager loads the table, then InitSkinData checks each
 * row with RowFault and sorts it by the flag that SkinDataManager reads from Prefs. UnlockSkin
 * later changes both the stored flag and the in-memory lists, so the two agree as long as unlocks
 * of listed skins go through it. The skin in use is kept in Prefs alone, and ChangeSkin raises an
 * event when it changes.
 */
using Sinkball.Engine;

public enum SkinType { Common = 0, Rare = 1, Legendary = 2, Blank = 100 }

public enum UnlockStatus { All = 0, Unlocked = 1, NotUnlock = 2 }

/// <summary>One skin of the catalogue.</summary>
public sealed class SkinBean
{
    public readonly int id;
    public readonly string name;
    public readonly SkinType type;

    public SkinBean(int id, string name, SkinType skinType)
    {
        this.id = id;
        this.name = name;
        type = skinType;
    }

    public override string ToString() => $"{name} ({type})";
}

public static class SkinConstants
{
    public const string DEFAULT_SKIN_NAME = "Classic";
    public const string KEY_USE_SKIN = "use_skin";
    public const string KEY_SKIN_UNLOCK = "skin_unlock_";
    public const int REWARDVIDEO_FREE_DIAMOND = 100;
}

/// <summary>The skin in use and the unlock flags in the preference store.</summary>
public static class SkinDataManager
{
    public static string GetDefaultSkinName() => SkinConstants.DEFAULT_SKIN_NAME;

    public static string UseSkinName
    {
        get => Prefs.GetString(SkinConstants.KEY_USE_SKIN, SkinConstants.DEFAULT_SKIN_NAME);
        set => Prefs.SetString(SkinConstants.KEY_USE_SKIN, value);
    }

    /// <summary>
    /// The default skin counts as unlocked without a stored flag, so a fresh preference store still
    /// offers one skin. Any other name needs exactly 1 under its own key, "skin_unlock_" followed
    /// by the name.
    /// </summary>
    public static bool IsUnlockSkin(string skinName) =>
        string.Equals(skinName, SkinConstants.DEFAULT_SKIN_NAME, StringComparison.Ordinal) ||
        Prefs.GetInt(SkinConstants.KEY_SKIN_UNLOCK + skinName, 0) == 1;

    public static void SetSkinUnlcok(string skinName) => Prefs.SetInt(SkinConstants.KEY_SKIN_UNLOCK + skinName, 1);
}

/// <summary>The skin catalogue built from the skin table and the stored unlock flags, with the skin in use.</summary>
public sealed class SkinManager : MonoSingleton<SkinManager>
{
    /// <summary>
    /// These types get a list in each per-type dictionary. Blank is left out, so GetSkinListByType
    /// returns null for it and UnlockedNames or LockedNames would throw.
    /// </summary>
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
        // The rows must be loaded first: InitSkinData stops early on a null or empty m_skins and
        // leaves the catalogue empty.
        LoadExcel();
        InitSkinData();
    }

    public void LoadExcel()
    {
        m_loader.LoadAll();
        m_skins = m_loader.GetList<Skin>();
    }

    /// <summary>
    /// Can run again to rebuild from the loaded rows and the current flags. m_skinList is cleared
    /// in place, but the per-type lists are replaced, so a list taken earlier from
    /// GetSkinListByType goes stale.
    /// </summary>
    public void InitSkinData()
    {
        m_skinList.Clear();
        m_skinDicts.Clear();
        foreach (var type in skinTypes)
        {
            skinListDicts[type] = new List<SkinBean>();
            unlockSkinDict[type] = new List<string>();
            notUnlockSkinDict[type] = new List<string>();
        }
        if (m_skins == null || m_skins.Count == 0) return;
        foreach (var row in m_skins)
        {
            // This has to come before the cast and the lookups below: a checked type is 0 to 2, so
            // its lists exist. It also compares the name with the rows accepted so far, so the
            // first of two equal names wins.
            var fault = RowFault(row);
            if (fault != null)
            {
                Log.Error($"{ConfigLoader.SkinFile}: skin row {row.ID} '{row.Name}' skipped: {fault}");
                continue;
            }
            string name = row.Name;
            var type = (SkinType)row.Type;
            var bean = new SkinBean(row.ID, name, type);
            if (SkinDataManager.IsUnlockSkin(name))
            {
                if (!unlockSkinDict[type].Contains(name)) unlockSkinDict[type].Add(name);
            }
            else if (!notUnlockSkinDict[type].Contains(name))
            {
                notUnlockSkinDict[type].Add(name);
            }
            skinListDicts[type].Add(bean);
            m_skinList.Add(bean);
            m_skinDicts[name] = bean;
        }
        if (!m_skinDicts.ContainsKey(SkinConstants.DEFAULT_SKIN_NAME))
            Log.Error($"{ConfigLoader.SkinFile}: the default skin '{SkinConstants.DEFAULT_SKIN_NAME}' is missing, so the shop does not list it");
    }

    /// <summary>Why a row cannot join the catalogue, or null when it can.</summary>
    internal string? RowFault(Skin row)
    {
        if (row.Type is < 0 or > 2) return $"Type {row.Type} is not 0 (Common), 1 (Rare) or 2 (Legendary)";
        if (m_skinDicts.ContainsKey(row.Name)) return "the name repeats an earlier row";
        return SkinNameFault(row.Name);
    }

    /// <summary>A skin name is used as one segment of resource paths, so it must be a plain name.</summary>
    public static string? SkinNameFault(string name)
    {
        // Tested apart from the path check because "a/b" would add a segment to the path instead
        // of staying one name.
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
        // Choosing the skin already in use writes nothing and sends no event.
        if (SkinDataManager.UseSkinName == skinName) return;
        SkinDataManager.UseSkinName = skinName;
        GameEvents.SendSkinChangedEvent(skinName);
    }

    public void UnlockSkin(string skinName)
    {
        // A name outside the catalogue is ignored before anything is stored. For a listed one,
        // repeating the call changes nothing further, as the name is added only once.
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
