using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// The testers' panel: jump to a level, step one level back or forward, add coins, unlock every skin, wipe the
/// stored player data. It starts hidden; with debug mode on, the settings button opens it instead of the settings
/// panel. Debug mode is set when the scene is built and nothing in the game changes it.
/// </summary>
public sealed class DebugManager : MonoSingleton<DebugManager>
{
    public bool m_isOpenDebug;
    public GameObject? m_debugPanel;
    public InputField? m_levelInput;
    public InputField? m_addCoinInput;

    protected override void Awake() => ShowDebugPanel(false);

    public bool IsDebug() => m_isOpenDebug;

    /// <summary>Whether the panel is up.</summary>
    public bool IsPanelShown => m_debugPanel != null && m_debugPanel.ActiveInHierarchy;

    public void ShowDebugPanel(bool isShow)
    {
        m_debugPanel?.SetActive(isShow);
        if (isShow) Config();
    }

    public void Config() => m_levelInput?.SetTextWithoutNotify(DataManager.Level.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Deletes every stored key. The board, its game and the settings stay as they are; the catalogue's unlock lists,
    /// the balance and the skin in use are read again, so the shop, its draw and the balance on screen agree with the
    /// store (the default skin, every other skin locked, the starting coins).
    /// </summary>
    public void ClearLocalData()
    {
        Prefs.DeleteAll();
        SkinManager.Instance.ReadUnlockState();
        CoinManager.Instance.ReadStore();
        PlayerSettings.ReadStore();
        GameEvents.SendSkinChangedEvent(SkinDataManager.UseSkinName);
    }

    public void OnBtnChangeLevel()
    {
        string text = m_levelInput?.Value ?? "";
        if (text.Length == 0) return;
        if (!TryParse(text, out int n)) return;
        DataManager.Level = n > 1 ? n : 1;
        GameManager.Instance.Restart();
    }

    public void OnBtnPrevLevel()
    {
        DataManager.Level = Math.Max(DataManager.Level - 1, 1);
        GameManager.Instance.Restart();
    }

    public void OnBtnNextLevel()
    {
        DataManager.Level = DataManager.Level == int.MaxValue ? int.MaxValue : DataManager.Level + 1;
        GameManager.Instance.Restart();
    }

    public void OnBtnAddCoin()
    {
        string text = m_addCoinInput?.Value ?? "";
        Log.Info("OnAddCoin : " + text);
        if (text.Length == 0) return;
        if (!TryParse(text, out int amount)) return;
        CoinManager.Instance.AddCoin(amount, false, true);
    }

    public void OnBtnUnlockSkin()
    {
        var skins = SkinManager.Instance.GetSkinList();
        if (skins == null || skins.Count == 0) return;
        // Unlocking works on a copy: the catalogue may rebuild its list while it is being walked.
        using var saveTogether = Prefs.BeginChange();
        foreach (var skin in skins.ToArray()) SkinManager.Instance.UnlockSkin(skin.name);
    }

    public void OnBtnClearData() => ClearLocalData();

    public void OnBtnClose() => ShowDebugPanel(false);

    private static bool TryParse(string text, out int value)
    {
        try
        {
            value = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error($"{e.GetType().Name}: {e.Message}");
            value = 0;
            return false;
        }
    }
}
