using Sinkball.Engine;

namespace HollamerNS;

/// <summary>
/// The one entry to the publisher's platform SDK. A device build answers through the native SDK
/// (<see cref="HollamerAndroid"/>); every other build answers through the editor simulation.
/// </summary>
#if ANDROID
public class HollamerSdk : HollamerAndroid
#else
public class HollamerSdk : HollamerEditor
#endif
{
    internal static HollamerBase? instance;

    private static Scene? s_clockScene;
    private static double s_clockBase;

    static HollamerSdk() => EngineState.RegisterReset(static () =>
    {
        if (instance is HollamerEditor editor) editor.StopWorker();
        instance = null;
        s_clockScene = null;
        s_clockBase = 0;
    });

    protected HollamerSdk() { }

    public static HollamerBase getInstance() => instance ??= new HollamerSdk();

    /// <summary>Seconds since 1970-01-01 00:00 UTC, to the nearest whole second (see <see cref="ClockSeconds"/>).</summary>
    public static long GetTimeStamp() => (long)Math.Round(ClockSeconds(), MidpointRounding.AwayFromZero);

    /// <summary>
    /// Seconds since 1970-01-01 00:00 UTC as the running scene sees them: set from the wall clock to a whole
    /// second once, then carried forward by the scene's unscaled time. In a window that follows real time; in a
    /// headless run at fixed steps it follows the steps, so a fake ad lasts its seconds of game frames there too.
    /// Without a scene it is the wall clock.
    /// </summary>
    internal static double ClockSeconds()
    {
        double wall = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        var scene = Scene.Active;
        if (scene == null) return wall;
        if (!ReferenceEquals(scene, s_clockScene))
        {
            s_clockScene = scene;
            s_clockBase = Math.Floor(wall - scene.Time.UnscaledNow);
        }
        return s_clockBase + scene.Time.UnscaledNow;
    }
}
