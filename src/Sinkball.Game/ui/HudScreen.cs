/// <summary>
/// The HUD's screen states; Main is 0, so an unset field reads as Main.
/// </summary>
public enum HudScreen { Main, Playing, Passed, Failed }
