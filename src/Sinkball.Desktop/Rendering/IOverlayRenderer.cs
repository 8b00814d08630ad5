using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>What an overlay draws with: the scene, the target size in pixels and the shared text painter.</summary>
public readonly record struct OverlayContext(Scene Scene, int Width, int Height, TextPainter Text);

/// <summary>
/// Something drawn in screen pixels over the world and under the immediate-mode GUI: the interface
/// widgets (canvas, images, texts, buttons). Add one to <see cref="SceneRenderer.Overlays"/>; overlays
/// draw in list order with raylib's 2D calls, origin top left, y down.
/// </summary>
public interface IOverlayRenderer
{
    void Draw(in OverlayContext context);
}
