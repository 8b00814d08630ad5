using System.Globalization;
using System.Numerics;
using Sinkball.Engine;

public enum HudScreen { Main, Playing, Passed, Failed }

/// <summary>The head-up display: the four level screens, the level label, the coin count and the tap guide.</summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    public GameObject? mainUI;
    public GameObject? playingUI;
    public GameObject? levelPassedUI;
    public GameObject? levelFailedUI;
    public GameObject? guideUI;
    public GameObject? guideHand;
    public GameObject? settingsUI;

    private readonly CoinEarnedDelegate _coinChanged;

    public UIManager() => _coinChanged = CoinChanged;

    public string LevelLabel { get; private set; } = "";
    public int ShownCoins { get; private set; }
    public Vector3 GuidePoint { get; private set; }

    public HudScreen Screen =>
        levelPassedUI?.ActiveSelf == true ? HudScreen.Passed :
        levelFailedUI?.ActiveSelf == true ? HudScreen.Failed :
        playingUI?.ActiveSelf == true ? HudScreen.Playing : HudScreen.Main;

    protected override void Awake() => GameEvents.CoinValueChanged += _coinChanged;

    protected override void OnDestroy() => GameEvents.CoinValueChanged -= _coinChanged;

    protected override void Start() => Reset();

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

    public void UpdateGuideUI(bool isShow, Shooter? shooter)
    {
        if (GameManager.IsNeedGuide && isShow && shooter.IsAlive())
        {
            guideUI?.SetActive(true);
            var camera = Scene.MainCamera;
            if (camera == null) return;
            GuidePoint = camera.WorldToScreenPoint(shooter.Transform.Position, Scene.Screen.Width, Scene.Screen.Height);
            if (guideHand != null) guideHand.Transform.Position = GuidePoint;
        }
        else
        {
            guideUI?.SetActive(false);
        }
    }

    public void UpdateCoin(int coin, bool showAnimation) => ShownCoins = coin;

    public void UpdateLevelUI() => LevelLabel = "LEVEL " + GameManager.currentLevel.ToString(CultureInfo.InvariantCulture);

    public void CoinChanged(int coin) => UpdateCoin(coin, false);
}
