using System.Numerics;
using Sinkball.Engine;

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
