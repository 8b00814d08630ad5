using Sinkball.Engine;

/// <summary>
/// Shows a button's state on its face: lighter under the pointer (a white face takes a faint tint), darker while
/// pressed, faded when it cannot be used.
/// </summary>
public sealed class ButtonTint : Component
{
    public Image? face;
    public Color baseColor = Color.White;

    private Button? _button;
    private int _state = -1;

    public const float HoverLighten = 0.12f;
    public const float PressDarken = 0.18f;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnDisable()
    {
        _state = -1;
        if (face != null) face.Color = baseColor;
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_button == null || face == null) return;
        int state = !_button.Interactable ? 3 : _button.Pressed ? 2 : _button.Hovered ? 1 : 0;
        if (state == _state) return;
        _state = state;
        face.Color = state switch
        {
            // A white face cannot get lighter: it takes a faint cool tint instead.
            1 => (HudKit.IsLight(baseColor)
                ? Color.Lerp(baseColor, HudColors.Cloud, 0.6f)
                : Color.Lerp(baseColor, Color.White, HoverLighten)).WithAlpha(baseColor.A),
            2 => Color.Lerp(baseColor, Color.Black, PressDarken).WithAlpha(baseColor.A),
            3 => Color.Lerp(baseColor, HudColors.Cloud, 0.6f).WithAlpha(baseColor.A * 0.8f),
            _ => baseColor,
        };
    }
}
