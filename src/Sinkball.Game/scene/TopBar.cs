using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// Lays out the top row as its numbers grow: the coin pill at the right grows with the count (up to
/// <see cref="MaxPillShare"/> of the row), and the level caption takes the room between the corner button at the
/// left and the pill, centred on the screen while it fits there. Neither ever overlaps the other or the corner
/// button; a caption or count longer than its room is drawn smaller by the renderer, within its box.
/// </summary>
public sealed class TopBar : Component
{
    /// <summary>Room kept between the row's neighbours.</summary>
    public const float Gap = 12;

    /// <summary>Where the row starts: right of the corner button (settings on the main screen, restart while playing).</summary>
    public const float Left = Hud.Margin + Hud.CornerButton + Gap;

    public const float MinPillWidth = 180;

    /// <summary>The pill's share of the row at most (the caption keeps the rest).</summary>
    public const float MaxPillShare = 0.5f;

    /// <summary>The pill's room around its count: the coin icon on the left, a margin on the right.</summary>
    public const float CoinTextLeft = 84, CoinTextRight = 18;

    public Text? levelText;

    /// <summary>The chapter's name under the caption, laid out in the caption's room as the caption is.</summary>
    public Text? chapterText;
    public Image? pill;
    public Text? coinText;

    private (float Width, string Level, string Coins, string Chapter) m_laidOut;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    /// <summary>Places the caption and sizes the pill for the row's width and the texts shown now.</summary>
    public void Fit()
    {
        var bar = GetComponent<Widget>();
        if (bar == null || levelText == null || pill == null || coinText == null) return;
        var state = (bar.Rect.Width, levelText.Value, coinText.Value, chapterText?.Value ?? "");
        if (state == m_laidOut) return;
        m_laidOut = state;
        var (captionCentre, captionWidth, pillWidth) = Layout(state.Width, levelText.Value, levelText.FontSize, coinText.Value, coinText.FontSize);
        levelText.Position = new Vector2(captionCentre, levelText.Position.Y);
        levelText.Size = new Vector2(captionWidth, levelText.Size.Y);
        pill.Size = new Vector2(pillWidth, pill.Size.Y);
        if (chapterText == null) return;
        var (chapterCentre, chapterWidth, _) = Layout(state.Width, chapterText.Value, chapterText.FontSize, coinText.Value, coinText.FontSize);
        chapterText.Position = new Vector2(chapterCentre, chapterText.Position.Y);
        chapterText.Size = new Vector2(chapterWidth, chapterText.Size.Y);
    }

    /// <summary>
    /// The row's layout for a row <paramref name="rowWidth"/> reference pixels wide: the caption's centre (from the
    /// row's middle) and width, and the pill's width (the pill keeps to the right margin).
    /// </summary>
    public static (float CaptionCentre, float CaptionWidth, float PillWidth) Layout(float rowWidth, string caption, float captionSize, string coins, float coinSize)
    {
        float right = rowWidth - Hud.Margin;
        float room = MathF.Max(right - Left, 0);
        float pillWidth = Math.Clamp(CoinTextLeft + HudKit.TextWidth(coins, coinSize) + CoinTextRight, MinPillWidth, MathF.Max(MinPillWidth, room * MaxPillShare));
        float captionRight = right - pillWidth - Gap;
        // The caption's outline adds a little on each side.
        float wanted = HudKit.TextWidth(caption, captionSize) + captionSize * 0.15f;
        float width = MathF.Max(MathF.Min(wanted, captionRight - Left), 0);
        // Centred on the screen where it fits; else as near the middle as the room between its neighbours allows.
        float centre = Math.Clamp(rowWidth / 2, Left + width / 2, MathF.Max(Left + width / 2, captionRight - width / 2));
        return (centre - rowWidth / 2, width, pillWidth);
    }
}
