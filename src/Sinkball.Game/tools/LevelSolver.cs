using System.Numerics;
using Sinkball.Engine;

/// <summary>What the solver found for one level.</summary>
public sealed record LevelSolution(int Level, int Width, int Height, int Launchers, int Balls, int Holes, long Winning, long Orders, IReadOnlyList<int>? Solution);

/// <summary>
/// Solves a level by playing it through the real game: it taps launchers on screen, one at a time, waits until the
/// balls of each launcher have settled, and tries every firing order. Orders that begin alike share their work: the
/// board after a set of launchers has fired depends only on which holes are filled, so each such board is played
/// forward once and the count of winning orders from it is remembered; to go back to a board it is rebuilt and the
/// filled holes and fired launchers are set again without replaying the taps that led there.
/// </summary>
public sealed class LevelSolver
{
    private readonly HeadlessHost _host;
    private readonly Dictionary<(ulong fired, string filled), (long wins, int[]? order)> _memo = new();
    private int _level;

    public LevelSolver(HeadlessHost host) => _host = host;

    public Scene Scene => _host.Scene;

    /// <summary>Firings simulated during the last solve (a measure of the work shared).</summary>
    public int Firings { get; private set; }

    /// <summary>Solves the board template numbered <paramref name="level"/>, whatever the level table maps that number to.</summary>
    public LevelSolution Solve(int level)
    {
        var levels = LevelManager.Instance.levelDict;
        var saved = new Dictionary<int, LevelBean>(levels);
        levels.Clear();
        for (int k = 1; k <= level; k++) levels[k] = new LevelBean(level);
        try { return SolveTemplate(level); }
        finally
        {
            levels.Clear();
            foreach (var (k, v) in saved) levels[k] = v;
        }
    }

    private LevelSolution SolveTemplate(int level)
    {
        _level = level;
        _memo.Clear();
        Firings = 0;
        var model = Rebuild(0, Array.Empty<Vector2>());
        int n = model.Shooters.Count;
        if (n > 20) throw new InvalidOperationException($"level {level}: {n} launchers are too many to try every order");
        int holes = model.PartDict.Values.Count(p => p.Type == PartType.Groovy);
        var (wins, order) = Count(0, new SortedSet<(float, float)>(), n, sceneIsThere: true);
        long orders = 1;
        for (int i = 2; i <= n; i++) orders *= i;
        return new LevelSolution(level, model.Width, model.Height, n, model.TotalBallCount, holes, wins, orders, order);
    }

    private (long wins, int[]? order) Count(ulong fired, SortedSet<(float x, float z)> filled, int n, bool sceneIsThere)
    {
        var key = (fired, string.Join(";", filled.Select(p => $"{p.x},{p.z}")));
        if (_memo.TryGetValue(key, out var known)) return known;
        long wins = 0;
        int[]? best = null;
        for (int k = 0; k < n; k++)
        {
            if ((fired & (1UL << k)) != 0) continue;
            if (!sceneIsThere) Rebuild(fired, filled.Select(p => new Vector2(p.x, p.z)).ToArray());
            sceneIsThere = false;
            var outcome = Fire(k);
            if (outcome == Outcome.Lost) continue;
            ulong nextFired = fired | (1UL << k);
            var nextFilled = new SortedSet<(float, float)>(filled);
            foreach (var part in CurrentModel.PartDict.Values)
                if (part.Type == PartType.Groovy && part.IsFulled) nextFilled.Add((part.GetIndex().X, part.GetIndex().Y));
            if (nextFired == (1UL << n) - 1)
            {
                if (outcome == Outcome.Won)
                {
                    wins++;
                    best ??= new[] { k };
                }
                continue;
            }
            var (w, o) = Count(nextFired, nextFilled, n, sceneIsThere: true);
            wins += w;
            if (w > 0 && best == null) best = new[] { k }.Concat(o!).ToArray();
        }
        _memo[key] = (wins, best);
        return (wins, best);
    }

    private enum Outcome { Open, Won, Lost }

    private LevelModel CurrentModel =>
        LevelManager.Instance.GetCurrentLevelModel() ?? throw new InvalidOperationException($"level {_level}: no board was built");

    /// <summary>Builds the level afresh and sets the board to the given launchers fired and holes filled.</summary>
    private LevelModel Rebuild(ulong fired, Vector2[] filled)
    {
        DataManager.Level = _level;
        GameManager.Instance.Restart();
        _host.Step(); // first frame of the new board: cells learn their grid positions
        var model = CurrentModel;
        foreach (var p in filled)
        {
            var part = model.GetPart(p)!;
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
        if (!shooter.IsShooted) throw new InvalidOperationException($"level {_level}: a tap on launcher {k} did not fire it");
        var balls = shooter.GetBalls();
        float limit = 10f + balls.Count * Shooter.BallInterval + 60f;
        bool settled = _host.RunUntil(() =>
        {
            var status = GameManager.Instance.GetStatus();
            if (status == GameStatus.LevelFailed) return true;
            if (shooter.NotShootBallCount > 0) return false;
            foreach (var b in balls)
                if (b.IsRolling) return false;
            return true;
        }, limit);
        if (!settled) throw new InvalidOperationException($"level {_level}: the balls of launcher {k} did not settle within {limit} s");
        return GameManager.Instance.GetStatus() switch
        {
            GameStatus.LevelFailed => Outcome.Lost,
            GameStatus.LevelPassed => Outcome.Won,
            _ => Outcome.Open,
        };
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
