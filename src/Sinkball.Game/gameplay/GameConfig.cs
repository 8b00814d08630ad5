/// <summary>
/// Sets the last level that shows the guide; GameManager.IsNeedGuide includes it, so levels 1 to 3
/// are guided.
/// </summary>
public static class GameConfig
{
    public const int GUIDE_LEVEL = 3;
}
