using Sinkball.Engine;

namespace Sinkball.Game.Services;

/// <summary>
/// The social network's app-events client: named app events with parameters, recorded with
/// <see cref="LocalServices"/>. It records nothing until it is initialised.
/// </summary>
public static class SocialClient
{
    private static SocialSettings? s_settings;

    static SocialClient() => EngineState.RegisterReset(static () =>
    {
        s_settings = null;
        IsInitialized = false;
    });

    public static bool IsInitialized { get; private set; }

    /// <summary>The configured app id, read from the settings file on first use ("" when there is no file).</summary>
    public static string AppId => (s_settings ??= SettingsFile.Read<SocialSettings>(SocialSettings.FileName) ?? new SocialSettings()).AppId;

    /// <summary>Starts the client and then calls <paramref name="onInitComplete"/>; without an app id it stays uninitialised.</summary>
    public static void Init(Action? onInitComplete)
    {
        if (AppId.Length == 0) Log.Warning("Social client: no app id, not initialised");
        else IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public static void ActivateApp()
    {
        if (!IsInitialized) return;
        LocalServices.Record("social", "activate_app", static _ => { });
    }

    public static void LogAppEvent(string logEvent, float? valueToSum, IDictionary<string, object>? parameters)
    {
        if (!IsInitialized) return;
        LocalServices.Record("social", "app_event", json =>
        {
            json.WriteString("name", logEvent);
            if (valueToSum.HasValue) LocalServices.WriteValue(json, "valueToSum", valueToSum.Value);
            json.WritePropertyName("parameters");
            json.WriteStartObject();
            if (parameters != null)
                foreach (var (key, value) in parameters)
                {
                    json.WritePropertyName(key);
                    LocalServices.WriteValue(json, value);
                }
            json.WriteEndObject();
        });
    }
}
