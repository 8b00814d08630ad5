using Sinkball.Engine;

/// <summary>
/// Keeps the board in view when the window changes shape after the game has started. <see cref="ScreenScaler"/>
/// widens the camera's view once, for the screen the game starts on; this carries its rule on as the screen
/// changes: the field of view moves by 10 degrees per 0.38 of height-to-width ratio beyond the interface's
/// reference shape, measured from the shape at start. Screens wider than the reference keep the view as it was
/// (the board is framed by its height there), and a window that goes back to its first shape gets the first view.
/// </summary>
public sealed class CameraFit : Component
{
    public const float ReferenceRatio = 1280f / 720f;

    private Camera? m_camera;
    private float m_startFieldOfView;
    private float m_startRatio;
    private float m_ratio;

    protected override void Start()
    {
        m_camera = GetComponent<Camera>();
        if (m_camera == null) return;
        m_startFieldOfView = m_camera.FieldOfView;
        m_startRatio = m_ratio = Ratio();
    }

    protected override void Update()
    {
        if (m_camera == null) return;
        float ratio = Ratio();
        if (ratio == m_ratio) return;
        m_ratio = ratio;
        m_camera.FieldOfView = m_startFieldOfView + (ratio - m_startRatio) / 0.38f * 10f;
    }

    /// <summary>The screen's height over its width, never below the reference shape's.</summary>
    private float Ratio()
    {
        var screen = Scene.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return m_ratio;
        return MathF.Max(screen.Height / (float)screen.Width, ReferenceRatio);
    }
}
