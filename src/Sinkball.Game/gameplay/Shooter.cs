/*
 * Holds a launcher's balls from creation to firing. Init fills the ball list and the count label,
 * and SetLevelModel then hands the board to those balls, so it must come after them. Shoot asks
 * the board for every ball's fate before the routine starts, and the routine releases the balls by
 * list index, pairing each with the fate of the same index.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sinkball.Engine;

/// <summary>A launcher: fired once by a tap, it sends its balls along its path 0.4 s apart.</summary>
public sealed class Shooter : Component
{
    public const string BallPath = "Prefabs/Ball";
    public const float BallInterval = 0.4f;

    public Transform? ballParent;
    public Transform? buttonTransform;
    public TextMesh? ballCountText;
    public int ballCount;
    public Spline? _spline;

    /// <summary>The launcher's colour (its block and its path's track); a hole its balls have taken shows it until they are in.</summary>
    public Color color = Color.White;

    private Part? m_part;
    private int m_notShootBallCount = 1;
    private bool m_isShooted;
    private readonly List<Ball> m_ballList = new();
    private LevelModel? m_levelModel;
    private IReadOnlyList<BallFate> m_fates = Array.Empty<BallFate>();

    public bool IsShooted => m_isShooted;
    public int NotShootBallCount => m_notShootBallCount;
    public Part? OwnPart => m_part;

    protected override void Awake() => Init();

    public void Init()
    {
        m_isShooted = false;
        m_part = GetComponent<Part>();
        // Set before the two calls below, which read it for the label and for the number of balls
        // to make.
        m_notShootBallCount = ballCount;
        UpdateInfoUI();
        CreateBalls();
    }

    protected override void Start()
    {
        if (buttonTransform != null) buttonTransform.EulerAngles = new Vector3(-90, 0, 90);
    }

    public void SetLevelModel(LevelModel levelModel)
    {
        m_levelModel = levelModel;
        foreach (var ball in m_ballList) ball.SetLevelModel(levelModel);
    }

    public void UpdateInfoUI()
    {
        if (ballCountText == null) return;
        if (m_notShootBallCount != 0) ballCountText.Text = m_notShootBallCount.ToString(CultureInfo.InvariantCulture);
        else ballCountText.GameObject.SetActive(false);
    }

    public void CreateBalls()
    {
        for (int index = 0; index < m_notShootBallCount; index++) CreateBall(index);
        // The path's first visible point is moved to where the balls wait, so the two coincide.
        var first = _spline?.FirstVisibleControlPoint;
        if (first != null && ballParent != null) first.Transform.Position = ballParent.Position;
    }

    public void CreateBall(int index)
    {
        var obj = Resources.Instantiate(BallPath, ballParent);
        obj.Transform.LocalPosition = Vector3.Zero;
        var ball = obj.GetComponent<Ball>() ?? throw new InvalidOperationException($"'{BallPath}' has no Ball");
        m_ballList.Add(ball);
        // Only the first ball shows at rest; the others stay inactive until the routine reaches
        // them.
        obj.SetActive(index == 0);
    }

    public void Shoot()
    {
        // A second call returns here, so the board settles fates for this launcher only once.
        if (m_isShooted) return;
        Log.Info("发射");
        m_isShooted = true;
        // Where each ball goes is settled now, in the order of the taps, whatever is still rolling.
        m_fates = m_levelModel?.Fire(this) ?? Array.Empty<BallFate>();
        StartRoutine(ShootIEnumerator());
        if (buttonTransform != null) Scene.Tweens.MoveLocalZ(buttonTransform, 0.84f, 0.5f);
        m_levelModel?.Shoot(this);
    }

    /// <summary>
    /// With three live balls the label goes 2, 1, then hides at 0. A ball no longer alive is
    /// skipped without a wait or a change to the count.
    /// </summary>
    public IEnumerator ShootIEnumerator()
    {
        for (int i = 0; i < m_ballList.Count; i++)
        {
            var ball = m_ballList[i];
            if (!ball.IsAlive()) continue;
            ball.GameObject.SetActive(true);
            // Without a board the fate list is empty, and the ball gets null.
            if (_spline != null) ball.Shoot(_spline, i < m_fates.Count ? m_fates[i] : null);
            m_notShootBallCount -= 1;
            UpdateInfoUI();
            yield return Wait.Seconds(BallInterval);
        }
    }

    public List<Ball> GetBalls() => m_ballList;
}
