using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// The camera's field of view for the board on screen and the window's shape.
/// <para>
/// The window: <see cref="ScreenScaler"/> widens the camera's view once, for the screen the game starts on; this
/// carries its rule on as the screen changes: the view moves by 10 degrees per 0.38 of height-to-width ratio
/// beyond the interface's reference shape, measured from the shape at start. Screens wider than the reference
/// keep the view as it was (the board is framed by its height there), and a window that goes back to its first
/// shape gets the first view. That is the base view.
/// </para>
/// <para>
/// The board: the camera's height follows the board's width (<see cref="CameraController"/>), which leaves a small
/// board small in the middle of the screen. So the view narrows, never beyond what a board needs to fill
/// <see cref="BoardWidthShare"/> of the screen's width and <see cref="BoardHeightShare"/> of its height (from the
/// middle, where the board's centre is), and never wider than the base view, so larger boards keep it. Whatever
/// the board and the shape, the view is at least wide enough to hold the whole board inside <see cref="InsideShare"/>
/// of the screen.
/// </para>
/// </summary>
public sealed class CameraFit : Component
{
    public const float ReferenceRatio = 1280f / 720f;

    /// <summary>The share of the screen's width a small board may span (its widest row, the nearest).</summary>
    public const float BoardWidthShare = 0.78f;

    /// <summary>The share of the screen's height a small board may span, leaving the top bar and the buttons below free.</summary>
    public const float BoardHeightShare = 0.5f;

    /// <summary>The share of the screen's width and height no board goes beyond.</summary>
    public const float InsideShare = 0.96f;

    /// <summary>How high above the board's cells the highest thing of a board stands (a ball waiting on a launcher).</summary>
    public const float BoardTop = Templates.LauncherHeight + 2 * Templates.BallRadius;

    private Camera? m_camera;
    private float m_startFieldOfView;
    private float m_startRatio;
    private float m_ratio;
    private (float Ratio, float Aspect, int Width, int Height, Vector3 Position) m_fitted;

    protected override void Start() => Begin();

    protected override void Update() => Refit();

    /// <summary>Sets the view for the board on screen and the screen's shape now (the level loader calls it after each board).</summary>
    public void Refit()
    {
        if (!Begin()) return;
        var screen = Scene.Screen;
        if (screen.Width > 0 && screen.Height > 0) m_ratio = MathF.Max(screen.Height / (float)screen.Width, ReferenceRatio);
        float aspect = screen.Width > 0 && screen.Height > 0 ? screen.Width / (float)screen.Height : 1f / ReferenceRatio;
        var board = LevelManager.Instance.GetCurrentLevelModel();
        var state = (m_ratio, aspect, board?.Width ?? 0, board?.Height ?? 0, Transform.Position);
        if (state == m_fitted) return;
        m_fitted = state;
        float baseView = m_startFieldOfView + (m_ratio - m_startRatio) / 0.38f * 10f;
        m_camera!.FieldOfView = board == null ? baseView : FieldOfViewFor(baseView, Transform.Position, aspect, board.Width, board.Height);
    }

    /// <summary>
    /// The vertical field of view, in degrees, for a board of <paramref name="width"/> × <paramref name="height"/> cells
    /// centred on the origin, seen from <paramref name="camera"/> looking at the origin, on a screen of
    /// <paramref name="aspect"/> (width over height), given the base view (see the class remarks).
    /// </summary>
    public static float FieldOfViewFor(float baseView, Vector3 camera, float aspect, int width, int height)
    {
        float fill = ViewToHold(camera, aspect, width, height, BoardWidthShare, BoardHeightShare);
        float inside = ViewToHold(camera, aspect, width, height, InsideShare, InsideShare);
        return MathF.Max(inside, MathF.Min(baseView, fill));
    }

    /// <summary>
    /// The box a board of <paramref name="width"/> x <paramref name="height"/> cells spans on the 720 x 1280 reference
    /// screen, as the game's camera frames it: its outer corners at launcher height, projected; left, top, right,
    /// bottom in pixels.
    /// </summary>
    public static (float Left, float Top, float Right, float Bottom) ReferenceScreenBox(int width, int height)
    {
        const int screenWidth = 720, screenHeight = 1280;
        var cameraObj = new GameObject("Framing", scene: null);
        cameraObj.Transform.Position = new Vector3(GameApp.CameraStart.X, CameraController.HeightForWidth(width), GameApp.CameraStart.Z);
        cameraObj.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = FieldOfViewFor(GameApp.CameraFieldOfView, cameraObj.Transform.Position, screenWidth / (float)screenHeight, width, height);
        float w = width / 2f, h = height / 2f;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var corner in new[] { new Vector3(-w, 0.6f, -h), new Vector3(w, 0.6f, h), new Vector3(-w, 0.6f, h), new Vector3(w, 0.6f, -h) })
        {
            var p = camera.WorldToScreenPoint(corner, screenWidth, screenHeight);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            top = MathF.Min(top, p.Y);
            bottom = MathF.Max(bottom, p.Y);
        }
        return (left, top, right, bottom);
    }

    // The narrowest view in which every corner of the board, at the cells and at its top, lies within the shares of
    // the screen's half-width and half-height around the middle.
    private static float ViewToHold(Vector3 camera, float aspect, int width, int height, float widthShare, float heightShare)
    {
        var forward = Vector3.Normalize(-camera);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        float tan = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -width / 2f : width / 2f, (i & 2) == 0 ? 0f : BoardTop, (i & 4) == 0 ? -height / 2f : height / 2f);
            var d = corner - camera;
            float depth = Vector3.Dot(d, forward);
            if (depth <= 0f) continue;
            tan = MathF.Max(tan, MathF.Abs(Vector3.Dot(d, up)) / depth / heightShare);
            tan = MathF.Max(tan, MathF.Abs(Vector3.Dot(d, right)) / depth / (aspect * widthShare));
        }
        return float.RadiansToDegrees(2f * MathF.Atan(tan));
    }

    private bool Begin()
    {
        if (m_camera != null) return true;
        m_camera = GetComponent<Camera>();
        if (m_camera == null) return false;
        m_startFieldOfView = m_camera.FieldOfView;
        var screen = Scene.Screen;
        m_startRatio = m_ratio = screen.Width > 0 && screen.Height > 0 ? MathF.Max(screen.Height / (float)screen.Width, ReferenceRatio) : ReferenceRatio;
        return true;
    }
}
