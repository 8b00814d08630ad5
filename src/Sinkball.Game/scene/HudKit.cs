using System.Numerics;
using HollamerNS;
using Sinkball.Engine;

/// <summary>
/// Where a widget sits in its parent, in reference pixels with y down: anchors (fractions of the parent), a pivot
/// (a fraction of itself), the pivot's offset from the anchor point and a size.
/// </summary>
public readonly record struct Box(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 MiddleLeft = new(0, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), BottomCenter = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>Anchored to one point of the parent, with the widget's matching point on it (top-left on top-left, ...).</summary>
    public static Box At(Vector2 anchor, float x, float y, float width, float height) =>
        new(anchor, anchor, anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored to one point of the parent, with its own pivot.</summary>
    public static Box At(Vector2 anchor, Vector2 pivot, float x, float y, float width, float height) =>
        new(anchor, anchor, pivot, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Over the whole parent.</summary>
    public static Box Fill => new(Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);

    /// <summary>Over the whole parent but for insets (left, top, right, bottom).</summary>
    public static Box Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, Center, new Vector2((left - right) / 2, (top - bottom) / 2), new Vector2(-(left + right), -(top + bottom)));

    public void ApplyTo(Widget w)
    {
        w.AnchorMin = AnchorMin;
        w.AnchorMax = AnchorMax;
        w.Pivot = Pivot;
        w.Position = Position;
        w.Size = Size;
    }
}

/// <summary>How a button looks: a rounded face over a darker lip, with an icon, a label or both.</summary>
public sealed record ButtonStyle
{
    public Color Face { get; init; } = HudColors.White;
    public Color Lip { get; init; } = HudColors.WhiteLip;
    public string? Icon { get; init; }
    public float IconSize { get; init; } = 64;
    public string? Label { get; init; }
    public float FontSize { get; init; } = 48;
    public Color LabelColor { get; init; } = HudColors.White;
    public float CornerRadius { get; init; } = 28;
}

/// <summary>The display's colours: bright, soft pastels with a dark slate for text on light ground.</summary>
public static class HudColors
{
    public static readonly Color Ink = Color.FromHex(0x3A3F55);
    public static readonly Color White = Color.FromHex(0xFFFFFF);
    public static readonly Color WhiteLip = Color.FromHex(0xC9D3E6);
    public static readonly Color Mint = Color.FromHex(0x5BC98C);
    public static readonly Color MintLip = Color.FromHex(0x3E9E6B);
    public static readonly Color MintText = Color.FromHex(0x3FB079);
    public static readonly Color Sky = Color.FromHex(0x4FA3F7);
    public static readonly Color SkyLip = Color.FromHex(0x2F7FD0);
    public static readonly Color Sun = Color.FromHex(0xFFB547);
    public static readonly Color SunLip = Color.FromHex(0xD98C1F);
    public static readonly Color Coral = Color.FromHex(0xFF7A59);
    public static readonly Color CoralLip = Color.FromHex(0xD4553A);
    public static readonly Color Lilac = Color.FromHex(0xB07CF2);
    public static readonly Color LilacLip = Color.FromHex(0x8756C9);
    public static readonly Color Mist = Color.FromHex(0xEEF1F8);
    public static readonly Color Cloud = Color.FromHex(0xD9DEEA);
    public static readonly Color SoftMint = Color.FromHex(0xBFEED3);
    public static readonly Color Backdrop = Color.FromHex(0x2B2F45, 0.55f);
    public static readonly Color Pill = Color.FromHex(0xFFFFFF, 0.92f);
}

/// <summary>Builds widgets: every button of the display is made by <see cref="Button"/>, in one place.</summary>
public static class HudKit
{
    /// <summary>Room between a button's icon and its label, and the least room at either end of the face.</summary>
    public const float IconGap = 14, ButtonPadding = 16;

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    public static T Add<T>(Transform parent, string name, Box box) where T : Widget, new()
    {
        var w = Node(parent, name).AddComponent<T>();
        box.ApplyTo(w);
        return w;
    }

    /// <summary>A plain layout widget (a screen, a bar, a container).</summary>
    public static Widget Group(Transform parent, string name, Box box) => Add<Widget>(parent, name, box);

    /// <summary>A rounded rectangle of colour, or a picture; it does not take the pointer.</summary>
    public static Image Image(Transform parent, string name, Box box, Color color, string? sprite = null, float cornerRadius = 0)
    {
        var image = Add<Image>(parent, name, box);
        image.Color = color;
        image.Sprite = sprite;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Text(Transform parent, string name, Box box, string value, float fontSize, Color color,
        bool bold = true, Color? outline = null, TextAlign align = TextAlign.Center)
    {
        var text = Add<Text>(parent, name, box);
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Outline = outline;
        text.Align = align;
        return text;
    }

    /// <summary>
    /// A button whose click calls <paramref name="onClick"/>; <paramref name="handlerName"/> names that handler (scripts
    /// press buttons by it). Its face brightens under the pointer and darkens while pressed.
    /// </summary>
    public static Button Button(Transform parent, string name, string handlerName, Action onClick, Box box, ButtonStyle style)
    {
        var button = Add<Button>(parent, name, box);
        button.HandlerName = handlerName;
        button.AddListener(onClick);

        Image(button.Transform, "Lip", Box.Inset(0, 8, 0, -8), style.Lip, cornerRadius: style.CornerRadius);
        var face = Image(button.Transform, "Face", Box.Fill, style.Face, cornerRadius: style.CornerRadius);
        var tint = button.GameObject.AddComponent<ButtonTint>();
        tint.face = face;
        tint.baseColor = style.Face;

        bool both = style.Icon != null && style.Label != null;
        // An icon with a label: the two side by side, centred as one group on the face.
        float labelWidth = 0, groupLeft = 0;
        if (both)
        {
            float room = box.Size.X - 2 * ButtonPadding - style.IconSize - IconGap;
            labelWidth = MathF.Max(MathF.Min(TextWidth(style.Label!, style.FontSize), room), 0);
            groupLeft = (box.Size.X - style.IconSize - IconGap - labelWidth) / 2;
        }
        if (style.Icon != null)
        {
            var iconBox = both
                ? Box.At(Box.MiddleLeft, new Vector2(0, 0.5f), groupLeft, 0, style.IconSize, style.IconSize)
                : Box.At(Box.Center, 0, 0, style.IconSize, style.IconSize);
            // Icons are white glyphs: dark on a white face, white on a coloured one.
            Image(face.Transform, "Icon", iconBox, IsLight(style.Face) ? HudColors.Ink : HudColors.White, style.Icon);
        }
        if (style.Label != null)
        {
            var labelBox = both
                ? Box.At(Box.MiddleLeft, new Vector2(0, 0.5f), groupLeft + style.IconSize + IconGap, 0, labelWidth, box.Size.Y)
                : Box.Inset(12, 0, 12, 0);
            Text(face.Transform, "Label", labelBox, style.Label, style.FontSize, style.LabelColor);
        }
        // The press effect: the one place every button of the display gets it.
        button.GameObject.AddComponent<ButtonPressTween>();
        return button;
    }

    /// <summary>
    /// A full-area blocker under a modal panel: it takes every press that no control of the panel takes, so the
    /// tap neither starts the level nor fires a launcher behind the panel. It has no handler.
    /// </summary>
    public static Button Blocker(Transform parent, Color color)
    {
        var blocker = Add<Button>(parent, "Blocker", Box.Fill);
        blocker.IsBlocker = true;
        Image(blocker.Transform, "Shade", Box.Fill, color);
        return blocker;
    }

    public static bool IsLight(Color c) => c.R + c.G + c.B > 2.7f;

    /// <summary>
    /// About how wide <paramref name="text"/> is drawn at <paramref name="fontSize"/> in the display's bold sans face
    /// (from its advance widths, rounded up): what the layout of a label that must fit its neighbours
    /// goes by. The renderer draws text too wide for its box smaller, so the box decides.
    /// </summary>
    public static float TextWidth(string text, float fontSize)
    {
        float em = 0;
        foreach (char c in text)
            em += c switch
            {
                >= 'A' and <= 'Z' => CapitalWidths[c - 'A'],
                >= '0' and <= '9' => 0.6f,
                ' ' => 0.3f,
                '.' or ',' or ':' or ';' or '!' or '\'' => 0.4f,
                _ => 0.72f,
            };
        return em * fontSize;
    }

    private static readonly float[] CapitalWidths =
    [
        0.66f, 0.65f, 0.63f, 0.71f, 0.59f, 0.59f, 0.71f, 0.72f, 0.32f, 0.32f, 0.67f, 0.55f, 0.85f,
        0.72f, 0.73f, 0.63f, 0.73f, 0.66f, 0.62f, 0.59f, 0.7f, 0.66f, 0.95f, 0.66f, 0.62f, 0.62f,
    ];

    public static InputField Field(Transform parent, string name, Box box, string placeholder, int characterLimit)
    {
        var field = Add<InputField>(parent, name, box);
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = characterLimit;
        Image(field.Transform, "Background", Box.Fill, HudColors.Mist, cornerRadius: 18);
        field.Placeholder = Text(field.Transform, "Placeholder", Box.Inset(20, 0, 20, 0), placeholder, 40, HudColors.Ink.WithAlpha(0.4f), bold: false);
        field.TextComponent = Text(field.Transform, "Text", Box.Inset(20, 0, 20, 0), "", 44, HudColors.Ink);
        return field;
    }
}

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

    /// <summary>Changes the colour the face rests at (a skin cell that becomes the one in use).</summary>
    public void SetBaseColor(Color color)
    {
        baseColor = color;
        _state = -1;
        Apply();
    }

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
