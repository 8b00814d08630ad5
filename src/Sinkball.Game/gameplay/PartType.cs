/// <summary>
/// Sorts cells by role: balls drop only into Groovy ones, and LevelModel keeps Shooter ones out of
/// its lookup.
/// </summary>
public enum PartType { Flat = 0, Groovy = 1, Shooter = 2 }
