using System.Collections;
using System.Globalization;
using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// The head-up display: the four level screens (main, playing, passed, failed), the coin count and the level label,
/// the tap guide over the next launcher, the settings panel with its sound and vibration toggles, the skin button,
/// and the result buttons (next level with its coin flight, restart, skip level by rewarded video).
/// Every reference is filled in by the scene (scene/Hud.cs).
/// </summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    public const string VibrationOnSprite = "Textures/UI/VibrationOn";
    public const string VibrationOffSprite = "Textures/UI/VibrationOff";
    public const string SoundOnSprite = "Textures/UI/SoundOn";
    public const string SoundOffSprite = "Textures/UI/SoundOff";
    public const string FlyCoinPath = "Prefabs/UI/FlyCoin";
    public const string SkinPanelName = "Skin/SkinPanel";
    public const string SettingsPanelName = "Settings";

    public GameObject? mainUI;
    public GameObject? playingUI;
    public GameObject? levelPassedUI;
    public GameObject? levelFailedUI;
    public Text? coinText;
    public Image? coinImage;
    public Text? levelText;
    public Text? chapterText;
    public GameObject? guideUI;
    public GameObject? guideHand;
    public GameObject? settingsUI;
    public Image? vibrationImage;
    public Image? soundImage;
    public GameObject? rewardCoin;
    private bool m_isNextLevelAnimationPlaying;
    private Shooter? m_guideShooter;

    private readonly CoinEarnedDelegate _coinChanged;

    public UIManager() => _coinChanged = CoinChanged;

    /// <summary>The level label as shown ("LEVEL 5").</summary>
    public string LevelLabel { get; private set; } = "";

    /// <summary>The name of the level's chapter as shown under the level label ("" when the chapters file gives none).</summary>
    public string ChapterLabel { get; private set; } = "";

    /// <summary>The coin count as shown.</summary>
    public int ShownCoins { get; private set; }

    /// <summary>The screen point of the launcher the guide hand points at (x, y in pixels, z the distance from the camera), as of its last placing.</summary>
    public Vector3 GuidePoint { get; private set; }

    /// <summary>True from a press of the next-level button until the next level has been built.</summary>
    public bool IsNextLevelAnimationPlaying => m_isNextLevelAnimationPlaying;

    /// <summary>The coin-flight effects started so far (one per flight).</summary>
    public int CoinFlightCount { get; private set; }

    public HudScreen Screen =>
        levelPassedUI?.ActiveSelf == true ? HudScreen.Passed :
        levelFailedUI?.ActiveSelf == true ? HudScreen.Failed :
        playingUI?.ActiveSelf == true ? HudScreen.Playing : HudScreen.Main;

    protected override void Awake() => GameEvents.CoinValueChanged += _coinChanged;

    protected override void OnDestroy() => GameEvents.CoinValueChanged -= _coinChanged;

    protected override void Start()
    {
        UpdateSettingsUI();
        Reset();
    }

    // ------------------------------------------------------------------ screens

    public void Reset()
    {
        mainUI?.SetActive(true);
        playingUI?.SetActive(false);
        levelPassedUI?.SetActive(false);
        levelFailedUI?.SetActive(false);
        guideUI?.SetActive(GameManager.IsNeedGuide);
        UpdateLevelUI();
        settingsUI?.SetActive(false);
    }

    public void StartGame()
    {
        mainUI?.SetActive(false);
        playingUI?.SetActive(true);
        levelPassedUI?.SetActive(false);
        levelFailedUI?.SetActive(false);
    }

    public void LevelPassed()
    {
        mainUI?.SetActive(false);
        playingUI?.SetActive(false);
        levelPassedUI?.SetActive(true);
        levelFailedUI?.SetActive(false);
        guideUI?.SetActive(false);
    }

    public void LevelFailed()
    {
        mainUI?.SetActive(false);
        playingUI?.SetActive(false);
        levelPassedUI?.SetActive(false);
        levelFailedUI?.SetActive(true);
        guideUI?.SetActive(false);
    }

    // ------------------------------------------------------------------ guide, coins, level, settings icons

    public void UpdateGuideUI(bool isShow, Shooter? shooter)
    {
        if (GameManager.IsNeedGuide && isShow && shooter.IsAlive()) PointGuideAt(shooter!);
        else
        {
            m_guideShooter = null;
            guideUI?.SetActive(false);
        }
    }

    /// <summary>Shows the guide with the hand over a launcher, on any level (the tap guide above, and the hint).</summary>
    public void PointGuideAt(Shooter shooter)
    {
        guideUI?.SetActive(true);
        m_guideShooter = shooter;
        PlaceGuideHand();
    }

    /// <summary>
    /// How far in front of a launcher's centre (towards the camera, which looks along +z) the hand points: its front
    /// edge (its body is 0.86 wide), just below the ball count on screen, so the hand does not hide the count.
    /// </summary>
    public const float GuideEdgeOffset = 0.4f;

    // The window may change shape, and the camera's view with it: the hand stays on its launcher.
    protected override void Update()
    {
        if (m_guideShooter != null && guideUI?.ActiveSelf == true) PlaceGuideHand();
    }

    private void PlaceGuideHand()
    {
        var camera = Scene.MainCamera;
        if (camera == null || !m_guideShooter.IsAlive()) return;
        var launcher = m_guideShooter.Transform.Position;
        GuidePoint = camera.WorldToScreenPoint(launcher, Scene.Screen.Width, Scene.Screen.Height);
        if (guideHand == null) return;
        var tip = camera.WorldToScreenPoint(launcher - new Vector3(0, 0, GuideEdgeOffset), Scene.Screen.Width, Scene.Screen.Height);
        // The canvas works in screen pixels: the hand's pivot (its fingertip) goes onto the launcher's front edge.
        if (guideHand.GetComponent<Widget>() is { } hand) hand.SetScreenPosition(new Vector2(tip.X, tip.Y));
        else guideHand.Transform.Position = tip;
    }

    public void UpdateCoin(int coin, bool showAnimation)
    {
        ShownCoins = coin;
        if (coinText == null) return;
        coinText.Value = coin.ToString(CultureInfo.InvariantCulture);
        if (showAnimation) coinText.GetComponent<TweenComponent>()?.Restart();
    }

    public void UpdateLevelUI()
    {
        LevelLabel = "LEVEL " + GameManager.currentLevel.ToString(CultureInfo.InvariantCulture);
        if (levelText != null) levelText.Value = LevelLabel;
        ChapterLabel = LevelManager.Instance.ChapterOf(GameManager.currentLevel).Name;
        if (chapterText != null) chapterText.Value = ChapterLabel;
    }

    public void UpdateSettingsUI()
    {
        var audio = AudioManager.Instance;
        if (vibrationImage != null) vibrationImage.Sprite = audio.IsTaptic() ? VibrationOnSprite : VibrationOffSprite;
        if (soundImage != null) soundImage.Sprite = audio.IsMute() ? SoundOffSprite : SoundOnSprite;
    }

    public void CoinChanged(int coin) => UpdateCoin(coin, false);

    // ------------------------------------------------------------------ buttons

    public void OnBtnSettings()
    {
        PlayClick();
        var debug = DebugManager.Instance;
        if (debug.IsDebug())
        {
            debug.ShowDebugPanel(true);
            return;
        }
        if (settingsUI == null) return;
        settingsUI.SetActive(!settingsUI.ActiveInHierarchy);
    }

    /// <summary>The settings panel's third button: the desktop's settings card (volume, full screen, frame cap, quality).</summary>
    public void OnBtnMoreSettings()
    {
        PlayClick();
        settingsUI?.SetActive(false);
        OpenSettingsPanel();
    }

    /// <summary>Opens the settings card over whatever is shown (the pause card included).</summary>
    public void OpenSettingsPanel() => PanelManager.Instance.CreatePanel<SettingsPanel>(SettingsPanelName, PauseManager.PanelLayer);

    public void OnBtnSkin()
    {
        PlayClick();
        var shop = PanelManager.Instance.CreatePanel<SkinPanel>(SkinPanelName, 1);
        shop?.Show();
    }

    public void OnBtnSound()
    {
        var audio = AudioManager.Instance;
        audio.SetVolume();
        UpdateSettingsUI();
        PlayClick();
    }

    public void OnBtnVibration()
    {
        var audio = AudioManager.Instance;
        audio.SetTaptic();
        UpdateSettingsUI();
        PlayClick();
        audio.Taptic(ImpactLevel.Medium);
    }

    public void OnBtnSkipLevel()
    {
        PlayClick();
        // The answer comes when the video ends, seconds later: it skips the board it was asked for, and nothing once
        // a restart or the next level has replaced that board. Without the publisher layer there is no video to
        // watch, so the level cannot be skipped.
        var board = LevelManager.Instance.GetCurrentLevelModel();
        AdsManager.instance?.ShowVideo(RewardVideoPlacement.SkipLevel, isSuccess =>
        {
            if (board == LevelManager.Instance.GetCurrentLevelModel()) SkipLevelCallBack(isSuccess);
        });
    }

    public void SkipLevelCallBack(bool isSuccess)
    {
        // The balls roll on behind the video and may win the level before it ends: a level is passed once.
        if (isSuccess && GameManager.Instance.GetStatus() != GameStatus.LevelPassed) GameManager.Instance.LevelPassed();
    }

    public void OnBtnNextLevel()
    {
        if (m_isNextLevelAnimationPlaying) return;
        m_isNextLevelAnimationPlaying = true;
        PlayClick();
        StartRoutine(FlyCoinIEnumerator());
    }

    public void OnBtnRestart()
    {
        PlayClick();
        GameManager.Instance.Restart();
        AdsManager.instance?.ShowInterstitial(InterstitialAdPlacement.None, null);
    }

    public IEnumerator FlyCoinIEnumerator()
    {
        yield return Wait.Seconds(0.1f);

        var copy = Resources.Instantiate(FlyCoinPath, rewardCoin?.Transform);
        var animation = copy.GetComponent<Animation>()
                        ?? throw new InvalidOperationException($"'{FlyCoinPath}' has no animation on its root");
        CoinFlightCount++;
        while (animation.IsPlaying) yield return null;

        var target = coinImage != null ? coinImage.PivotScreenPoint : Vector2.Zero;
        var tweens = Scene.Tweens;
        for (int i = 0; i < copy.Transform.ChildCount; i++)
        {
            var image = copy.Transform.GetChild(i).GameObject.GetComponent<Image>();
            if (image == null) continue;
            var from = image.PivotScreenPoint;
            tweens.Sequence()
                .Append(tweens.Value(image, 0f, 1f, 0.5f, p => image.SetScreenPosition(Vector2.Lerp(from, target, p))))
                .AppendInterval(0.3f)
                .Append(tweens.Fade(image, 0f, 0.2f));
        }
        yield return Wait.Seconds(0.4f);

        UpdateCoin(CoinManager.Instance.GetCoin(), true);
        Destroy(copy);
        yield return Wait.Seconds(0.5f);

        GameManager.Instance.NextLevel();
        AdsManager.instance?.ShowInterstitial(InterstitialAdPlacement.None, null);
        m_isNextLevelAnimationPlaying = false;
    }

    private static void PlayClick() => AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
}
