using Sinkball.Engine;

namespace Sinkball.Game.Services;

/// <summary>
/// The analytics service client: a scene object made from its template, inactive until the publisher layer
/// activates and initialises it. It records progression and design events with <see cref="LocalServices"/>;
/// events sent before it is initialised (analytics disabled, or a start-up that stopped) are not recorded.
/// The keys it is given are held in memory only and never written anywhere.
/// </summary>
public sealed class AnalyticsClient : Component
{
    public const string TemplatePath = "Services/Analytics";
    public const string ObjectName = "Analytics";

    private static AnalyticsClient? s_live;
    private static bool s_warnedNotInitialized;

    static AnalyticsClient() => EngineState.RegisterReset(static () =>
    {
        SettingsData = new AnalyticsSettings();
        IsInitialized = false;
        s_live = null;
        s_warnedNotInitialized = false;
    });

    public static AnalyticsSettings SettingsData { get; private set; } = new();
    public static bool IsInitialized { get; private set; }

    /// <summary>The client's object template: an inactive object carrying the client.</summary>
    public static Template CreateTemplate() => new(TemplatePath, static () =>
    {
        var go = new GameObject(ObjectName);
        go.SetActive(false);
        go.AddComponent<AnalyticsClient>();
        return go;
    });

    protected override void Awake()
    {
        if (!s_live.IsAlive()) s_live = this;
    }

    protected override void OnDestroy()
    {
        if (s_live != this) return;
        s_live = null;
        IsInitialized = false;
    }

    /// <summary>Starts the client with the first configured platform that has both keys. Needs an active client object.</summary>
    public static void Initialize()
    {
        if (IsInitialized) return;
        if (!s_live.IsAlive() || !s_live.GameObject.ActiveInHierarchy)
        {
            Log.Error("Analytics: cannot initialise, no active client object in the scene");
            return;
        }
        var settings = SettingsData;
        for (int i = 0; i < settings.Platforms.Count; i++)
        {
            if (settings.GameKeys[i].Length == 0 || settings.SecretKeys[i].Length == 0) continue;
            IsInitialized = true;
            if (InfoLog) Log.Info($"Analytics: initialised for {settings.Platforms[i]}, build {settings.Builds[i]}");
            return;
        }
        Log.Error("Analytics: cannot initialise, no platform has both a game key and a secret key");
    }

    private static bool InfoLog => SettingsData.InfoLogBuild;

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02)
    {
        if (!Accepting()) return;
        if (InfoLog) Log.Info($"Analytics: progression {status} {progression01}:{progression02}");
        LocalServices.Record("analytics", "progression", json =>
        {
            json.WriteString("status", status.ToString());
            json.WriteString("progression01", progression01);
            json.WriteString("progression02", progression02);
        });
    }

    public static void NewDesignEvent(string eventName)
    {
        if (!Accepting()) return;
        if (InfoLog) Log.Info($"Analytics: design {eventName}");
        LocalServices.Record("analytics", "design", json => json.WriteString("name", eventName));
    }

    public static void NewDesignEvent(string eventName, float eventValue)
    {
        if (!Accepting()) return;
        if (InfoLog) Log.Info($"Analytics: design {eventName} {eventValue}");
        LocalServices.Record("analytics", "design", json =>
        {
            json.WriteString("name", eventName);
            LocalServices.WriteValue(json, "value", eventValue);
        });
    }

    private static bool Accepting()
    {
        if (IsInitialized) return true;
        if (!s_warnedNotInitialized)
        {
            s_warnedNotInitialized = true;
            Log.Warning("Analytics: the client is not initialised; its events are not recorded");
        }
        return false;
    }
}
