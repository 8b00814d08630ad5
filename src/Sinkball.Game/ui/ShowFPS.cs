using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// Draws the measured frame rate at the top of the screen: frames counted over a window of
/// <see cref="fpsMeasuringDelta"/> seconds, shown from the end of each window until the end of the next.
/// The label stands on a translucent strip along the top edge, so it reads over whatever is behind it; the
/// display keeps its widgets below the strip (<see cref="CanvasFit"/>), so the label covers none of them.
/// </summary>
public sealed class ShowFPS : Component
{
    public static readonly Color LabelColor = new(1f, 0.5f, 0f, 1f);
    public const float FontSize = 40f;

    /// <summary>The strip under the label: screen pixels high, across the whole top edge.</summary>
    public const float StripHeight = 48f;
    public static readonly Color StripColor = Color.FromHex(0x1F2433, 0.6f);

    public float fpsMeasuringDelta = 2f;
    private float timePassed;
    private int m_FrameCount;
    private float realtimeFPS;

    private string _label = "FPS: 0";
    private float _labelFps;

    public float RealtimeFps => realtimeFPS;

    /// <summary>The label's text, "FPS: " and the rate of the last finished window.</summary>
    public string Label
    {
        get
        {
            // The text changes once a window; a steady frame reuses it instead of formatting a new string.
            if (_labelFps != realtimeFPS)
            {
                _labelFps = realtimeFPS;
                _label = "FPS: " + realtimeFPS.ToString("G7", CultureInfo.InvariantCulture);
            }
            return _label;
        }
    }

    /// <summary>The label's rectangle on a screen of that width: 40 pixels left of the middle, at the top edge.</summary>
    public static GuiRect LabelRect(int screenWidth) => new(screenWidth / 2 - 40, 0, 200, 200);

    protected override void Start() => timePassed = 0f;

    protected override void Update()
    {
        m_FrameCount++;
        timePassed += Time.DeltaTime;
        if (timePassed > fpsMeasuringDelta)
        {
            realtimeFPS = m_FrameCount / timePassed;
            timePassed = 0f;
            m_FrameCount = 0;
        }
    }

    /// <summary>The strip's rectangle on a screen of that width.</summary>
    public static GuiRect StripRect(int screenWidth) => new(0, 0, screenWidth, StripHeight);

    protected override void OnGui(Gui gui)
    {
        gui.Box(StripRect(gui.ScreenWidth), "", StripColor, LabelColor, FontSize);
        gui.Label(LabelRect(gui.ScreenWidth), Label, LabelColor, FontSize);
    }
}
