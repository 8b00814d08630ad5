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

/// <summary>Moves the four edge planes onto the borders of the board.</summary>
public sealed class PlaneManager : MonoSingleton<PlaneManager>
{
    public Transform? leftPlane;
    public Transform? rightPlane;
    public Transform? upPlane;
    public Transform? downPlane;

    public void UpdatePosition(Vector3 levelModelPosition, int levelModelWidth, int levelModelHeight)
    {
        var p = levelModelPosition;
        if (leftPlane != null) leftPlane.Position = p - new Vector3(0.5f, 0, 0);
        if (rightPlane != null) rightPlane.Position = p + new Vector3(levelModelWidth - 0.5f, 0, 0);
        if (upPlane != null) upPlane.Position = p + new Vector3(0, 0, levelModelHeight - 0.5f);
        if (downPlane != null) downPlane.Position = p - new Vector3(0, 0, 0.5f);
    }
}

/// <summary>On screens taller than the interface's reference shape, scales the interface by width and widens the camera's view.</summary>
public sealed class ScreenScaler : Component
{
    public CanvasScaler? canvasScaler;
    public Vector2 defaultScale;
    public Camera? mainCamera;

    protected override void Awake()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        if (canvasScaler == null) return;
        defaultScale = canvasScaler.ReferenceResolution;
        float r = Scene.Screen.Height / (float)Scene.Screen.Width;
        float q = defaultScale.Y / defaultScale.X;
        if (r <= q) return;
        canvasScaler.MatchWidthOrHeight = 0;
        mainCamera = Scene.Find("Main Camera")?.GetComponent<Camera>();
        if (mainCamera != null) mainCamera.FieldOfView += (r - q) / 0.38f * 10f;
    }
}
