using System.Numerics;
using Sinkball.Engine;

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
