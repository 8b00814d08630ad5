using System.Numerics;
using Sinkball.Engine;

namespace HollamerNS;

/// <summary>
/// Draws the editor simulation's fake ads over the game in the immediate-mode pass: a box over the whole screen
/// with the seconds left, a "clickAd" and an "exitAd" button. A fake rewarded video left alone reports its
/// completion, then its close, 5 to 6 seconds after it began; "exitAd" closes it unrewarded. A fake interstitial
/// always ends with its dismissal. While a fake ad is up it is a blocker over the whole screen: its taps reach
/// neither the board nor the interface underneath, as with a real full-screen ad.
/// <see cref="bannerExample"/> is the object standing for the banner; the simulation shows and hides it.
/// </summary>
public sealed class HollamerEditorAdOverlay : Component, IPointerTarget
{
    public const long AdSeconds = 5;

    private static HollamerEditor? s_rewardSource;
    private static HollamerEditor? s_interstitialSource;

    static HollamerEditorAdOverlay() => EngineState.RegisterReset(static () =>
    {
        shouldShowRward = false;
        rewardTs = 0;
        shouldShowInterstitial = false;
        intersititalTs = 0;
        gameEntry = "";
        instance = null;
        s_rewardSource = null;
        s_interstitialSource = null;
    });

    public static bool shouldShowRward { get; private set; }
    public static long rewardTs { get; private set; }
    public static bool shouldShowInterstitial { get; private set; }
    public static long intersititalTs { get; private set; }
    public static string gameEntry { get; private set; } = "";
    public static HollamerEditorAdOverlay? instance { get; private set; }

    /// <summary>Whether a fake full-screen ad is up. The event system then gives it the taps and keeps the keys from the game.</summary>
    public static bool IsShowingAd => shouldShowRward || shouldShowInterstitial;

    /// <summary>The object that stands for the banner (assigned when the scene is built).</summary>
    public GameObject? bannerExample;

    internal static readonly Color BoxBackground = new(0.05f, 0.05f, 0.08f, 0.92f);

    // The countdown texts change once a second; the frames in between draw the same string instead of a new one.
    private readonly CountdownText _rewardText = new("showing reward");
    private readonly CountdownText _interstitialText = new("showing interstitial ");

    private sealed class CountdownText(string prefix)
    {
        private long _seconds = -1;
        private string _text = "";

        public string For(long seconds)
        {
            if (seconds != _seconds)
            {
                _seconds = seconds;
                _text = prefix + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            return _text;
        }
    }

    protected override void Awake()
    {
        instance = this;
        Scene.EventSystem.Register(this);
    }

    protected override void OnDestroy()
    {
        Scene.EventSystem.Unregister(this);
        if (instance == this) instance = null;
    }

    internal static void StartRewardedVideo(HollamerEditor source, string entry)
    {
        gameEntry = entry;
        shouldShowRward = true;
        rewardTs = HollamerSdk.GetTimeStamp() + AdSeconds;
        s_rewardSource = source;
        source.reciveEvent(EditorEventName.reward_start, entry);
    }

    internal static void StartInterstitial(HollamerEditor source, string entry)
    {
        gameEntry = entry;
        shouldShowInterstitial = true;
        intersititalTs = HollamerSdk.GetTimeStamp() + AdSeconds;
        s_interstitialSource = source;
        source.reciveEvent(EditorEventName.inter_show, entry);
    }

    private static void RaiseReward(EditorEventName e) => s_rewardSource?.reciveEvent(e, gameEntry);

    private static void RaiseInterstitial(EditorEventName e) => s_interstitialSource?.reciveEvent(e, gameEntry);

    protected override void OnGui(Gui gui)
    {
        // Whole seconds against whole seconds: an ad asked for at a rounded time t ends once the rounded clock
        // passes t + 5, which is 5 to 6 seconds after it began.
        long now = HollamerSdk.GetTimeStamp();

        if (shouldShowRward)
        {
            if (now > rewardTs)
            {
                shouldShowRward = false;
                Log.Info("send complete");
                RaiseReward(EditorEventName.reward_complete);
                RaiseReward(EditorEventName.reward_close);
            }
            else
            {
                var (click, exit) = DrawAd(gui, _rewardText.For(Math.Max(0, rewardTs - now)));
                if (click) RaiseReward(EditorEventName.reward_click);
                if (exit)
                {
                    shouldShowRward = false;
                    RaiseReward(EditorEventName.reward_close);
                }
            }
        }

        if (shouldShowInterstitial)
        {
            if (now > intersititalTs)
            {
                shouldShowInterstitial = false;
                RaiseInterstitial(EditorEventName.inter_dismiss);
            }
            else
            {
                var (click, exit) = DrawAd(gui, _interstitialText.For(Math.Max(0, intersititalTs - now)));
                if (click) RaiseInterstitial(EditorEventName.inter_click);
                if (exit)
                {
                    shouldShowInterstitial = false;
                    RaiseInterstitial(EditorEventName.inter_dismiss);
                }
            }
        }
    }

    /// <summary>
    /// The rectangles of the two buttons on a screen of the given size, scaled as the interface is (by the shorter
    /// fit), so a wide window keeps them both on screen.
    /// </summary>
    internal static (GuiRect clickAd, GuiRect exitAd) ButtonRects(float width, float height)
    {
        float s = HollamerEditorBanner.Scale(width, height);
        float w = 320 * s, h = 96 * s;
        float x = (width - w) / 2;
        return (new GuiRect(x, height * 0.58f, w, h), new GuiRect(x, height * 0.58f + h + 32 * s, w, h));
    }

    private static (bool click, bool exit) DrawAd(Gui gui, string text)
    {
        float width = gui.ScreenWidth, height = gui.ScreenHeight;
        float s = HollamerEditorBanner.Scale(width, height);
        gui.Box(new GuiRect(0, 0, width, height), text, BoxBackground, Color.White, 44 * s);
        var (clickRect, exitRect) = ButtonRects(width, height);
        bool click = gui.Button(clickRect, "clickAd", 36 * s);
        bool exit = gui.Button(exitRect, "exitAd", 36 * s);
        return (click, exit);
    }

    // ---------------------------------------------------------------- the pointer shield

    bool IPointerTarget.HitTest(Vector2 screenPoint) => IsShowingAd;
    bool IPointerTarget.Selectable => false;
    int IPointerTarget.DrawOrder => int.MaxValue;
    bool IPointerTarget.IsBlocker => true;
    bool IPointerTarget.CoversScreen => IsShowingAd;
    void IPointerTarget.OnPointerEnter() { }
    void IPointerTarget.OnPointerExit() { }
    void IPointerTarget.OnPointerDown() { }
    void IPointerTarget.OnPointerUp(bool inside) { }
}
