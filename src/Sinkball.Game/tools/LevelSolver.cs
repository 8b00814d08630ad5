using System.Diagnostics;
using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// Solves a level by playing it through the real game: it taps launchers on screen, one at a time, waits until the
/// balls of each launcher have settled, and tries every firing order. Orders that begin alike share their work: the
/// board after a set of launchers has fired depends only on which launchers fired and which holes are filled, so each
/// such position is played forward once and the count of winning orders from it is remembered; to go back to a
/// position the level is built again and those holes and launchers are set again without replaying the taps.
/// <para>
/// Between taps the scene is stepped a tenth of a second at a time instead of every 1/60 s frame, and that changes no
/// outcome: only the fired launcher's balls move, one after another along its one path, each ahead of the next (and
/// updated before it in a frame), so at every cell the balls come in the same order whatever the step; and a free hole
/// takes the first ball that reaches it, so a path that comes back to a cell finds it as the first visit left it.
/// </para>
/// </summary>
public sealed class LevelSolver
{
    /// <summary>The template number a board handed to <see cref="Solve(BoardFile)"/> is played under.</summary>
    public const int GivenBoard = 0;

    /// <summary>The step between taps.</summary>
    public const float SettleStep = 0.1f;

    private readonly HeadlessHost _host;
    private readonly HeadlessHost _settleHost;
    private readonly Dictionary<(ulong fired, string filled), (long wins, int[]? order)> _memo = new();
    private int _template = -1;
    private int _launchers;

    public LevelSolver(HeadlessHost host)
    {
        _host = host;
        _settleHost = new HeadlessHost(host.Scene, SettleStep);
    }

    public Scene Scene => _host.Scene;

    /// <summary>Steps every 1/60 s frame between taps too (to compare with, and to measure the saving).</summary>
    public bool EveryFrame { get; init; }

    /// <summary>Firings simulated during the last solve or hint (a measure of the work shared).</summary>
    public int Firings { get; private set; }

    /// <summary>Boards built during the last solve or hint.</summary>
    public int Boards { get; private set; }

    /// <summary>Solves the board template numbered <paramref name="template"/>, whatever the level table maps that number to.</summary>
    public LevelSolution Solve(int template) => WithTemplate(template, () => SolveFromStart(template));

    /// <summary>Solves a board that is not (or not yet) in the level table.</summary>
    public LevelSolution Solve(BoardFile board)
    {
        Give(board);
        return Solve(GivenBoard);
    }

    /// <summary>
    /// The next launcher of a winning order from a position of the board last solved or given: the launchers fired so
    /// far (bit k for launcher k) and the holes filled; -1 when no order wins from there. Positions met during the
    /// last solve are answered at once; others are played out from the position.
    /// </summary>
    public int NextLauncher(int template, ulong fired, IEnumerable<(int x, int z)> filled)
    {
        var holes = new SortedSet<(float, float)>(filled.Select(p => ((float)p.x, (float)p.z)));
        return WithTemplate(template, () =>
        {
            if (_template != template) SolveFromStart(template);
            Firings = Boards = 0;
            var (wins, order) = Count(fired, holes, sceneIsThere: false);
            return wins > 0 ? order![0] : -1;
        });
    }

    /// <summary>Registers a board as the solver's given board, replacing the one given before.</summary>
    public void Give(BoardFile board)
    {
        Resources.Register(string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelManager.LevelPathFormat, GivenBoard),
            () => Templates.BuildBoard(board, "Level_" + GivenBoard));
        _template = -1;
    }

    /// <summary>Runs <paramref name="solve"/> with a level table that maps every level to the template, then puts the table back.</summary>
    private T WithTemplate<T>(int template, Func<T> solve)
    {
        var levels = LevelManager.Instance.levelDict;
        var saved = new Dictionary<int, LevelBean>(levels);
        int savedLevel = DataManager.Level;
        levels.Clear();
        levels[1] = new LevelBean(template);
        try { return solve(); }
        finally
        {
            levels.Clear();
            foreach (var (k, v) in saved) levels[k] = v;
            DataManager.Level = savedLevel;
        }
    }

    private LevelSolution SolveFromStart(int template)
    {
        var watch = Stopwatch.StartNew();
        _template = template;
        _memo.Clear();
        Firings = Boards = 0;
        var model = Rebuild(0, Array.Empty<(float, float)>());
        _launchers = model.Shooters.Count;
        if (_launchers > 20) throw new InvalidOperationException($"level {template}: {_launchers} launchers are too many to try every order");
        int holes = model.PartDict.Values.Count(p => p.Type == PartType.Groovy);
        var box = ScreenBoxOf(model);
        var (wins, order) = Count(0, new SortedSet<(float, float)>(), sceneIsThere: true);
        return new LevelSolution(template, model.Width, model.Height, _launchers, model.TotalBallCount, holes, wins, Orders(_launchers), order)
        {
            Seconds = watch.Elapsed.TotalSeconds, Boards = Boards, Firings = Firings, ScreenBox = box,
        };
    }

    private (long wins, int[]? order) Count(ulong fired, SortedSet<(float x, float z)> filled, bool sceneIsThere)
    {
        var key = (fired, string.Join(";", filled.Select(p => $"{p.x},{p.z}")));
        if (_memo.TryGetValue(key, out var known)) return known;
        long wins = 0;
        int[]? best = null;
        ulong all = (1UL << _launchers) - 1;
        for (int k = 0; k < _launchers; k++)
        {
            if ((fired & (1UL << k)) != 0) continue;
            if (!sceneIsThere) Rebuild(fired, filled);
            sceneIsThere = false;
            var outcome = Fire(k);
            if (outcome == Outcome.Lost) continue;
            ulong nextFired = fired | (1UL << k);
            var nextFilled = new SortedSet<(float, float)>(filled);
            foreach (var part in CurrentModel.PartDict.Values)
                if (part.Type == PartType.Groovy && part.IsFulled) nextFilled.Add((part.GetIndex().X, part.GetIndex().Y));
            if (nextFired == all)
            {
                if (outcome == Outcome.Won)
                {
                    wins++;
                    best ??= new[] { k };
                }
                continue;
            }
            var (w, o) = Count(nextFired, nextFilled, sceneIsThere: true);
            wins += w;
            if (w > 0 && best == null) best = new[] { k }.Concat(o!).ToArray();
        }
        _memo[key] = (wins, best);
        return (wins, best);
    }

    private enum Outcome { Open, Won, Lost }

    private LevelModel CurrentModel =>
        LevelManager.Instance.GetCurrentLevelModel() ?? throw new InvalidOperationException($"level {_template}: no board was built");

    /// <summary>Builds the level afresh and sets the board to the given launchers fired and holes filled.</summary>
    private LevelModel Rebuild(ulong fired, IEnumerable<(float x, float z)> filled)
    {
        Boards++;
        // Balls of a lost order may still be rolling: take their board away first, so that none reaches the next one.
        var old = LevelManager.Instance.GetCurrentLevelModel();
        if (old != null && old.GetCurrentLevelBalls().Any(b => b.IsAlive() && b.IsRolling))
        {
            LevelManager.Instance.Reset();
            _host.Step();
        }
        // A level number past the guide levels: the tap guide stays hidden and is not placed again every frame.
        DataManager.Level = GameConfig.GUIDE_LEVEL + 1;
        GameManager.Instance.Reset();
        _host.Step(); // first frame of the new board: cells learn their grid positions
        var model = CurrentModel;
        foreach (var p in filled)
        {
            var part = model.GetPart(new Vector2(p.x, p.z)) ?? throw new InvalidOperationException($"level {_template}: no hole at ({p.x}, {p.z})");
            part.IsFulled = true;
            GameManager.Instance.fullInBallCount++;
        }
        for (int k = 0; k < model.Shooters.Count; k++)
            if ((fired & (1UL << k)) != 0) model.Shooters[k].MarkFired();
        return model;
    }

    /// <summary>Taps launcher k through the screen and plays until its balls have settled.</summary>
    private Outcome Fire(int k)
    {
        Firings++;
        var shooter = CurrentModel.Shooters[k];
        TapLauncher(_host, shooter);
        if (!shooter.IsShooted) throw new InvalidOperationException($"level {_template}: a tap on launcher {k} did not fire it");
        var balls = shooter.GetBalls();
        float limit = 10f + balls.Count * Shooter.BallInterval + 60f;
        bool settled = (EveryFrame ? _host : _settleHost).RunUntil(() =>
        {
            var status = GameManager.Instance.GetStatus();
            if (status == GameStatus.LevelFailed) return true;
            if (shooter.NotShootBallCount > 0) return false;
            foreach (var b in balls)
                if (b.IsRolling) return false;
            return true;
        }, limit);
        if (!settled) throw new InvalidOperationException($"level {_template}: the balls of launcher {k} did not settle within {limit} s");
        return GameManager.Instance.GetStatus() switch
        {
            GameStatus.LevelFailed => Outcome.Lost,
            GameStatus.LevelPassed => Outcome.Won,
            _ => Outcome.Open,
        };
    }

    private (float, float, float, float) ScreenBoxOf(LevelModel model)
    {
        var camera = Scene.MainCamera ?? throw new InvalidOperationException("no camera");
        float w = model.Width / 2f, h = model.Height / 2f;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var corner in new[] { new Vector3(-w, 0.6f, -h), new Vector3(w, 0.6f, h), new Vector3(-w, 0.6f, h), new Vector3(w, 0.6f, -h) })
        {
            var p = camera.WorldToScreenPoint(corner, Scene.Screen.Width, Scene.Screen.Height);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            top = MathF.Min(top, p.Y);
            bottom = MathF.Max(bottom, p.Y);
        }
        return (left, top, right, bottom);
    }

    /// <summary>The number of firing orders of a board with <paramref name="launchers"/> launchers (its factorial).</summary>
    internal static long Orders(int launchers)
    {
        long orders = 1;
        for (int i = 2; i <= launchers; i++) orders *= i;
        return orders;
    }

    /// <summary>The screen point a player taps to fire a launcher: the middle of its top face.</summary>
    public static Vector2 LauncherScreenPoint(Scene scene, Shooter shooter)
    {
        var camera = scene.MainCamera ?? throw new InvalidOperationException("no camera");
        var top = shooter.Transform.TransformPoint(new Vector3(0, 0.5f, 0.2f));
        var p = camera.WorldToScreenPoint(top, scene.Screen.Width, scene.Screen.Height);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and releases the pointer over a launcher, one frame each.</summary>
    public static void TapLauncher(HeadlessHost host, Shooter shooter) => host.Tap(LauncherScreenPoint(host.Scene, shooter));
}
