using System.Numerics;
using Sinkball.Engine;

/// <summary>Raises the camera with the board's width and keeps it looking at the board's centre; <see cref="CameraFit"/> then sets its view.</summary>
public sealed class CameraController : MonoSingleton<CameraController>
{
    private Camera? m_camera;

    protected override void Awake() => m_camera = GetComponent<Camera>();

    public Camera? Camera => m_camera;

    public static float HeightForWidth(int width) => width <= 5 ? 8f : (width - 5) * 1.2f + 8f;

    public void Reset(int width)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, HeightForWidth(width), p.Z);
        Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        // The view's width follows the board at once, before anything is placed by the camera's projection.
        GetComponent<CameraFit>()?.Refit();
    }
}
