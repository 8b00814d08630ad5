using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// A ball: waits on its launcher, rolls along the launcher's path, and at the control point the board's rules gave it
/// when its launcher fired (<see cref="BallFate"/>) drops into the hole it took there, or rolls off the board at the
/// path's end. It rolls over every other hole, also over one another ball has taken and not reached yet. It wears the
/// skin in use.
/// </summary>
public sealed class Ball : Component
{
    public const string SkinPathPrefix = "Prefabs/Skin/";

    public GameObject? model;
    private GameObject? m_skinModel;
    private Animation? m_rotationAnim;
    private SplineFollower? _splineController;
    private bool m_isFailed;
    private Vector3 m_lastDirection;
    private Vector2 m_holeIndex;
    private Spline? m_spline;
    private LevelModel? m_levelModel;
    private BallFate? m_fate;
    private int m_reached;
    private readonly Action<SplineControlPoint> _reach;
    private readonly SkinChangedDelegate _onSkinChanged;

    // Skins whose missing look has been told once this run.
    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);

    static Ball() => EngineState.RegisterReset(static () => s_reportedMissing.Clear());

    public Ball()
    {
        _reach = Reach;
        _onSkinChanged = OnSkinChanged;
    }

    public bool IsFailed => m_isFailed;
    public Vector3 LastDirection => m_lastDirection;
    public Vector2 HoleIndex => m_holeIndex;
    public GameObject? SkinModel => m_skinModel;

    /// <summary>Where the ball goes, as the rules settled it when its launcher fired (null before, or with no board).</summary>
    public BallFate? Fate => m_fate;
    public SplineFollower? Controller => _splineController;

    /// <summary>Waiting on its launcher, rolling, dropped, rolled off or resting at a path end over no cell.</summary>
    public bool IsRolling => _splineController != null && _splineController.Enabled && _splineController.Spline != null && !_splineController.IsAtEnd;

    protected override void Awake()
    {
        m_rotationAnim = model?.GetComponent<Animation>();
        _splineController = GetComponent<SplineFollower>();
        _splineController?.AddControlPointListener(_reach);
        GameEvents.SkinChanged += _onSkinChanged;
    }

    protected override void OnDestroy() => GameEvents.SkinChanged -= _onSkinChanged;

    protected override void Start() => OnSkinChanged(SkinDataManager.UseSkinName);

    public void OnSkinChanged(string skinName)
    {
        if (m_skinModel != null)
        {
            Destroy(m_skinModel);
            m_skinModel = null;
        }
        if (model == null) return;
        // The name comes from the player's store: one that is no resource path at all is a skin with no look.
        var template = Resources.FindTemplate(SkinPathPrefix + skinName);
        // A skin in use that has no look (stored before its look went away) wears the default skin's: a ball is never invisible.
        if (template == null && skinName != SkinConstants.DEFAULT_SKIN_NAME)
        {
            template = Resources.LoadTemplate(SkinPathPrefix + SkinConstants.DEFAULT_SKIN_NAME);
            if (template != null && s_reportedMissing.Add(skinName))
                Log.Warning($"no ball skin template at '{SkinPathPrefix}{skinName}'; the balls wear '{SkinConstants.DEFAULT_SKIN_NAME}'");
        }
        if (template == null)
        {
            if (s_reportedMissing.Add(skinName)) Log.Error($"no ball skin template at '{SkinPathPrefix}{skinName}'");
            return;
        }
        m_skinModel = Scene.Instantiate(template, model.Transform);
        m_skinModel.Transform.LocalPosition = Vector3.Zero;
        m_skinModel.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The board the ball belongs to (its launcher's), set when the board is read.</summary>
    internal void SetLevelModel(LevelModel levelModel) => m_levelModel = levelModel;

    /// <summary>Sets the ball rolling along a path with no settled way: it rolls to the path's end and rests there.</summary>
    public void Shoot(Spline spline) => Shoot(spline, null);

    /// <summary>Sets the ball rolling along its launcher's path towards the end its rules settled.</summary>
    public void Shoot(Spline spline, BallFate? fate)
    {
        m_rotationAnim?.Play();
        m_spline = spline;
        m_fate = fate;
        m_reached = 0;
        if (_splineController != null) _splineController.Spline = spline;
    }

    public void Reach(SplineControlPoint point)
    {
        // The follower raises the control points in path order, each once: this is the point's index on the path.
        int index = m_reached++;
        var model = LevelManager.Instance.GetCurrentLevelModel();
        // A ball answers to its own board only. A restart replaces the board at once, but the old one is destroyed
        // at the end of the frame and its balls roll on until then: one that reaches a control point in between
        // must neither drop into the new board's holes nor win or lose the new game.
        if (model == null || model != m_levelModel || m_fate is not { } fate || index != fate.Point) return;
        var lp = point.Transform.LocalPosition;
        var part = model.GetPart(new Vector2(lp.X, lp.Z));
        if (fate.End == BallEnd.Drop && part != null && part.Type == PartType.Groovy && !part.IsFulled)
        {
            BeFullIn(part);
            part.FullIn(this);
            return;
        }
        if (fate.End == BallEnd.RollOff && point.IsLast)
        {
            var r = (m_spline ?? point.Spline)!.GetRotationAtFraction(1f, quick: true);
            m_lastDirection = Vector3.Transform(Vector3.UnitZ, r);
            if (_splineController != null) _splineController.Enabled = false;
            m_lastDirection.Y = 0;
            m_isFailed = true;
            GameManager.Instance.LevelFailed();
        }
    }

    public void BeFullIn(Part part)
    {
        m_rotationAnim?.Stop();
        if (_splineController != null)
        {
            _splineController.Enabled = false;
            _splineController.Paused = true;
        }
        m_holeIndex = part.GetIndex();
        LevelManager.Instance.GetCurrentLevelModel()?.BallIntoHole(this, m_holeIndex);
        AudioManager.Instance.Taptic(ImpactLevel.Medium);
    }

    protected override void Update()
    {
        if (!m_isFailed || _splineController == null) return;
        Transform.Position += m_lastDirection * _splineController.Speed * Time.DeltaTime;
    }
}
