using System.Numerics;

namespace Sinkball.Desktop.Rendering;

/// <summary>The light the scene is drawn with: one directional light over a sky/ground ambient.</summary>
public sealed class Lighting
{
    /// <summary>Direction towards the light, world space (above, a little to the left and towards the viewer).</summary>
    public Vector3 Direction = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.45f));
    // An up-facing surface comes out at about its own colour (ambient plus light ≈ 1), so the light
    // pastels of the board stay pastel instead of washing out to white; faces towards the viewer get
    // about three quarters, faces turned away about half.
    public Vector3 LightColor = new(0.58f, 0.57f, 0.54f);
    public Vector3 SkyAmbient = new(0.47f, 0.48f, 0.51f);
    public Vector3 GroundAmbient = new(0.40f, 0.38f, 0.38f);
}
