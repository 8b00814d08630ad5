using Sinkball.Engine;

/// <summary>Turns a level number into a board template, replaces the board on screen and has it built and framed.</summary>
public sealed class LevelManager : MonoSingleton<LevelManager>
{
    public const string LevelPathFormat = "Prefabs/Level/Level_{0}";

    public Transform? levelParent;
    public readonly Dictionary<int, LevelBean> levelDict = new();
    private LevelModel? m_currentLevelModel;
    private readonly HashSet<string> m_reportedFaults = new(StringComparer.Ordinal);

    protected override void Awake() => LoadData();

    public void LoadData()
    {
        foreach (var row in ConfigManager.Instance.GetLevelDesignList())
        {
            // A repeated key cannot name two templates; the first row wins and the fault is reported.
            if (!levelDict.TryAdd(row.LEVEL, new LevelBean(row.LEVEL)))
                Log.Error($"{ConfigLoader.LevelDesignFile}: LEVEL {row.LEVEL} repeats; the repeat is ignored");
        }
        for (int k = 1; k <= levelDict.Count; k++)
        {
            if (levelDict.ContainsKey(k)) continue;
            Log.Error($"{ConfigLoader.LevelDesignFile}: LEVEL keys must run 1..{levelDict.Count} without gaps; {k} is missing");
            break;
        }
    }

    public LevelBean? GetLevelData(int level)
    {
        int n = levelDict.Count;
        if (n == 0) return null;
        int key = ((level - 1) % n) + 1;
        return levelDict.TryGetValue(key, out var bean) ? bean : null;
    }

    /// <summary>
    /// Replaces the board by the board of that level number. When the number has no usable template the previous
    /// board is gone, no board is built, and the fault is logged; the saved progress is left alone.
    /// </summary>
    public void CreateLevel(int level)
    {
        Reset();
        var bean = GetLevelData(level);
        if (bean == null)
        {
            Log.Error($"level {level}: no entry in the level table (keys 1..{levelDict.Count}); no board built");
            return;
        }
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelPathFormat, bean.Level);
        Template? template;
        try { template = Resources.LoadTemplate(path); }
        catch (Exception e) when (e is ResourcePathException or BoardFileException)
        {
            // Each fault once a run: every restart of the level builds it again.
            if (m_reportedFaults.Add(e.Message)) Log.Error($"level {level}: {e.Message}; no board built");
            return;
        }
        if (template == null)
        {
            Log.Error($"level {level}: no board template at '{path}'; no board built");
            return;
        }
        var board = Scene.Instantiate(template, levelParent);
        var model = board.GetComponent<LevelModel>();
        if (model == null)
        {
            Log.Error($"level {level}: the template '{path}' has no LevelModel; no board built");
            Destroy(board);
            return;
        }
        m_currentLevelModel = model;
        m_currentLevelModel.Init();
        // The sky and the table wear the board's chapter, which the board's own template chose.
        if (CameraController.Instance.Camera is { } camera) camera.Background = model.chapter.Sky;
        PlaneManager.Instance.Paint(model.chapter.Table);
        CameraController.Instance.Reset(m_currentLevelModel.m_modelWidth);
    }

    public void Reset()
    {
        if (m_currentLevelModel == null) return;
        foreach (var ball in m_currentLevelModel.GetCurrentLevelBalls())
        {
            if (!ball.IsAlive()) continue;
            Scene.Tweens.Kill(ball.Transform, complete: false);
            Destroy(ball.GameObject);
        }
        Destroy(m_currentLevelModel.GameObject);
        m_currentLevelModel = null;
    }

    public LevelModel? GetCurrentLevelModel() => m_currentLevelModel;

    /// <summary>The chapter a level number plays in: its board's (levels past the table's end wrap round to theirs).</summary>
    public Chapter ChapterOf(int level) => GetLevelData(level) is { } bean ? Chapters.For(bean.Level) : Chapter.Plain;
}
