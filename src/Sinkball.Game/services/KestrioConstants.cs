namespace KestrioInternal;

public static class KestrioConstants
{
    /// <summary>Preference key of the count of games started since the app was installed.</summary>
    public const string PALY_GAME_COUNT = "game_count";
}
