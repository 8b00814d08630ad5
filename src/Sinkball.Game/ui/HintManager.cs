using Sinkball.Engine;

/// <summary>
/// The hint. The hint button of the playing screen (or the H key, also before the first launcher has fired) asks for
/// the next launcher of a winning order from the board as it stands: the launchers fired so far and the holes their
/// balls have taken, whether or not those balls have reached them yet (the board's rules settle every hole at the
/// tap). In the same frame the guide hand points at that launcher, or, when no order wins from here any more, a short
/// label says so. The answer comes from a <see cref="LevelSolver"/> on the board's rules, which remembers the positions
/// it has worked out for the board on screen; nothing runs in the background. The hint changes nothing else: it
/// reports nothing, pays nothing and stores nothing, and it is gone when a launcher fires or the level ends.
/// </summary>
public sealed class HintManager : Component
{
    public const string NoWayText = "No way to win from here — RETRY";

    /// <summary>The label shown when no order wins from the board as it stands; set by the HUD.</summary>
    public GameObject? noWayLabel;

    private LevelModel? m_model;
    private LevelSolver? m_solver;
    private int m_hint = -1;
    private ulong m_firedAtHint;

    /// <summary>The launcher the hand points at (its index on the board), or -1 when there is no hint.</summary>
    public int Hint => m_hint;

    /// <summary>Whether the label says that no order wins from here.</summary>
    public bool ShowsNoWay => noWayLabel != null && noWayLabel.ActiveSelf;

    protected override void Update()
    {
        var model = LevelManager.Instance.GetCurrentLevelModel();
        if (!ReferenceEquals(model, m_model))
        {
            m_model = model;
            m_solver = null;
            Forget();
        }
        if (m_model == null) return;
        var status = GameManager.Instance.GetStatus();
        if (status is GameStatus.LevelPassed or GameStatus.LevelFailed)
        {
            Forget();
            return;
        }
        // A launcher fired since the hand was placed: the hint is spent (the guide moves the hand on or hides it).
        if (m_hint >= 0 && m_model.Play.Fired != m_firedAtHint) m_hint = -1;
    }

    public void OnBtnHint()
    {
        AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
        var model = LevelManager.Instance.GetCurrentLevelModel();
        if (model == null || GameManager.Instance.GetStatus() is not (GameStatus.Idle or GameStatus.Playing)) return;
        if (!ReferenceEquals(model, m_model))
        {
            m_model = model;
            m_solver = null;
        }
        Answer(model);
    }

    private void Answer(LevelModel model)
    {
        Forget();
        var play = model.Play;
        // Every ball already has its hole: the level is won as soon as they are in, and there is nothing to point at.
        if (play.IsWon) return;
        m_solver ??= new LevelSolver(play.Rules);
        int next = play.IsLost ? -1 : m_solver.NextLauncher(play.Fired, play.Taken);
        m_firedAtHint = play.Fired;
        m_hint = next;
        if (next >= 0 && next < model.Shooters.Count) UIManager.Instance.PointGuideAt(model.Shooters[next]);
        else noWayLabel?.SetActive(true);
    }

    private void Forget()
    {
        m_hint = -1;
        noWayLabel?.SetActive(false);
    }
}
