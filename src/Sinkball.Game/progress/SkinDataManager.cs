/*
 * Reads and writes skin state straight through to the preference store, keeping no copy;
 * SkinManager adds the change event and the lists of unlocked and locked names on top.
 */
using Sinkball.Engine;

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
    /// The default skin counts as unlocked without a stored flag; others need exactly 1.
    /// </summary>
    public static bool IsUnlockSkin(string skinName) =>
        string.Equals(skinName, SkinConstants.DEFAULT_SKIN_NAME, StringComparison.Ordinal) ||
        Prefs.GetInt(SkinConstants.KEY_SKIN_UNLOCK + skinName, 0) == 1;

    public static void SetSkinUnlcok(string skinName) => Prefs.SetInt(SkinConstants.KEY_SKIN_UNLOCK + skinName, 1);
}
