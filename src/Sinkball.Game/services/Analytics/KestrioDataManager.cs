using Sinkball.Engine;

namespace KestrioInternal;

/// <summary>The publisher layer's persistent values; every read and write goes straight to the preference store.</summary>
public static class KestrioDataManager
{
    /// <summary>Games started since the app was installed; never reset.</summary>
    public static int GameCounut
    {
        get => Prefs.GetInt(KestrioConstants.PALY_GAME_COUNT, 0);
        set => Prefs.SetInt(KestrioConstants.PALY_GAME_COUNT, value);
    }
}
