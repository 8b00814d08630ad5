using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// A perspective camera looking along its object's forward axis. Its view and projection matrices are the
/// ones the renderer draws with, so projecting a point and casting a ray agree with what is on screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = Color.FromHex(0xCDE7F0);

    /// <summary>World to view space (view space: x right, y up, looking down -z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            // Our world looks along +z; view space looks along -z.
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Perspective projection to clip space with depth in -1..1.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(float.DegreesToRadians(FieldOfView) / 2f);
        float n = NearClip, fa = FarClip;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
    }

    /// <summary>Screen pixels (origin top left, y down) and the distance in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(screenWidth / (float)screenHeight));
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        float x = (clip.X / clip.W + 1f) * 0.5f * screenWidth;
        float y = (1f - clip.Y / clip.W) * 0.5f * screenHeight;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        float aspect = screenWidth / (float)screenHeight;
        float ndcX = screen.X / screenWidth * 2f - 1f;
        float ndcY = 1f - screen.Y / screenHeight * 2f;
        float tan = MathF.Tan(float.DegreesToRadians(FieldOfView) / 2f);
        var dirCamera = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirCamera, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }
}
