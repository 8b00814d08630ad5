using System.Numerics;
using HollamerNS;
using Sinkball.Engine;

/// <summary>
/// Keeps the whole display on screen at any window shape: the canvas scales by the width on screens taller than
/// 720 × 1280 and by the height otherwise, so it always has at least that many reference pixels each way; and the
/// safe area leaves the strip of the banner free at the bottom, and the frame-rate strip at the top when it shows.
/// </summary>
public sealed class CanvasFit : Component
{
    public CanvasScaler? scaler;
    public Widget? safeArea;
    public bool reserveBanner = true;

    /// <summary>Screen pixels kept free along the top edge (the frame-rate overlay's strip), or 0.</summary>
    public float reserveTop;

    /// <summary>Reference pixels kept free for the banner at the bottom, as of the last frame.</summary>
    public float BottomInset { get; private set; }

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
        if (safeArea == null) return;
        float inset = 0f, top = 0f;
        if (scaler != null && screen.Width > 0 && screen.Height > 0)
        {
            if (reserveBanner) inset = HollamerEditorBanner.Rect(screen.Width, screen.Height).Height / scaler.Scale;
            top = reserveTop / scaler.Scale;
        }
        BottomInset = inset;
        safeArea.AnchorMin = Vector2.Zero;
        safeArea.AnchorMax = Vector2.One;
        safeArea.Pivot = Box.Center;
        safeArea.Size = new Vector2(0, -inset - top);
        safeArea.Position = new Vector2(0, (top - inset) / 2);
    }
}
