using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;
using Image = Sinkball.Engine.Image;
using Transform = Sinkball.Engine.Transform;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Draws the interface: the widgets of every active canvas, canvases by sort order and within one in
/// hierarchy order (a parent under its children, earlier siblings under later ones), which is the
/// order the event system hits them in. Images are pictures tinted by their colour, or rounded
/// rectangles of it; texts use the text painter's bold or regular face, shrunk to fit their box, with
/// their outline; a widget's visual scale applies about its pivot to it and everything below it; a
/// <see cref="RectMask"/> clips everything below it to its drawn rectangle.
/// Buttons with a handler show hover and press on everything they hold, unless a component of their
/// own already changes their look (the game's <see cref="ButtonTint"/>).
/// A steady frame allocates nothing.
/// </summary>
public sealed class CanvasRenderer : IOverlayRenderer
{
    public const float HoverLighten = 0.12f;
    public const float PressDarken = 0.16f;
    public const float DisabledAlpha = 0.55f;

    /// <summary>Text too wide for its box is drawn smaller, down to this share of its size.</summary>
    public const float MinTextShare = 0.3f;

    /// <summary>Outline width as a share of the font size.</summary>
    public const float OutlineShare = 0.075f;

    private readonly Pictures _pictures;
    private readonly List<Item> _items = new();
    private readonly Stack<Node> _walk = new();

    public CanvasRenderer(Pictures pictures) => _pictures = pictures;

    /// <summary>Widgets drawn by the last <see cref="Draw"/>.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>How a widget was placed by the last <see cref="Draw"/>, in drawing order (tests look at it).</summary>
    public IReadOnlyList<Item> LastItems => _items;

    /// <summary>
    /// One widget to draw: its canvas layer and place in the hierarchy, where it lands in screen pixels,
    /// the product of the visual scales on it and above it, its canvas's scale, the tint it takes, and the
    /// screen rectangle the masks above it clip it to (<see cref="NoClip"/> when there is none).
    /// </summary>
    public readonly record struct Item(int Layer, int Sequence, Widget Widget, UiRect DrawRect, float Scale, float CanvasScale, Tint Tint, UiRect Clip);

    /// <summary>The clip of a widget under no mask.</summary>
    public static readonly UiRect NoClip = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>What the buttons above a widget do to its colour.</summary>
    public readonly record struct Tint(float Lighten, float Darken, float Alpha)
    {
        public static readonly Tint None = new(0, 0, 1);

        public EngineColor Apply(EngineColor c)
        {
            if (Lighten > 0) c = EngineColor.Lerp(c, EngineColor.White, Lighten).WithAlpha(c.A);
            if (Darken > 0) c = EngineColor.Lerp(c, EngineColor.Black, Darken).WithAlpha(c.A);
            return Alpha < 1 ? c.WithAlpha(c.A * Alpha) : c;
        }

        public Tint Then(Tint inner) =>
            new(1 - (1 - Lighten) * (1 - inner.Lighten), 1 - (1 - Darken) * (1 - inner.Darken), Alpha * inner.Alpha);
    }

    // Where the walk is. Rect: the layout rectangle (reference pixels) of the nearest widget at or above,
    // which children are placed in; CanvasScale: screen pixels per reference pixel; K and B: the map from
    // layout screen pixels to drawn ones (p -> p * K + B) that the visual scales above make; Layer: the
    // canvas's sort order; Tint: what the buttons above do to colours; Clip: the drawn screen rectangle the
    // masks above allow.
    private readonly record struct Node(Transform Transform, bool UnderCanvas, UiRect Rect, float CanvasScale, float K, Vector2 B, int Layer, Tint Tint, UiRect Clip);

    /// <summary>
    /// Collects the widgets of the coming frame before anything is drawn, and has the pictures they show
    /// made (a skin's picture is rendered, which cannot happen in the middle of a frame); the next
    /// <see cref="Draw"/> draws these widgets.
    /// </summary>
    public void Prepare(Scene scene)
    {
        Collect(scene);
        _prepared = true;
        _sprites.Clear();
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Widget is Image { Sprite: { } sprite }) _sprites.Add(sprite);
        _pictures.MakeReady(_sprites);
    }

    /// <summary>
    /// Folds everything the prepared frame's widgets are drawn from into <paramref name="hash"/>: where each lands,
    /// its scale, tint and clip, its picture, text and colours, in drawing order, and the pictures made so far (a
    /// picture missing before is drawn as a placeholder). The same hash draws the same pixels.
    /// </summary>
    internal void AddTo(ref Fnv64 hash)
    {
        hash.Add(_pictures.MadeCount);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            hash.Add(10);
            hash.Add(item.DrawRect);
            hash.Add(item.Scale);
            hash.Add(item.CanvasScale);
            hash.Add(item.Tint.Lighten);
            hash.Add(item.Tint.Darken);
            hash.Add(item.Tint.Alpha);
            hash.Add(item.Clip);
            hash.AddShown(item.Widget);
        }
    }

    // The pictures the frame being prepared shows (kept between frames, so a frame adds nothing to it).
    private readonly List<string> _sprites = new();

    private bool _prepared;

    public void Draw(in OverlayContext context)
    {
        if (!_prepared) Collect(context.Scene);
        _prepared = false;
        LastDrawCount = 0;
        var text = context.Text;
        var clip = NoClip;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Clip != clip)
            {
                clip = item.Clip;
                SetScissor(clip);
            }
            switch (item.Widget)
            {
                case Image image:
                    DrawImage(image, item);
                    break;
                case Text label:
                    DrawText(text, label, item);
                    break;
            }
        }
        if (clip != NoClip) SetScissor(NoClip);
    }

    private static void SetScissor(UiRect clip)
    {
        Raylib.EndScissorMode();
        if (clip == NoClip) return;
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.X + clip.Width), y1 = (int)MathF.Ceiling(clip.Y + clip.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Collect(Scene scene)
    {
        _items.Clear();
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var go = roots[i];
            if (go.IsAlive() && go.ActiveInHierarchy)
                _walk.Push(new Node(go.Transform, false, new UiRect(0, 0, 720, 1280), 1f, 1f, Vector2.Zero, 0, Tint.None, NoClip));
        }
        int sequence = 0;
        bool layered = false;
        while (_walk.Count > 0)
        {
            var node = _walk.Pop();
            var components = node.Transform.GameObject.Components;
            // A button's state shows on everything on its object and below it.
            var tint = node.Tint;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button button && button.IsActiveAndEnabled && ShowsState(button))
                    tint = tint.Then(StateTint(button));
            var childNode = node with { Tint = tint };
            bool laidOut = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Widget w) continue;
                var placed = Place(w, node with { Tint = tint });
                var layout = placed.Rect.Scaled(placed.CanvasScale);
                var drawn = new UiRect(layout.X * placed.K + placed.B.X, layout.Y * placed.K + placed.B.Y, layout.Width * placed.K, layout.Height * placed.K);
                if (!laidOut)
                {
                    // The object's first widget lays out its children, as the engine's Rect does.
                    laidOut = true;
                    childNode = placed;
                }
                if (w is RectMask && w.IsActiveAndEnabled) childNode = childNode with { Clip = RectMask.Intersect(childNode.Clip, drawn) };
                if (w is not (Image or Text) || !placed.UnderCanvas || !w.IsActiveAndEnabled) continue;
                _items.Add(new Item(placed.Layer, sequence++, w, drawn, placed.K, placed.CanvasScale, placed.Tint, placed.Clip));
                if (placed.Layer != 0) layered = true;
            }
            var t = node.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i);
                if (child.IsAlive() && child.GameObject.ActiveInHierarchy) _walk.Push(childNode with { Transform = child });
            }
        }
        if (layered) _items.Sort(ByLayerThenHierarchy);
    }

    /// <summary>Places one widget under <paramref name="parent"/>: the node for it, with its own layout rectangle and drawing map.</summary>
    private static Node Place(Widget w, in Node parent)
    {
        var node = parent;
        if (w is Canvas canvas)
        {
            node = node with { UnderCanvas = true, CanvasScale = canvas.Scale, Layer = canvas.SortOrder, Rect = canvas.ReferenceRect };
        }
        else
        {
            node = node with { Rect = Layout(w, parent.Rect) };
        }
        float s = w.VisualScale;
        if (s == 1f) return node;
        // The visual scale works about the pivot of the widget's own (unscaled) screen rectangle:
        // parent map ∘ (p -> pivot + (p - pivot) * s).
        var screen = node.Rect.Scaled(node.CanvasScale);
        var pivot = new Vector2(screen.X + screen.Width * w.Pivot.X, screen.Y + screen.Height * w.Pivot.Y);
        return node with { B = parent.B + parent.K * pivot * (1 - s), K = parent.K * s };
    }

    /// <summary>A widget's rectangle inside its parent's, in reference pixels (the engine's <see cref="Widget.Rect"/>).</summary>
    public static UiRect Layout(Widget w, UiRect pr)
    {
        float ax0 = pr.X + pr.Width * w.AnchorMin.X, ax1 = pr.X + pr.Width * w.AnchorMax.X;
        float ay0 = pr.Y + pr.Height * w.AnchorMin.Y, ay1 = pr.Y + pr.Height * w.AnchorMax.Y;
        float width = ax1 - ax0 + w.Size.X, height = ay1 - ay0 + w.Size.Y;
        float px = ax0 + (ax1 - ax0) * w.Pivot.X + w.Position.X;
        float py = ay0 + (ay1 - ay0) * w.Pivot.Y + w.Position.Y;
        return new UiRect(px - width * w.Pivot.X, py - height * w.Pivot.Y, width, height);
    }

    // A control with a handler shows its state, unless the game already shows it on the button's own pictures.
    private static bool ShowsState(Button b) => b.HandlerName.Length > 0 && b.GetComponent<ButtonTint>() == null;

    private static Tint StateTint(Button b) =>
        !b.Interactable ? new Tint(0, 0, DisabledAlpha)
        : b.Pressed ? new Tint(0, PressDarken, 1)
        : b.Hovered ? new Tint(HoverLighten, 0, 1)
        : Tint.None;

    private static readonly Comparison<Item> ByLayerThenHierarchy = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Sequence.CompareTo(b.Sequence);

    // ------------------------------------------------------------------ drawing

    private void DrawImage(Image image, in Item item)
    {
        var color = item.Tint.Apply(image.Color);
        if (color.A <= 0f) return;
        var r = item.DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.Sprite != null)
        {
            if (!_pictures.TryGet(image.Sprite, out var texture))
            {
                // A soft shape in place of the missing picture, whatever the image's tint.
                color = EngineColor.White.WithAlpha(color.A * 0.85f);
            }
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, ColorConvert.ToRaylib(color));
        }
        else
        {
            float radius = image.CornerRadius * item.Scale * item.CanvasScale;
            FillRoundedRect(dest, radius, ColorConvert.ToRaylib(color));
        }
        LastDrawCount++;
    }

    private void DrawText(TextPainter painter, Text label, in Item item)
    {
        var value = label.Value;
        if (string.IsNullOrEmpty(value)) return;
        var color = item.Tint.Apply(label.Color);
        if (color.A <= 0f) return;
        var r = item.DrawRect;
        float size = label.FontSize * item.Scale * item.CanvasScale;
        if (size < 1f) return;
        var align = label.Align;
        var (fitted, position) = painter.FitInRect(value, new GuiRect(r.X, r.Y, r.Width, r.Height), size, align, 0f, label.Bold, MinTextShare);
        var fill = ColorConvert.ToRaylib(color);
        if (label.Outline is EngineColor outline)
        {
            var edge = ColorConvert.ToRaylib(item.Tint.Apply(outline).WithAlpha(outline.A * color.A));
            painter.DrawOutlined(value, position, fitted, fill, edge, MathF.Max(1.5f, fitted * OutlineShare), align, label.Bold);
        }
        else
        {
            painter.Draw(value, position, fitted, fill, align, label.Bold);
        }
        LastDrawCount++;
    }

    /// <summary>
    /// A rectangle with round corners, smooth at any size: the corners are quarters of a smooth disc
    /// picture, the edges its middle rows and columns stretched, so it needs no multisampling.
    /// </summary>
    public void FillRoundedRect(Rectangle rect, float radius, Raylib_cs.Color color)
    {
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        if (radius < 0.75f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        var disc = _pictures.Disc;
        float half = disc.Width / 2f;
        float x0 = rect.X, y0 = rect.Y, x1 = rect.X + rect.Width, y1 = rect.Y + rect.Height;
        float innerW = rect.Width - 2 * radius, innerH = rect.Height - 2 * radius;
        // Corners.
        Quad(disc, new Rectangle(0, 0, half, half), new Rectangle(x0, y0, radius, radius), color);
        Quad(disc, new Rectangle(half, 0, half, half), new Rectangle(x1 - radius, y0, radius, radius), color);
        Quad(disc, new Rectangle(0, half, half, half), new Rectangle(x0, y1 - radius, radius, radius), color);
        Quad(disc, new Rectangle(half, half, half, half), new Rectangle(x1 - radius, y1 - radius, radius, radius), color);
        if (innerW > 0)
        {
            // Top and bottom edges: the disc's middle column.
            Quad(disc, new Rectangle(half - 0.5f, 0, 1, half), new Rectangle(x0 + radius, y0, innerW, radius), color);
            Quad(disc, new Rectangle(half - 0.5f, half, 1, half), new Rectangle(x0 + radius, y1 - radius, innerW, radius), color);
        }
        if (innerH > 0)
        {
            Quad(disc, new Rectangle(0, half - 0.5f, half, 1), new Rectangle(x0, y0 + radius, radius, innerH), color);
            Quad(disc, new Rectangle(half, half - 0.5f, half, 1), new Rectangle(x1 - radius, y0 + radius, radius, innerH), color);
        }
        if (innerW > 0 && innerH > 0)
            Quad(disc, new Rectangle(half - 0.5f, half - 0.5f, 1, 1), new Rectangle(x0 + radius, y0 + radius, innerW, innerH), color);
    }

    private static void Quad(Texture2D texture, Rectangle source, Rectangle dest, Raylib_cs.Color color) =>
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
}
