/// <summary>
/// Ranks a skin; the catalogue accepts table rows typed 0 to 2.
/// </summary>
public enum SkinType { Common = 0, Rare = 1, Legendary = 2, Blank = 100 }
