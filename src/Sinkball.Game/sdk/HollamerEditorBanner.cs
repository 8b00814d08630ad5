using System.Numerics;
using Sinkball.Engine;

namespace HollamerNS;

/// <summary>
/// The simulated banner: a strip along the bottom of the screen, drawn while its object is active. Like a real
/// banner it takes its own taps: a click on it is logged and goes no further.
/// </summary>
public sealed class HollamerEditorBanner : Component, IPointerTarget
{
    public const string Text = "Test banner";
    public const string ClickLine = "Test banner clicked";
    internal static readonly Color Background = Color.FromHex(0x2B6CB0);

    /// <summary>
    /// The strip's rectangle on a screen of the given size: 100 pixels high on the 720 × 1280 reference, scaled as
    /// the interface is (by the shorter fit), so a wide window does not give it a quarter of its height.
    /// </summary>
    public static GuiRect Rect(float width, float height)
    {
        float h = 100 * Scale(width, height);
        return new GuiRect(0, height - h, width, h);
    }

    /// <summary>Screen pixels per reference pixel of the 720 × 1280 reference: the shorter fit, as the interface's.</summary>
    internal static float Scale(float width, float height) => MathF.Min(width / 720f, height / 1280f);

    // The banner starts hidden; the simulation shows it when the game asks for it.
    protected override void Awake()
    {
        Scene.EventSystem.Register(this);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy() => Scene.EventSystem.Unregister(this);

    protected override void OnGui(Gui gui) =>
        gui.Box(Rect(gui.ScreenWidth, gui.ScreenHeight), Text, Background, Color.White, 30 * Scale(gui.ScreenWidth, gui.ScreenHeight));

    // Over the interface (on a device it is a view of its own), under a full-screen ad.
    bool IPointerTarget.HitTest(Vector2 screenPoint) => Rect(Scene.Screen.Width, Scene.Screen.Height).Contains(screenPoint);
    bool IPointerTarget.Selectable => false;
    int IPointerTarget.DrawOrder => int.MaxValue - 1;
    bool IPointerTarget.IsBlocker => true;
    void IPointerTarget.OnPointerEnter() { }
    void IPointerTarget.OnPointerExit() { }
    void IPointerTarget.OnPointerDown() { }

    void IPointerTarget.OnPointerUp(bool inside)
    {
        if (inside) Log.Info(ClickLine);
    }
}
