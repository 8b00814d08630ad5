using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// The hint. The hint button of the playing screen (or the H key) asks for the next launcher of a winning order from
/// the board as it stands (the holes filled and the launchers fired so far); once every ball in flight has settled,
/// the guide hand points at that launcher, or, when no order wins from here any more, a short label says so.
/// The answers come from the level solver playing the same board in a game copy of its own
/// (<see cref="SolverWorker"/>), always on a background thread: each board is worked out ahead, from the scene's
/// start for the first board, from the win for the next level's and otherwise from the board's build, so by the
/// time a player asks, the answer is a look-up. While the preparation is held (<see cref="HoldPreparation"/>: a
/// window opening) boards wait for their solve, and the solver's copy of the game is not made; a hint asked
/// meanwhile releases them. In the window a frame never waits for the solver: a hint asked before its answer is
/// ready shows in the first frame after the answer arrives, as one asked while balls roll shows once they settle.
/// A headless run (<see cref="waitForAnswers"/>) waits for the answer in the frame that needs it instead, so its
/// frames are the same however long the solver takes. The hint changes nothing else: it reports nothing, pays
/// nothing and stores nothing, and it is gone when the level ends.
/// </summary>
public sealed class HintManager : Component
{
    public const string NoWayText = "No way to win from here — RETRY";

    /// <summary>The label shown when no order wins from the board as it stands; set by the HUD.</summary>
    public GameObject? noWayLabel;

    /// <summary>Gives the solver that answers (called on a background thread); the process's first solver worker unless set.</summary>
    public Func<IHintSolver> solver = () => SolverWorker.Workers(1)[0];

    /// <summary>Whether a frame that needs an answer waits for it (headless runs); otherwise it is taken once it is ready.</summary>
    public bool waitForAnswers = true;

    private sealed record Board(string File, string Text);

    private LevelModel? m_model;
    private Board? m_board;
    private Board? m_wanted;
    private bool m_asked;
    private GameStatus? m_ended;
    private Task<int>? m_answer;
    private ulong m_answerFired;
    private int m_hint = -1;
    private ulong m_firedAtHint;

    private static TaskCompletionSource s_released = Released();

    /// <summary>The launcher the hand points at (its index on the board), or -1 when there is no hint.</summary>
    public int Hint => m_hint;

    /// <summary>Whether a hint was asked for and waits, for the balls in flight to settle or for its answer.</summary>
    public bool IsAsked => m_asked;

    /// <summary>Whether the label says that no order wins from here.</summary>
    public bool ShowsNoWay => noWayLabel != null && noWayLabel.ActiveSelf;

    // The level about to be played is worked out from the scene's start (in the window, once its first frame is on screen).
    protected override void Awake()
    {
        if (BoardOf(GameManager.currentLevel) is { } board) Want(board);
    }

    protected override void Update()
    {
        var model = LevelManager.Instance.GetCurrentLevelModel();
        if (!ReferenceEquals(model, m_model)) OnNewBoard(model);
        if (m_model == null) return;
        var status = GameManager.Instance.GetStatus();
        if (status is GameStatus.LevelPassed or GameStatus.LevelFailed)
        {
            if (m_ended != status) OnLevelEnded(status);
            return;
        }
        if (status != GameStatus.Playing) return;
        // A launcher fired since the hand was placed: the hint is spent (the guide moves the hand on or hides it).
        if (m_hint >= 0 && Fired(m_model) != m_firedAtHint) m_hint = -1;
        if (!m_asked) return;
        if (m_answer == null)
        {
            if (!Settled(m_model)) return;
            Ask(m_model);
        }
        if (waitForAnswers) Task.WaitAny(m_answer!);
        if (m_answer!.IsCompleted) Take(m_model, m_answer);
    }

    /// <summary>
    /// Boards built from now on are solved ahead of their hints only after <see cref="ReleasePreparation"/>: the window
    /// holds them while it opens and shows its first frame, so that making the solver's copy of the game (its loading,
    /// its compiling, its own scene) does not compete with the start. A hint asked for meanwhile releases them.
    /// </summary>
    public static void HoldPreparation()
    {
        if (s_released.Task.IsCompleted) s_released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Lets the boards held by <see cref="HoldPreparation"/> (and every later one) be solved ahead.</summary>
    public static void ReleasePreparation() => s_released.TrySetResult();

    private static TaskCompletionSource Released()
    {
        var released = new TaskCompletionSource();
        released.SetResult();
        return released;
    }

    public void OnBtnHint()
    {
        AudioManager.Instance.PlayOneShot(AudioClips.BUTTON_CLICK);
        if (GameManager.Instance.IsPlaying() && m_model != null) m_asked = true;
    }

    private void OnNewBoard(LevelModel? model)
    {
        m_model = model;
        m_ended = null;
        Forget();
        m_board = model == null ? null : BoardOf(GameManager.currentLevel);
        if (m_board != null) Want(m_board);
    }

    // The hint goes with the level, as the hand does; once the level is passed (won, or skipped, also after a loss)
    // the next level's board is worked out while the player looks at the win (the current level's number is already
    // the next one's).
    private void OnLevelEnded(GameStatus status)
    {
        m_ended = status;
        Forget();
        if (status == GameStatus.LevelPassed && BoardOf(GameManager.currentLevel) is { } next) Want(next);
    }

    private void Forget()
    {
        m_asked = false;
        m_answer = null;
        m_hint = -1;
        noWayLabel?.SetActive(false);
    }

    /// <summary>
    /// The board file of a level number as the level table maps it, or null when it has none. The board wanted last
    /// is not read again (a restart, or the next level's board worked out while the win showed): the game builds its
    /// boards from templates it read once, so the file's text is the one already at hand.
    /// </summary>
    private Board? BoardOf(int level)
    {
        var bean = LevelManager.Instance.GetLevelData(level);
        if (bean == null) return null;
        string file = Templates.BoardFileFor(string.Format(CultureInfo.InvariantCulture, LevelManager.LevelPathFormat, bean.Level));
        if (Volatile.Read(ref m_wanted) is { } wanted && wanted.File == file) return wanted;
        try { return Resources.LoadText(file) is { } text ? new Board(file, text) : null; }
        catch (Exception e) when (e is ResourcePathException or IOException) { return null; }
    }

    // Has the solver work a board out in the background, once the preparation is not held. Solving it from its
    // start answers every position an order of single firings can reach. A board no longer wanted by the solver's
    // turn (another board wanted since, or this scene replaced by a new game scene) is skipped.
    private void Want(Board board)
    {
        if (board == Volatile.Read(ref m_wanted)) return;
        Volatile.Write(ref m_wanted, board);
        var source = solver;
        var scene = Scene;
        s_released.Task.ContinueWith(_ =>
        {
            try { source().Prepare(board.File, board.Text, () => Volatile.Read(ref m_wanted) == board && Sinkball.Engine.Scene.Active == scene); }
            catch (Exception e) { Log.Warning($"{board.File}: the hint's solver failed: {e.Message}"); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // Asks the solver about the board as it stands; positions no order of single firings reaches (launchers fired
    // while others rolled) are played out there and then, which is why no frame waits for it.
    private void Ask(LevelModel model)
    {
        var board = m_board;
        if (board == null)
        {
            m_asked = false;
            return;
        }
        ulong fired = Fired(model);
        var filled = new List<(int, int)>();
        foreach (var part in model.PartDict.Values)
            if (part.Type == PartType.Groovy && part.IsFulled) filled.Add(((int)part.GetIndex().X, (int)part.GetIndex().Y));
        var source = solver;
        m_answerFired = fired;
        ReleasePreparation();
        m_answer = Task.Run(() => source().NextLauncher(board.File, board.Text, fired, filled));
    }

    private void Take(LevelModel model, Task<int> answer)
    {
        m_answer = null;
        // A launcher fired while the answer was on its way: it is asked again once that launcher's balls settle.
        if (Fired(model) != m_answerFired) return;
        m_asked = false;
        int next;
        try { next = answer.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning($"{m_board?.File}: no hint: {e.Message}");
            return;
        }
        m_firedAtHint = m_answerFired;
        m_hint = next;
        if (next >= 0 && next < model.Shooters.Count) UIManager.Instance.PointGuideAt(model.Shooters[next]);
        else noWayLabel?.SetActive(true);
    }

    private static ulong Fired(LevelModel model)
    {
        ulong fired = 0;
        var shooters = model.Shooters;
        for (int k = 0; k < shooters.Count; k++)
            if (shooters[k].IsShooted) fired |= 1UL << k;
        return fired;
    }

    /// <summary>Every fired launcher has sent all its balls and none of them is still rolling.</summary>
    private static bool Settled(LevelModel model)
    {
        foreach (var shooter in model.Shooters)
        {
            if (!shooter.IsShooted) continue;
            if (shooter.NotShootBallCount > 0) return false;
            foreach (var ball in shooter.GetBalls())
                if (ball.IsAlive() && ball.IsRolling) return false;
        }
        return true;
    }
}
