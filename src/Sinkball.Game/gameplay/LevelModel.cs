using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// The board on screen: reads cells and launchers out of the placed template, fills the gaps with filler cells,
/// centres the board, and answers which cell lies at a grid position during play.
/// </summary>
public sealed class LevelModel : Component
{
    public const string FillerPath = "Prefabs/PlaneItem";
    public const string BallColumnPath = "Prefabs/BallColumn";

    private Transform? m_modelTransform;
    private Transform? m_shooterTransform;
    private readonly List<Vector2> m_partPositionList = new();
    private readonly Dictionary<Vector2, Part> m_partDict = new();
    private readonly List<Shooter> m_shooterList = new();
    private readonly List<Shooter> m_notShootShooterList = new();
    private int m_totalBallCount;
    public int m_modelWidth;
    public int m_modelHeight;
    private readonly Dictionary<int, BallColumn> m_ballColumDict = new();
    private BoardPlay m_play = new(new BoardRules(Array.Empty<(Vector2, bool)>(), Array.Empty<(int, IReadOnlyList<Vector2>)>()));

    /// <summary>The chapter whose colours the board wears (its filler too, laid here).</summary>
    public Chapter chapter = Chapter.Plain;

    public int TotalBallCount => m_totalBallCount;
    public int Width => m_modelWidth;
    public int Height => m_modelHeight;
    public IReadOnlyList<Shooter> Shooters => m_shooterList;
    internal IReadOnlyDictionary<Vector2, Part> PartDict => m_partDict;

    /// <summary>The play of this board under its rules: the launchers fired so far and the holes their balls have taken.</summary>
    public BoardPlay Play => m_play;

    public void Init()
    {
        m_modelTransform = Transform.Find("Model");
        if (m_modelTransform != null)
        {
            var parts = m_modelTransform.GameObject.GetComponentsInChildren<Part>();
            Log.Info("parts count : " + parts.Count);
            foreach (var part in parts)
            {
                if (part.Type != PartType.Flat && part.Type != PartType.Groovy) continue;
                var p = GridOf(part.Transform);
                // Two cells at one position: the board file reader refuses such boards; keep the first if one slips through.
                if (!m_partDict.TryAdd(p, part))
                {
                    Log.Error($"{GameObject.Name}: two cells at ({p.X}, {p.Y}); the second is ignored");
                    continue;
                }
                m_partPositionList.Add(p);
                CheckWidthOrHeight(p);
            }
            m_shooterTransform = m_modelTransform.Find("Shooters");
            if (m_shooterTransform != null)
            {
                foreach (var shooter in m_shooterTransform.GameObject.GetComponentsInChildren<Shooter>())
                {
                    shooter.SetLevelModel(this);
                    m_totalBallCount += shooter.ballCount;
                    var p = GridOf(shooter.Transform);
                    CheckWidthOrHeight(p);
                    m_partPositionList.Add(p);
                    m_shooterList.Add(shooter);
                    m_notShootShooterList.Add(shooter);
                }
            }
        }
        m_play = new BoardPlay(ReadRules());
        Log.Info("m_modelWidth : " + m_modelWidth);
        Log.Info("m_modelHeight : " + m_modelHeight);
        m_modelWidth += 1;
        m_modelHeight += 1;
        var occupied = new HashSet<Vector2>(m_partPositionList);
        var filler = Resources.LoadTemplate(FillerPath);
        for (int i = 0; i < m_modelWidth; i++)
        {
            for (int j = 0; j < m_modelHeight; j++)
            {
                if (occupied.Contains(new Vector2(i, j)) || filler == null) continue;
                var cell = Scene.Instantiate(filler, Transform);
                cell.Transform.LocalPosition = new Vector3(i, 0, j);
                foreach (var tile in cell.GetComponentsInChildren<MeshRenderer>()) tile.Color = chapter.Filler;
            }
        }
        var position = new Vector3(-m_modelWidth * 0.5f + 0.5f, 0, -m_modelHeight * 0.5f + 0.5f);
        Transform.Position = position;
        PlaneManager.Instance.UpdatePosition(position, m_modelWidth, m_modelHeight);
    }

    // The rules of the board as it was read: its cells, and each launcher's balls and the grid positions of its
    // path's control points (taken in the path's own frame, which is the board's grid frame).
    private BoardRules ReadRules()
    {
        var cells = m_partDict.Select(p => (p.Key, p.Value.Type == PartType.Groovy));
        var launchers = new List<(int, IReadOnlyList<Vector2>)>();
        foreach (var shooter in m_shooterList)
        {
            var path = new List<Vector2>();
            var spline = shooter._spline;
            if (spline != null)
                for (int i = 0; i < spline.ControlPointCount; i++) path.Add(GridOf(spline.GetControlPoint(i).Transform));
            launchers.Add((shooter.ballCount, path));
        }
        return new BoardRules(cells, launchers);
    }

    /// <summary>
    /// A launcher fires: the rules settle where each of its balls goes, the holes they take show whose they are until
    /// the balls are in, and the launcher leaves the not-fired list (<see cref="Shoot"/>). The fates in firing order.
    /// </summary>
    public IReadOnlyList<BallFate> Fire(Shooter shooter)
    {
        int k = m_shooterList.IndexOf(shooter);
        var fates = k < 0 ? Array.Empty<BallFate>() : m_play.Fire(k);
        foreach (var fate in fates)
            if (fate.End == BallEnd.Drop) GetPart(m_play.Rules.HoleAt(fate.Hole))?.ShowTaken(shooter.color);
        return fates;
    }

    /// <summary>
    /// Maps local X and Z to the X and Y of a grid position; the height is dropped.
    /// </summary>
    private static Vector2 GridOf(Transform t)
    {
        var p = t.LocalPosition;
        return new Vector2(p.X, p.Z);
    }

    /// <summary>
    /// Only raises the sizes, and cuts fractions off, so the order in which cells are read does not
    /// matter.
    /// </summary>
    public void CheckWidthOrHeight(Vector2 position)
    {
        if (position.X > m_modelWidth) m_modelWidth = (int)position.X;
        if (position.Y > m_modelHeight) m_modelHeight = (int)position.Y;
    }

    /// <summary>
    /// Returns null for filler cells, launcher positions and places off the board; Ball.Reach then
    /// lets the ball roll on.
    /// </summary>
    public Part? GetPart(Vector2 location) => m_partDict.TryGetValue(location, out var part) ? part : null;

    public Shooter? GetNotShootShooter(int index) =>
        index >= 0 && index < m_notShootShooterList.Count ? m_notShootShooterList[index] : null;

    public void Shoot(Shooter shooter)
    {
        // Removing the launcher first makes the next unfired one index 0, which the guide then
        // points to; after the last one the guide is hidden.
        m_notShootShooterList.Remove(shooter);
        if (m_notShootShooterList.Count == 0) UIManager.Instance.UpdateGuideUI(false, null);
        else UIManager.Instance.UpdateGuideUI(true, m_notShootShooterList[0]);
    }

    public void BallIntoHole(Ball ball, Vector2 index)
    {
        int k = (int)index.X;
        // A column's container is made when its first ball drops, so columns without dropped balls
        // have no entry.
        if (!m_ballColumDict.TryGetValue(k, out var column))
        {
            var obj = Resources.Instantiate(BallColumnPath, Transform);
            obj.Name = "BallColumn_" + (k + 1);
            column = obj.GetComponent<BallColumn>() ?? obj.AddComponent<BallColumn>();
            m_ballColumDict[k] = column;
        }
        // The ball keeps its world position under the new parent, and from then on moves with the
        // column when the celebration lifts it.
        ball.Transform.SetParent(column.Transform, worldPositionStays: true);
    }

    /// <summary>
    /// Launchers keep balls in their lists after firing, so waiting, rolling and dropped balls are
    /// included, wherever they now sit in the hierarchy.
    /// </summary>
    public List<Ball> GetCurrentLevelBalls()
    {
        var list = new List<Ball>();
        foreach (var shooter in m_shooterList) list.AddRange(shooter.GetBalls());
        return list;
    }

    public Dictionary<int, BallColumn> GetBallColumDict() => m_ballColumDict;

    /// <summary>Balls that are in a hole now.</summary>
    public int FilledHoleCount
    {
        get
        {
            int n = 0;
            foreach (var part in m_partDict.Values)
                if (part.Type == PartType.Groovy && part.IsFulled) n++;
            return n;
        }
    }
}
