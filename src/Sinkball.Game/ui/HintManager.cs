using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// The hint. The hint button of the playing screen (or the H key) asks for the next launcher of a winning order from
/// the board as it stands (the holes filled and the launchers fired so far); once every ball in flight has settled,
/// the guide hand points at that launcher, or, when no order wins from here any more, a short label says so.
/// The answers come from the level solver playing the same board in a game copy of its own
/// (<see cref="SolverWorker"/>); it solves each board in the background when the board is built, so a hint is a
/// look-up. While the preparation is held (<see cref="HoldPreparation"/>: a window opening) boards wait for their
/// solve, and the solver's copy of the game is not made. The hint changes nothing else: it reports nothing, pays
/// nothing and stores nothing.
/// </summary>
public sealed class HintManager : Component
{
    public const string NoWayText = "No way to win from here — RETRY";

    /// <summary>The label shown when no order wins from the board as it stands; set by the HUD.</summary>
    public GameObject? noWayLabel;

    private LevelModel? m_model;
    private string? m_file;
    private string? m_text;
    private Task? m_prepare;
    private int m_board;
    private bool m_asked;
    private int m_hint = -1;
    private ulong m_firedAtHint;

    private static TaskCompletionSource s_released = Released();

    /// <summary>The launcher the hand points at (its index on the board), or -1 when there is no hint.</summary>
    public int Hint => m_hint;

    /// <summary>Whether a hint was asked for and waits for the balls in flight to settle.</summary>
    public bool IsAsked => m_asked;

    /// <summary>Whether the label says that no order wins from here.</summary>
    public bool ShowsNoWay => noWayLabel != null && noWayLabel.ActiveSelf;

    protected override void Update()
    {
        var model = LevelManager.Instance.GetCurrentLevelModel();
        if (!ReferenceEquals(model, m_model)) OnNewBoard(model);
        if (m_model == null) return;
        // A launcher fired since the hand was placed: the hint is spent (the guide moves the hand on or hides it).
        if (m_hint >= 0 && Fired(m_model) != m_firedAtHint) m_hint = -1;
        if (m_asked && GameManager.Instance.IsPlaying() && Settled(m_model)) Answer(m_model);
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
        m_asked = false;
        m_hint = -1;
        noWayLabel?.SetActive(false);
        m_file = m_text = null;
        m_prepare = null;
        Volatile.Write(ref m_board, m_board + 1);
        if (model == null) return;
        var bean = LevelManager.Instance.GetLevelData(GameManager.currentLevel);
        if (bean == null) return;
        string file = Templates.BoardFileFor(string.Format(CultureInfo.InvariantCulture, LevelManager.LevelPathFormat, bean.Level));
        string? text;
        try { text = Resources.LoadText(file); }
        catch (Exception e) when (e is ResourcePathException or IOException) { text = null; }
        if (text == null) return;
        m_file = file;
        m_text = text;
        int board = m_board;
        // Solving the board from its start answers every position an order of single firings can reach. A board
        // replaced before the solver's turn (a restart builds twice, a sweep of restarts many times) is skipped.
        m_prepare = s_released.Task.ContinueWith(_ =>
        {
            try { SolverWorker.Workers(1)[0].Prepare(file, text, () => Volatile.Read(ref m_board) == board); }
            catch (Exception e) { Log.Warning($"{file}: the hint's solver failed: {e.Message}"); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Answer(LevelModel model)
    {
        m_asked = false;
        if (m_file == null || m_text == null) return;
        ulong fired = Fired(model);
        var filled = new List<(int, int)>();
        foreach (var part in model.PartDict.Values)
            if (part.Type == PartType.Groovy && part.IsFulled) filled.Add(((int)part.GetIndex().X, (int)part.GetIndex().Y));
        int next;
        try
        {
            ReleasePreparation();
            m_prepare?.Wait();
            next = SolverWorker.Workers(1)[0].NextLauncher(m_file, m_text, fired, filled);
        }
        catch (Exception e)
        {
            Log.Warning($"{m_file}: no hint: {e.Message}");
            return;
        }
        m_firedAtHint = fired;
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
