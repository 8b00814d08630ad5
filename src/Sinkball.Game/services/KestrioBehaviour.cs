using HollamerNS;
using Kestrio.Internal.Ads;
using Kestrio.Internal.Logger;
using Sinkball.Engine;
using Sinkball.Game.Services;

namespace KestrioInternal;

/// <summary>
/// The publisher layer's start-up object, at the root of the scene. When created it brings the services up in
/// order: settings, social client, analytics client, ads, then the platform SDK, whose start is followed 2 s
/// later by the banner. A start-up check that fails logs its error and stops the rest of the start-up, so that
/// run has no ads and no platform SDK. It also re-applies the design resolution when the app comes back from
/// a pause (on the desktop: the window regains focus or is restored).
/// </summary>
public sealed class KestrioBehaviour : Component
{
    public const float BannerDelaySeconds = 2.0f;
    public const string SocialPlaceholderProductName = "KestrioSauce";
    private const string Tag = "KestrioSauceBehaviour";
    private const int DesignWidth = 720;
    private const int DesignHeight = 1280;
    private const float DesignAspect = 0.5625f;

    private static KestrioBehaviour? _instance;
    private static bool _isInitialized;

    static KestrioBehaviour() => EngineState.RegisterReset(static () =>
    {
        _instance = null;
        _isInitialized = false;
    });

    /// <summary>The analytics client's object template (assigned when the scene is built).</summary>
    public Template? _analyticsTemplate;

    private KestrioSettings? _settings;

    /// <summary>The remembered design resolution; 0 until computed.</summary>
    public int scaleWidth;
    public int scaleHeight;

    /// <summary>The live service object.</summary>
    public static KestrioBehaviour? Instance => _instance;

    internal static bool IsInitialized => _isInitialized;

    protected override void Awake()
    {
        try
        {
            Initialize();
        }
        catch (Exception e) when (e is KestrioStartupException or InvalidDataException or ResourcePathException)
        {
            Log.Error("KestrioSauce start-up stopped: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Error("KestrioSauce start-up stopped: " + e);
        }
    }

    /// <summary>The start-up steps; an exception ends them where it is raised.</summary>
    internal void Initialize()
    {
        if (Transform.Parent != null)
            throw new KestrioStartupException("The KestrioSauce object's template has to be at the root level of the scene hierarchy, not under '" + Transform.Parent.GameObject.Name + "'.");

        _settings = KestrioSettings.Load();

        if (_isInitialized)
        {
            KestrioLogger.Warn("KestrioSauce is already initialized! Please avoid creating multiple instance of KestrioSauce. This object will be destroyed...");
            Destroy(GameObject);
            return;
        }

        // The game has a single scene for the whole run, so this object lives as long as the app.
        _instance = this;

        if (_settings == null)
            throw new KestrioStartupException($"Can't find KestrioSauce settings file. Please check that content/{KestrioSettings.FileName} is installed next to the game.");

        KestrioLogger.Log(Tag, "Initializing KestrioSauce v" + KestrioSauce.VERSION + " on " + Name);

        InitSocialClient();
        InitAnalyticsClient(_settings);
        InitKestrioAds(_settings);
        InitHollamerSDK();
    }

    protected override void Start()
    {
        if (!_isInitialized) _isInitialized = true;
    }

    // ---------------------------------------------------------------- social client

    private void InitSocialClient()
    {
        string appId = SocialClient.AppId;
        if (appId.Length == 0)
            throw new KestrioStartupException($"The social client's app id is empty. Fill it in content/{SocialSettings.FileName}.");
        if (appId == "0" && AppInfo.ProductName != SocialPlaceholderProductName)
            throw new KestrioStartupException($"The social client's app id is still its placeholder \"0\". Set the game's own app id in content/{SocialSettings.FileName}.");

        KestrioLogger.Log(Tag, "Initializing the social client ...");
        if (SocialClient.IsInitialized)
        {
            SocialClient.ActivateApp();
            return;
        }
        KestrioLogger.Log(Tag, "The social client is not initialized yet, initializing it ...");
        SocialClient.Init(InitCallback);
    }

    private static void InitCallback()
    {
        if (SocialClient.IsInitialized)
        {
            KestrioLogger.Log(Tag, "Social client initialization completed.");
            SocialClient.ActivateApp();
        }
        else
        {
            KestrioLogger.Log(Tag, "The social client failed to initialize.");
        }
    }

    // ---------------------------------------------------------------- analytics client

    private void InitAnalyticsClient(KestrioSettings settings)
    {
        bool hasGameKey = settings.AnalyticsAndroidGameKey.Length > 0;
        bool hasSecretKey = settings.AnalyticsAndroidSecretKey.Length > 0;

        if (FindAnalyticsClient() != null)
            throw new KestrioStartupException("An analytics client object is already in the scene. Remove it: KestrioSauce creates the analytics client itself.");

        var template = _analyticsTemplate ?? throw new KestrioStartupException("The KestrioSauce object has no analytics client template assigned.");
        var analyticsObject = Scene.Instantiate(template);
        KestrioLogger.Log(Tag, "Checking the Android analytics configuration ...");

        if (!hasGameKey && !hasSecretKey)
        {
            KestrioLogger.Log(Tag, "No Android analytics keys: Android analytics is disabled.");
            return;
        }
        if (!hasGameKey || !hasSecretKey)
            throw new KestrioStartupException("KestrioSauce Settings needs both Android game and secret keys! Go to content/" + KestrioSettings.FileName + " and set them, or leave those fields empty to disable Android analytics.");

        AddOrUpdatePlatform(AnalyticsPlatform.Android, settings.AnalyticsAndroidGameKey, settings.AnalyticsAndroidSecretKey);
        AnalyticsClient.SettingsData.InfoLogBuild = false;
        AnalyticsClient.SettingsData.InfoLogEditor = false;
        analyticsObject.SetActive(true);
        AnalyticsClient.Initialize();
    }

    private AnalyticsClient? FindAnalyticsClient()
    {
        foreach (var root in Scene.Roots)
        {
            if (!root.IsAlive()) continue;
            var found = root.GetComponentInChildren<AnalyticsClient>(includeInactive: true);
            if (found.IsAlive()) return found;
        }
        return null;
    }

    private static void AddOrUpdatePlatform(AnalyticsPlatform platform, string gameKey, string secretKey)
    {
        var settings = AnalyticsClient.SettingsData;
        if (!settings.HasPlatform(platform)) settings.AddPlatform(platform);
        int index = settings.IndexOf(platform);
        settings.UpdateGameKey(index, gameKey);
        settings.UpdateSecretKey(index, secretKey);
        settings.UpdateBuild(index, AppInfo.Version);
    }

    // ---------------------------------------------------------------- ads and the platform SDK

    private static void InitKestrioAds(KestrioSettings settings)
    {
        var units = settings.AndroidAdUnits;
        KestrioAds.SetAdUnit(AdUnitType.Banner, units.BannerAdUnit);
        KestrioAds.SetAdUnit(AdUnitType.Interstitial, units.InterstitialAdUnit);
        KestrioAds.SetAdUnit(AdUnitType.RewardedVideo, units.RewardedVideoAdUnit);
        KestrioAds.Init(settings);
    }

    private void InitHollamerSDK()
    {
        KestrioLogger.Log(Tag, "Kestrio InitHollamerSDK");
        HollamerSdk.getInstance().init(OnSdkStarted, OnSdkFailed);
    }

    private void OnSdkStarted(InitSuccessResult result)
    {
        KestrioLogger.Log(Tag, "Kestrio InitSuccessResult");
        if (this.IsAlive()) Invoke(BannerDelaySeconds, ShowBanner);
    }

    private static void OnSdkFailed(HollamerSDKError? error) => KestrioLogger.Log(Tag, "Kestrio HollamerSDKError");

    public void ShowBanner()
    {
        var ads = AdsManager.instance;
        if (!ads.IsAlive())
        {
            KestrioLogger.Warn(Tag, "No AdsManager in the scene: the banner is not shown.");
            return;
        }
        ads.ShowBanner();
    }

    // ---------------------------------------------------------------- design resolution

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) SetDesignContentScale();
    }

    /// <summary>
    /// Renders the game's frame at the design resolution (720 wide, or 1280 high, keeping the screen's aspect)
    /// when the screen is wider than that. The lowest bit of the width is flipped at every call, which makes each
    /// call a real change of resolution. It sets the resolution of the frame the game renders (the desktop scales
    /// that frame into its window); the window itself is left alone.
    /// </summary>
    public void SetDesignContentScale()
    {
        var screen = Scene.Screen;
        if (scaleWidth == 0 && scaleHeight == 0)
        {
            int w = screen.Width, h = screen.Height;
            if (w <= 0 || h <= 0) return;
            float r = (float)w / h;
            int width, height;
            if (r > DesignAspect)
            {
                width = (int)MathF.Floor(r * DesignHeight);
                height = DesignHeight;
            }
            else if (r < DesignAspect)
            {
                width = DesignWidth;
                height = (int)MathF.Floor(DesignWidth / r);
            }
            else
            {
                width = DesignWidth;
                height = DesignHeight;
            }
            if ((float)width / w < 1)
            {
                scaleWidth = width;
                scaleHeight = height;
            }
        }

        if (scaleWidth == 0 && scaleHeight != 0) return;
        if (scaleWidth >= 1 && scaleHeight >= 1)
        {
            scaleWidth ^= 1;
            screen.SetResolution(scaleWidth, scaleHeight);
        }
    }
}
