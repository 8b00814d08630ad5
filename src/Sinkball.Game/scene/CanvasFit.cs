using System.Numerics;
using HollamerNS;
using Sinkball.Engine;

/// <summary>
/// Keeps the whole display on screen at any window shape: the canvas scales by the width on screens taller than
/// 720 × 1280 and by the height otherwise, so it always has at least that many reference pixels each way; and the
/// safe area leaves the strip of the banner free at the bottom, and the frame-rate strip at the top when it shows.
/// The pop-ups' areas (<see cref="PanelArea"/>) are laid out from the same insets, so whatever moves the display
/// moves them too.
/// </summary>
public sealed class CanvasFit : Component
{
    public CanvasScaler? scaler;
    public Widget? safeArea;
    public bool reserveBanner = true;

    /// <summary>Screen pixels kept free along the top edge (the frame-rate overlay's strip), or 0.</summary>
    public float reserveTop;

    protected override void Awake()
    {
        scaler ??= GetComponent<CanvasScaler>();
        Fit();
    }

    protected override void Update() => Fit();

    public void Fit()
    {
        var screen = Scene.Screen;
        if (scaler != null && screen.Width > 0 && screen.Height > 0)
        {
            var reference = scaler.ReferenceResolution;
            bool taller = screen.Height / (float)screen.Width > reference.Y / reference.X;
            scaler.MatchWidthOrHeight = taller ? 0f : 1f;
        }
        if (safeArea != null) Place(safeArea, 0f);
    }

    /// <summary>The reference pixels kept free at the top and at the bottom of the canvas on the screen as it is now.</summary>
    public (float Top, float Bottom) Insets()
    {
        var screen = Scene.Screen;
        if (scaler == null || screen.Width <= 0 || screen.Height <= 0) return (0f, 0f);
        float bottom = reserveBanner ? HollamerEditorBanner.Rect(screen.Width, screen.Height).Height / scaler.Scale : 0f;
        return (reserveTop / scaler.Scale, bottom);
    }

    /// <summary>
    /// Stretches <paramref name="area"/>, whose parent covers the canvas, over the safe area less
    /// <paramref name="belowTop"/> more reference pixels at its top and <paramref name="aboveBottom"/> at its bottom.
    /// </summary>
    public void Place(Widget area, float belowTop, float aboveBottom = 0f)
    {
        var (top, bottom) = Insets();
        top += belowTop;
        bottom += aboveBottom;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.Pivot = Box.Center;
        area.Size = new Vector2(0, -bottom - top);
        area.Position = new Vector2(0, (top - bottom) / 2);
    }
}
