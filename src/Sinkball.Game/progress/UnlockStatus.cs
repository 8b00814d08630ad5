/// <summary>
/// Selects which skins SkinManager.GetSkinCount counts; All ignores the skin type passed.
/// </summary>
public enum UnlockStatus { All = 0, Unlocked = 1, NotUnlock = 2 }
