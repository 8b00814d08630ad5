using System.Numerics;
using Sinkball.Engine;

/// <summary>The resource templates of the game, built in code, and the loader of the board files.</summary>
public static class Templates
{
    public const string LevelPrefix = "Prefabs/Level/Level_";
    public const float BallRadius = 0.25f;
    public const float BallSpeed = 3.6f;

    /// <summary>Height of a launcher's block above the board; its button and its waiting ball sit on top.</summary>
    public const float LauncherHeight = 0.5f;

    /// <summary>Whether boards are built with their looks (as last registered).</summary>
    public static bool Looks { get; private set; } = true;

    /// <summary>
    /// Registers the templates. Without <paramref name="looks"/> boards, balls and effects are built without what is
    /// only seen (meshes, the dotted tracks, counts, buttons, skins): the same cells, launchers, paths and balls with
    /// the same rules, for the level solver, which only plays them.
    /// </summary>
    public static void RegisterAll(bool looks = true)
    {
        Looks = looks;
        Resources.Register("Prefabs/Ball", () => BuildBall(looks));
        Resources.Register(LevelModel.FillerPath, looks ? BuildFiller : () => new GameObject("PlaneItem"));
        Resources.Register(LevelModel.BallColumnPath, () =>
        {
            var go = new GameObject("BallColumn");
            go.AddComponent<BallColumn>();
            return go;
        });
        Resources.Register(Part.HoleEffectPath, looks ? BuildHoleEffect : () => new GameObject("BallIntoHole"));
        Resources.AddLoader(LevelPrefix, LoadBoard);
        if (looks) SkinLooks.Register();
    }

    /// <summary>The board file behind a template path ("Prefabs/Level/Level_7" reads content/levels/Level_7.json).</summary>
    public static string BoardFileFor(string templatePath) => "levels/" + templatePath["Prefabs/Level/".Length..] + ".json";

    private static Template? LoadBoard(string path)
    {
        string file = BoardFileFor(path);
        string? text;
        try { text = Resources.LoadText(file); }
        catch (ContentFileException e) { throw new BoardFileException(file, e.Reason); }
        if (text == null) return null;
        var board = BoardFile.Parse(file, text);
        return new Template(path, () => BuildBoard(board, path["Prefabs/Level/".Length..]));
    }

    // ------------------------------------------------------------------ board

    public static GameObject BuildBoard(BoardFile board, string name)
    {
        bool looks = Looks;
        var root = new GameObject(name);
        root.AddComponent<LevelModel>();
        var model = new GameObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var cells = new GameObject("Cells");
        cells.Transform.SetParent(model.Transform, false);
        foreach (var ((x, z), hole) in board.Cells.OrderBy(c => c.Key.z).ThenBy(c => c.Key.x))
            BuildCell(cells.Transform, x, z, hole, looks);
        var shooters = new GameObject("Shooters");
        shooters.Transform.SetParent(model.Transform, false);
        for (int i = 0; i < board.Launchers.Count; i++)
            BuildLauncher(shooters.Transform, board.Launchers[i], Palette.Parse(board.Launchers[i].Color, Palette.Launchers[i % Palette.Launchers.Length]), looks);
        return root;
    }

    private static void BuildCell(Transform parent, int x, int z, bool hole, bool looks)
    {
        var cell = new GameObject($"Cell_{x}_{z}");
        cell.Transform.SetParent(parent, false);
        cell.Transform.LocalPosition = new Vector3(x, 0, z);
        var part = cell.AddComponent<Part>();
        part.partType = hole ? PartType.Groovy : PartType.Flat;
        if (!looks) return;
        var baseColor = ((x + z) & 1) == 0 ? Palette.CellLight : Palette.CellDark;
        var slab = AddMesh(cell.Transform, "Base", MeshKind.Cube, new Vector3(0, -0.15f, 0), new Vector3(0.96f, 0.3f, 0.96f), baseColor, gloss: 0.15f);
        if (!hole) return;
        // The slab of a hole cell is open in the middle, with a rim round the opening; the dark floor of the
        // well lies just under the depth a ball sinks to, so a ball in the hole shows inside it.
        slab.Pattern = MeshPattern.Hole;
        slab.AccentColor = Palette.HoleRim;
        AddMesh(cell.Transform, "Well", MeshKind.Cube, new Vector3(0, -0.29f, 0), new Vector3(0.9f, 0.02f, 0.9f), Palette.HoleWell, gloss: 0f);
    }

    private static void BuildLauncher(Transform parent, BoardLauncher l, Color color, bool looks)
    {
        var go = new GameObject("Shooter_" + l.Id) { Tag = InputManager.ShooterTag };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(l.X, 0, l.Z);
        go.AddComponent<Part>().partType = PartType.Shooter;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.4f, 0);
        box.Size = new Vector3(0.96f, 1.2f, 0.96f);

        Transform? button = null;
        if (looks)
        {
            AddMesh(go.Transform, "Base", MeshKind.Cube, new Vector3(0, -0.15f, 0), new Vector3(0.96f, 0.3f, 0.96f), Palette.CellDark, gloss: 0.15f);
            // A bold block; the button, the waiting ball and the count sit on its top.
            AddMesh(go.Transform, "Body", MeshKind.Cube, new Vector3(0, LauncherHeight / 2, 0), new Vector3(0.86f, LauncherHeight, 0.86f), color, gloss: 0.45f);

            // The button slides along the rail's z axis, which points down: local z 0.84 is pushed in.
            var rail = new GameObject("ButtonRail");
            rail.Transform.SetParent(go.Transform, false);
            rail.Transform.LocalPosition = new Vector3(0, LauncherHeight + 0.75f, 0.3f);
            rail.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            button = new GameObject("Button").Transform;
            button.SetParent(rail.Transform, false);
            button.LocalPosition = new Vector3(0, 0, 0.68f);
            var cap = AddMesh(button, "Cap", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.26f, 0.16f, 0.26f), Palette.Button, gloss: 0.6f);
            // The button object is turned to (-90, 0, 90) on its first frame; the cap undoes that so it stands upright.
            cap.Transform.LocalRotation = Quaternion.Inverse(MathUtil.FromEulerDegrees(-90, 0, 90));
        }

        var holder = new GameObject("BallHolder");
        holder.Transform.SetParent(go.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0, LauncherHeight + BallRadius, 0f);

        TextMesh? count = null;
        if (looks)
        {
            var countObj = new GameObject("Count");
            countObj.Transform.SetParent(go.Transform, false);
            // The count lies on the top face in front of the waiting ball, where the camera sees it whole.
            countObj.Transform.LocalPosition = new Vector3(0, LauncherHeight, -0.28f);
            count = countObj.AddComponent<TextMesh>();
            count.Size = 0.48f;
            count.Color = Color.White;
        }

        var spline = BuildPath(go.Transform, l, color, looks);

        var shooter = go.AddComponent<Shooter>();
        shooter.ballCount = l.Balls;
        shooter.ballParent = holder.Transform;
        shooter.buttonTransform = button;
        shooter.ballCountText = count;
        shooter._spline = spline;
    }

    private static Spline BuildPath(Transform launcher, BoardLauncher l, Color color, bool looks)
    {
        var pathObj = new GameObject("Path");
        pathObj.Transform.SetParent(launcher, false);
        // The path's frame is the board's grid frame, so control points sit at their grid coordinates.
        pathObj.Transform.LocalPosition = new Vector3(-l.X, 0, -l.Z);
        var spline = pathObj.AddComponent<Spline>();
        for (int i = 0; i < l.Path.Count; i++)
        {
            var point = new GameObject("Point_" + i);
            point.Transform.SetParent(pathObj.Transform, false);
            point.Transform.LocalPosition = new Vector3(l.Path[i].x, BallRadius, l.Path[i].z);
            point.AddComponent<SplineControlPoint>();
        }
        if (looks) pathObj.AddComponent<PathTrack>().color = color;
        return spline;
    }

    // ------------------------------------------------------------------ pieces

    private static GameObject BuildFiller()
    {
        var go = new GameObject("PlaneItem");
        AddMesh(go.Transform, "Base", MeshKind.Cube, new Vector3(0, -0.3f, 0), new Vector3(0.98f, 0.1f, 0.98f), Palette.Filler, gloss: 0.05f);
        return go;
    }

    private static GameObject BuildBall(bool looks)
    {
        var go = new GameObject("Ball");
        var follower = go.AddComponent<SplineFollower>();
        follower.Speed = BallSpeed;
        if (!looks)
        {
            go.AddComponent<Ball>();
            return go;
        }
        var model = new GameObject("Model");
        model.Transform.SetParent(go.Transform, false);
        var anim = model.AddComponent<Animation>();
        anim.Clip = RollClip;
        var ball = go.AddComponent<Ball>();
        ball.model = model;
        return go;
    }

    /// <summary>The ball's rolling: one turn about its own x axis per circumference travelled at the ball's speed.</summary>
    private static readonly AnimationClip RollClip = new("Roll", 2 * MathF.PI * BallRadius / BallSpeed, loop: true,
        static (t, time) => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, time / (2 * MathF.PI * BallRadius / BallSpeed) * 2 * MathF.PI));

    private static GameObject BuildHoleEffect()
    {
        var go = new GameObject("BallIntoHole");
        go.AddComponent<HoleBurst>();
        return go;
    }

    public static MeshRenderer AddMesh(Transform parent, string name, MeshKind kind, Vector3 position, Vector3 scale, Color color, float gloss = 0.3f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Color = color;
        r.Gloss = gloss;
        return r;
    }
}

/// <summary>
/// The dotted track of a launcher's path, laid once along the path when the board is first shown. The
/// track is painted on the board: where it passes over a hole's opening there is no surface, so no dot
/// (the dark well shows, not a dot floating over it). Where two tracks cross, the track of the later
/// launcher runs over: the earlier one leaves a gap round the later one's dots, as a road passing under
/// a bridge, and each track lies at a height of its own so dots never fight for the same pixels.
/// </summary>
public sealed class PathTrack : Component
{
    public const float DotDiameter = 0.11f;
    public const float SurfaceHeight = 0.012f;

    /// <summary>How much higher each later launcher's track lies.</summary>
    public const float LayerStep = 0.003f;

    /// <summary>Radius of a hole's opening in the cell's top (the slab pattern cuts it at 0.33 of the cell's 0.96).</summary>
    public const float HoleOpening = 0.33f * 0.96f;

    /// <summary>The gap an earlier track leaves round a later track's dot, centre to centre.</summary>
    public const float CrossingGap = 2f * DotDiameter;

    public Color color = Color.White;
    public float spacing = 0.22f;

    protected override void Start()
    {
        var spline = GetComponent<Spline>();
        if (spline == null) return;
        var model = FindModel();
        int layer = 0;
        var holes = new List<Vector3>();
        var above = new List<Vector3>();
        if (model != null)
        {
            foreach (var part in model.PartDict.Values)
                if (part.IsAlive() && part.partType == PartType.Groovy) holes.Add(part.Transform.Position);
            var shooters = model.Shooters;
            layer = Math.Max(0, IndexOf(shooters, spline));
            for (int i = layer + 1; i < shooters.Count; i++)
                if (shooters[i]._spline is { } other && other.IsAlive()) AddDots(other, other.GetComponent<PathTrack>()?.spacing ?? spacing, above);
        }
        var dots = new List<Vector3>();
        AddDots(spline, spacing, dots);
        var dotColor = Color.Lerp(color, Color.White, 0.15f);
        // The dots go under a child of their own: the spline watches its direct children for control points, so
        // dots among them would make it rebuild its table after every dot and walk them all on every query.
        var track = new GameObject("Track");
        track.Transform.SetParent(Transform, false);
        foreach (var world in dots)
        {
            if (Near(world, holes, HoleOpening + DotDiameter / 2f) || Near(world, above, CrossingGap)) continue;
            var dot = Templates.AddMesh(track.Transform, "Dot", MeshKind.Cylinder, Vector3.Zero, new Vector3(DotDiameter, 0.01f, DotDiameter), dotColor, gloss: 0.2f);
            var local = Transform.InverseTransformPoint(world);
            // Dots lie on the board surface under the ball's path (the path itself runs at the ball's centre height).
            dot.Transform.LocalPosition = new Vector3(local.X, SurfaceHeight + layer * LayerStep, local.Z);
        }
    }

    /// <summary>The dots' places along a path, in world space: evenly spaced, the first one step after the start.</summary>
    private static void AddDots(Spline spline, float spacing, List<Vector3> into)
    {
        float length = spline.Length;
        int dots = Math.Max(2, (int)(length / spacing));
        for (int i = 1; i <= dots; i++) into.Add(spline.GetPointAtDistance(length * i / dots));
    }

    // Whether a point lies within a distance of any of the points, seen from above (x and z).
    private static bool Near(Vector3 p, List<Vector3> points, float distance)
    {
        foreach (var q in points)
        {
            float dx = p.X - q.X, dz = p.Z - q.Z;
            if (dx * dx + dz * dz < distance * distance) return true;
        }
        return false;
    }

    private LevelModel? FindModel()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<LevelModel>() is { } model) return model;
        return null;
    }

    private static int IndexOf(IReadOnlyList<Shooter> shooters, Spline spline)
    {
        for (int i = 0; i < shooters.Count; i++)
            if (ReferenceEquals(shooters[i]._spline, spline)) return i;
        return -1;
    }
}

/// <summary>The small burst shown when a ball drops into a hole: a ring that widens and fades, then hides.</summary>
public sealed class HoleBurst : Component
{
    public const float Duration = 0.45f;
    private MeshRenderer? _ring;

    protected override void Awake()
    {
        _ring = Templates.AddMesh(Transform, "Ring", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.01f, 0.5f), Color.FromHex(0xFFF3B0, 0.9f), gloss: 0);
        _ring.Glow = 0.8f;
    }

    protected override void Start()
    {
        if (_ring == null) return;
        Scene.Tweens.ScaleLocal(_ring.Transform, new Vector3(1.15f, 0.01f, 1.15f), Duration);
        Scene.Tweens.Fade(_ring, 0f, Duration).OnComplete(Hide);
    }

    private void Hide()
    {
        if (this.IsAlive()) GameObject.SetActive(false);
    }
}
