/*
 * Moves a level from Idle to Playing and on to LevelPassed or LevelFailed. Awake loads the saved
 * level number and Start has LevelManager build the board; InputManager then calls StartGame on
 * the first tap. Part.FullIn reports dropped balls through FullInBall, which calls LevelPassed
 * once the board's total is reached, while Ball.Reach calls LevelFailed. Restart and NextLevel go
 * through Reset, which returns the status to Idle.
 */
using System.Collections;
using Sinkball.Engine;

/// <summary>
/// The course of every level: builds it, turns the first tap into play, counts balls into holes, declares the
/// level won or lost, pays the reward and runs the win celebration.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    public static int currentLevel = 1;

    private GameStatus m_gameStatus;
    public int fullInBallCount;
    private readonly List<TweenHandle> m_ballSequenceList = new();

    static GameManager() => EngineState.RegisterReset(static () => currentLevel = 1);

    public static bool IsNeedGuide => currentLevel <= GameConfig.GUIDE_LEVEL;

    /// <summary>The celebration tweens started for the current level (killed at every reset).</summary>
    internal IReadOnlyList<TweenHandle> BallSequences => m_ballSequenceList;

    protected override void Awake() => ResetData();

    protected override void Start() => CreateSetup();

    public void ResetData()
    {
        // The saved number decides the level; LevelPassed stores the raised level there, so the
        // next Reset picks it up.
        currentLevel = DataManager.Level;
        m_gameStatus = GameStatus.Idle;
        fullInBallCount = 0;
    }

    public void CreateSetup()
    {
        LevelManager.Instance.CreateLevel(currentLevel);
        var model = LevelManager.Instance.GetCurrentLevelModel();
        // Without a board or an unfired launcher the guide gets null as its target.
        UIManager.Instance.UpdateGuideUI(IsNeedGuide, model?.GetNotShootShooter(0));
    }

    public void Reset()
    {
        // Routines stop before the list is cleared; a celebration still running would otherwise
        // add new endless tweens afterwards.
        StopAllRoutines();
        if (m_ballSequenceList.Count > 0)
        {
            foreach (var seq in m_ballSequenceList) seq.Kill(complete: false);
            m_ballSequenceList.Clear();
        }
        ResetData();
        LevelManager.Instance.CreateLevel(currentLevel);
        UIManager.Instance.Reset();
    }

    public void StartGame()
    {
        m_gameStatus = GameStatus.Playing;
        UIManager.Instance.StartGame();
        KestrioSauce.OnGameStarted(currentLevel);
    }

    public void FullInBall()
    {
        fullInBallCount++;
        var model = LevelManager.Instance.GetCurrentLevelModel();
        // With launchers of 2 and 3 balls the total is 5, so the fifth dropped ball wins; with no
        // board the ball is counted but nothing is won.
        if (model != null && fullInBallCount >= model.TotalBallCount)
        {
            Log.Info("过关");
            LevelPassed();
        }
    }

    public void LevelPassed()
    {
        // The win's level, coins and totals are saved in one commit when the method ends, or not at all.
        using var saveTogether = Prefs.BeginChange();
        Log.Info("通过关卡");
        m_gameStatus = GameStatus.LevelPassed;
        UIManager.Instance.LevelPassed();
        if (currentLevel < int.MaxValue) currentLevel++; // the top level stays the top level
        DataManager.Level = currentLevel;
        StartRoutine(PlayBallCelebrateIEnumerator());
        AudioManager.Instance.PlayOneShot(AudioClips.WIN);
        KestrioSauce.OnGameFinished(currentLevel, true);
        CoinManager.Instance.AddCoin(Constants.LEVEL_PASSED_COIN, false, false);
    }

    public void LevelFailed()
    {
        m_gameStatus = GameStatus.LevelFailed;
        UIManager.Instance.LevelFailed();
        KestrioSauce.OnGameFinished(currentLevel, false);
    }

    public void NextLevel()
    {
        Reset();
        CreateSetup();
        UIManager.Instance.Reset();
    }

    public void Restart()
    {
        // A win or loss was reported when it happened, so only a level abandoned during play is
        // reported here as lost.
        if (m_gameStatus == GameStatus.Playing) KestrioSauce.OnGameFinished(currentLevel, false);
        Reset();
        CreateSetup();
    }

    public GameStatus GetStatus() => m_gameStatus;

    public bool IsPlaying() => m_gameStatus == GameStatus.Playing;

    public IEnumerator PlayBallCelebrateIEnumerator()
    {
        var dict = LevelManager.Instance.GetCurrentLevelModel()?.GetBallColumDict();
        if (dict == null || dict.Count == 0) yield break;
        // The sorted copy lifts the columns in ascending X and keeps the loop valid across its
        // waits, even if the board adds a column meanwhile.
        var ordered = new SortedDictionary<int, BallColumn>(dict);
        foreach (var (_, column) in ordered)
        {
            if (!column.IsAlive()) yield break;
            // The column rises to local height 1 in half a second and swings back without end,
            // until Reset kills the stored handle.
            var seq = Scene.Tweens.Sequence()
                .Append(Scene.Tweens.MoveLocalY(column.Transform, 1.0f, 0.5f))
                .SetDelay(0.3f)
                .SetLoops(-1, LoopType.Yoyo);
            m_ballSequenceList.Add(seq);
            yield return Wait.Seconds(0.3f);
        }
    }
}
