using System.Collections;
using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// The skin shop: one page per rarity (Common, Rare, Legendary) in a scroll view that snaps to pages, each a grid
/// of its skins. Tapping an unlocked skin wears it; the random-unlock button buys a random locked skin of the page
/// shown for the page's price through a short draw in which a highlight runs over the locked items; the free-coins
/// button pays 100 coins for a watched video. Opened by the display through the panel loader as "Skin/SkinPanel",
/// built anew at every opening and destroyed when it closes. Every widget reference is set by its template
/// (scene/ShopTemplates.cs).
/// </summary>
public sealed class SkinPanel : Component
{
    public const string SkinPagePath = "UI/Skin/SkinPage";
    public const string SkinItemPath = "UI/Skin/SkinItem";
    public const string RiseTextPath = "UI/RiseText";
    public const string NotEnoughCoinText = "Not Enough Coin";

    /// <summary>The draw's highlight makes between this many and <see cref="MaxDrawSteps"/> steps, both included.</summary>
    public const int MinDrawSteps = 16, MaxDrawSteps = 23;
    public const float DrawStartSeconds = 0.1f;

    /// <summary>The longest pause between two steps of the highlight, reached at its last step.</summary>
    public const float DrawSlowdownSeconds = 0.2f;
    public const float FreeCoinDelaySeconds = 0.1f;
    public const string DrawStepLog = "当前滚动到：";

    public GameObject? panel;
    public SnapScrollView? pageScrollView;
    public Transform? scrollViewContent;
    public Button? unlockRandomBtn;
    public GameObject? freeDiamondVideoObj;
    public GameObject? freeDiamondLoadingObj;
    public Text? unlockRandomDiamondText;
    public Text? freeDiamondText;
    public GameObject? randomUnlockBottomMask;

    /// <summary>The balance shown on the panel.</summary>
    public Text? coinText;

    /// <summary>The arrows to the previous and the next page, each shown when there is such a page.</summary>
    public Button? prevPageBtn;
    public Button? nextPageBtn;

    private readonly Dictionary<SkinType, List<SkinItem>> m_skinItemDict = new();
    private int m_currentSelectPageIndex;
    private SkinType m_selectType = SkinType.Common;
    private int m_selectPosition = -1;
    private bool isRandomUnlocking;

    private readonly Action<int> _scrollChanged;
    private readonly Action<bool> _freeDiamondCallback;
    private readonly CoinEarnedDelegate _coinChanged;

    public SkinPanel()
    {
        _scrollChanged = OnScrollViewChanged;
        _freeDiamondCallback = GetFreeDiamondCallBack;
        _coinChanged = ShowCoins;
    }

    public int CurrentPageIndex => m_currentSelectPageIndex;
    public int CurrentPrice => SkinManager.skinUnlockPrice[m_currentSelectPageIndex];

    /// <summary>The selected item, or null when none is selected.</summary>
    public SkinItem? SelectedItem => ItemAt(m_selectType, m_selectPosition);

    /// <summary>The selected item's skin, or null when none is selected.</summary>
    public SkinBean? SelectedSkin => ItemAt(m_selectType, m_selectPosition)?.GetSkinData();

    /// <summary>The items of one page, in page order (empty for a page without skins).</summary>
    public IReadOnlyList<SkinItem> ItemsOf(SkinType type) =>
        m_skinItemDict.TryGetValue(type, out var list) ? list : Array.Empty<SkinItem>();

    protected override void Awake()
    {
        GameEvents.CoinValueChanged += _coinChanged;
        InitSkinList();
    }

    protected override void OnDestroy() => GameEvents.CoinValueChanged -= _coinChanged;

    private void InitSkinList()
    {
        var catalogue = SkinManager.Instance;
        for (int i = 0; i < SkinManager.skinTypes.Length; i++)
        {
            var type = SkinManager.skinTypes[i];
            var list = catalogue.GetSkinListByType(type) ?? new List<SkinBean>();
            var page = PanelManager.Instance.LoadResource<SkinPage>(SkinPagePath, scrollViewContent);
            page.InitPage(type);
            for (int index = 0; index < list.Count; index++)
            {
                var skin = list[index];
                var item = PanelManager.Instance.LoadResource<SkinItem>(SkinItemPath, page.gridView);
                item.InitItem(this, skin, index);
                if (!m_skinItemDict.TryGetValue(type, out var items)) m_skinItemDict[type] = items = new List<SkinItem>();
                items.Add(item);
                if (SkinManager.IsUseSkin(skin.name))
                {
                    m_selectPosition = index;
                    m_currentSelectPageIndex = i;
                    m_selectType = type;
                }
            }
        }
        UpdateRandomUnlockUI(false);
    }

    /// <summary>Refreshes the free-coins button and waits for a video to be ready.</summary>
    public void Show()
    {
        UpdateFreeDiamondStateUI();
        StartRoutine(BtnInteractableRoutine());
    }

    protected override void Start()
    {
        // The content shows from the first frame on, already on the page of the skin in use.
        panel?.SetActive(true);
        ShowCoins(CoinManager.Instance.GetCoin());
        if (pageScrollView != null)
        {
            pageScrollView.JumpToPage(m_currentSelectPageIndex);
            pageScrollView.SelectionChanged += _scrollChanged;
        }
        UpdatePageUI();
    }

    private void ShowCoins(int coins)
    {
        if (coinText != null) coinText.Value = coins.ToString(CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ pages and selection

    public void OnScrollViewChanged(int page)
    {
        if (pageScrollView == null) return;
        int index = pageScrollView.CurrentPage;
        if (index == m_currentSelectPageIndex) return;
        m_currentSelectPageIndex = index;
        UpdatePageUI();
    }

    public void UpdatePageUI()
    {
        var type = SkinManager.skinTypes[m_currentSelectPageIndex];
        unlockRandomBtn?.GameObject.SetActive(SkinManager.Instance.IsHaveNotUnlockSkin(type));
        if (unlockRandomDiamondText != null) unlockRandomDiamondText.Value = CurrentPrice.ToString(CultureInfo.InvariantCulture);
        if (freeDiamondText != null) freeDiamondText.Value = "+" + SkinConstants.REWARDVIDEO_FREE_DIAMOND.ToString(CultureInfo.InvariantCulture);
        prevPageBtn?.GameObject.SetActive(m_currentSelectPageIndex > 0);
        nextPageBtn?.GameObject.SetActive(m_currentSelectPageIndex < SkinManager.skinTypes.Length - 1);
    }

    public bool IsItemSelected(SkinType skinType, int position) => skinType == m_selectType && position == m_selectPosition;

    public bool IsRandomUnlocking() => isRandomUnlocking;

    public void SelectSkin(SkinBean skin, int position)
    {
        ItemAt(m_selectType, m_selectPosition)?.UpdateSelectStateUI(false, false);
        m_selectType = skin.type;
        m_selectPosition = position;
        if (!SkinManager.IsUnlockSkin(skin)) return;
        SkinManager.Instance.ChangeSkin(skin.name);
        ItemAt(m_selectType, m_selectPosition)?.UpdateSelectStateUI(true, false);
    }

    public void GetNewSkin(SkinBean? newSkin, int position)
    {
        if (newSkin == null || string.IsNullOrEmpty(newSkin.name)) return;
        SkinManager.Instance.UnlockSkin(newSkin.name);
        SelectSkin(newSkin, position);
    }

    private SkinItem? ItemAt(SkinType type, int position) =>
        position >= 0 && m_skinItemDict.TryGetValue(type, out var items) && position < items.Count ? items[position] : null;

    /// <summary>Previous and next page buttons: the scroll view moves by a page.</summary>
    public void OnBtnPrevPage()
    {
        if (!isRandomUnlocking) pageScrollView?.Previous();
    }

    public void OnBtnNextPage()
    {
        if (!isRandomUnlocking) pageScrollView?.Next();
    }

    // ------------------------------------------------------------------ random unlock

    public void OnBtnRandomUnlockSkin()
    {
        if (isRandomUnlocking) return;
        PlayClick();
        var type = SkinManager.skinTypes[m_currentSelectPageIndex];
        int price = CurrentPrice;
        if (CoinManager.Instance.CanAfford(price)) StartRoutine(UnlockRandomSkin(type, price));
        else ShowDiamondNotEnough();
    }

    /// <summary>The draw: a highlight runs over the page's locked items, slowing down, and the last one it lights is unlocked and worn.</summary>
    public IEnumerator UnlockRandomSkin(SkinType skinType, int price)
    {
        isRandomUnlocking = true;
        UpdateRandomUnlockUI(true);
        var items = ItemsOf(skinType);
        var locked = new List<int>();
        for (int i = 0; i < items.Count; i++)
            if (!SkinDataManager.IsUnlockSkin(items[i].GetSkinName())) locked.Add(i);
        int count = locked.Count;
        if (count == 0)
        {
            UpdatePageUI();
            isRandomUnlocking = false;
            UpdateRandomUnlockUI(false);
            yield break;
        }

        yield return Wait.Seconds(DrawStartSeconds);
        ItemAt(m_selectType, m_selectPosition)?.UpdateSelectStateUI(false, false);
        int current = -1;
        if (count == 1)
        {
            current = locked[0];
        }
        else
        {
            int n = Scene.Random.Next(MinDrawSteps, MaxDrawSteps + 1);
            for (int i = 0; i < n; i++)
            {
                if (current >= 0) items[current].SetRandomUnlockState(false);
                current = locked[i % count];
                Log.Info(DrawStepLog + current.ToString(CultureInfo.InvariantCulture));
                items[current].SetRandomUnlockState(true);
                yield return Wait.Seconds(i * DrawSlowdownSeconds / n);
            }
        }

        // The unlock, the skin in use and the coins are saved in one commit, or not at all.
        using (Prefs.BeginChange())
        {
            GetNewSkin(items[current].GetSkinData(), current);
            items[current].UpdateStateUI();
            CoinManager.Instance.SpendCoin(price);
        }
        UpdatePageUI();
        isRandomUnlocking = false;
        UpdateRandomUnlockUI(false);
    }

    public void UpdateRandomUnlockUI(bool isRandomUnlocking)
    {
        randomUnlockBottomMask?.SetActive(isRandomUnlocking);
        // The pages hold still while the highlight runs on the one shown.
        if (pageScrollView != null) pageScrollView.Interactable = !isRandomUnlocking;
    }

    public void ShowDiamondNotEnough()
    {
        if (unlockRandomBtn == null) return;
        var label = PanelManager.Instance.LoadResource<RiseText>(RiseTextPath, unlockRandomBtn.Transform);
        label.Init(NotEnoughCoinText);
    }

    // ------------------------------------------------------------------ free coins

    public void UpdateFreeDiamondStateUI()
    {
        bool ready = IsVideoReady();
        freeDiamondVideoObj?.SetActive(ready);
        freeDiamondLoadingObj?.SetActive(!ready);
    }

    private static bool IsVideoReady() => AdsManager.instance?.IsRewardedVideoAvailable() ?? false;

    /// <summary>Asks every frame whether a video is ready; once one is, shows the video face and ends.</summary>
    public IEnumerator BtnInteractableRoutine()
    {
        while (!IsVideoReady()) yield return null;
        UpdateFreeDiamondStateUI();
    }

    public void OnBtnFreeDiamond()
    {
        if (freeDiamondVideoObj == null || !freeDiamondVideoObj.ActiveSelf) return;
        PlayClick();
        AdsManager.instance?.ShowVideo(RewardVideoPlacement.FreeGetCoin, _freeDiamondCallback);
    }

    public void GetFreeDiamondCallBack(bool isSuccess)
    {
        // A panel closed since the video started has dropped the reward with its routines.
        if (isSuccess && this.IsAlive() && panel != null && panel.ActiveSelf) StartRoutine(AddDiamondRoutine());
    }

    public IEnumerator AddDiamondRoutine()
    {
        yield return Wait.Seconds(FreeCoinDelaySeconds);
        CoinManager.Instance.AddCoin(SkinConstants.REWARDVIDEO_FREE_DIAMOND, false, true);
    }

    // ------------------------------------------------------------------ closing

    public void OnBtnClose()
    {
        if (isRandomUnlocking) return;
        PlayClick();
        panel?.SetActive(false);
        StopAllRoutines();
        PanelManager.Instance.DestroyPanel(GameObject);
    }

    private static void PlayClick() => AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
}
