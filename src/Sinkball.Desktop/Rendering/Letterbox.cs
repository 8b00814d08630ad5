using System.Numerics;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Where the render target lands in the window: scaled to fit with its aspect kept, centred, the rest
/// left as bars. All numbers are framebuffer pixels; the destination is snapped to whole pixels so a
/// target the size of the window is copied one to one.
/// </summary>
public readonly record struct Letterbox(int TargetWidth, int TargetHeight, float X, float Y, float Width, float Height)
{
    public float Scale => TargetWidth > 0 ? Width / TargetWidth : 0f;

    public static Letterbox Fit(int targetWidth, int targetHeight, int framebufferWidth, int framebufferHeight)
    {
        if (targetWidth <= 0 || targetHeight <= 0 || framebufferWidth <= 0 || framebufferHeight <= 0)
            return new Letterbox(targetWidth, targetHeight, 0, 0, 0, 0);
        float scale = MathF.Min(framebufferWidth / (float)targetWidth, framebufferHeight / (float)targetHeight);
        float w = MathF.Round(targetWidth * scale);
        float h = MathF.Round(targetHeight * scale);
        float x = MathF.Floor((framebufferWidth - w) / 2f);
        float y = MathF.Floor((framebufferHeight - h) / 2f);
        return new Letterbox(targetWidth, targetHeight, x, y, w, h);
    }

    /// <summary>
    /// Maps a pointer position in window coordinates (what the windowing system reports, which on a
    /// high-DPI screen can be smaller than the framebuffer) to render-target pixels. Points over the bars
    /// map outside the target and hit nothing there.
    /// </summary>
    /// <param name="windowToFramebuffer">Framebuffer pixels per window unit on each axis.</param>
    public Vector2 WindowToTarget(Vector2 windowPoint, Vector2 windowToFramebuffer)
    {
        if (Width <= 0 || Height <= 0) return windowPoint;
        var fb = windowPoint * windowToFramebuffer;
        return new Vector2((fb.X - X) * TargetWidth / Width, (fb.Y - Y) * TargetHeight / Height);
    }

    /// <summary>
    /// Framebuffer pixels per window unit: the framebuffer size over the window size, or the reported
    /// DPI scale when the window has no size (minimised).
    /// </summary>
    public static Vector2 WindowScale(int framebufferWidth, int framebufferHeight, int windowWidth, int windowHeight, Vector2 dpiScale)
    {
        if (windowWidth > 0 && windowHeight > 0 && framebufferWidth > 0 && framebufferHeight > 0)
            return new Vector2(framebufferWidth / (float)windowWidth, framebufferHeight / (float)windowHeight);
        return dpiScale.X > 0 && dpiScale.Y > 0 ? dpiScale : Vector2.One;
    }
}
