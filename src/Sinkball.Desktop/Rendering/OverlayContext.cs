using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>What an overlay draws with: the scene, the target size in pixels and the shared text painter.</summary>
public readonly record struct OverlayContext(Scene Scene, int Width, int Height, TextPainter Text);
