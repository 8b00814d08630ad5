namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Something drawn in screen pixels over the world and under the immediate-mode GUI: the interface
/// widgets (canvas, images, texts, buttons). Add one to <see cref="SceneRenderer.Overlays"/>; overlays
/// draw in list order with raylib's 2D calls, origin top left, y down.
/// </summary>
public interface IOverlayRenderer
{
    void Draw(in OverlayContext context);
}
