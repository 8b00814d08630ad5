using Sinkball.Engine;

/// <summary>
/// Where a pop-up lays out its card: the display's safe area (<see cref="CanvasFit"/>: clear of the banner's strip and
/// of the frame-rate strip) between the main screen's top and bottom rows, which stay in view round the pop-up's
/// backdrop. Where the safe area is too short for the card there, the card covers what it must of the bottom row
/// first (its buttons are behind the backdrop) and only then of the top row (the level and the coins), and never
/// leaves the safe area while it fits in it. Its widget lies in a parent that covers the whole canvas (the pop-up,
/// whose backdrop dims the whole screen).
/// </summary>
public sealed class PanelArea : Component
{
    /// <summary>Reference pixels of height the card needs.</summary>
    public float cardHeight;

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        var area = GetComponent<Widget>();
        if (area?.Canvas is not { } canvas || canvas.GetComponent<CanvasFit>() is not { } fit) return;
        var (top, bottom) = fit.Insets();
        float room = Math.Max(0f, canvas.ReferenceRect.Height - top - bottom - cardHeight);
        float belowTop = Math.Min(room, Hud.RowDepth);
        fit.Place(area, belowTop, Math.Min(room - belowTop, Hud.RowDepth));
    }
}
