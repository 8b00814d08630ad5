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

    /// <summary>
    /// The well under a hole: across, a little more than the opening the slab's look cuts (0.634 across), so the
    /// wall's 24 flat sides stay outside it; from just under the board's top to the depth a ball sinks to.
    /// </summary>
    public const float WellDiameter = 0.65f, WellTop = -0.001f, WellFloor = -0.28f;

    /// <summary>Registers the templates: boards, balls, filler cells, ball columns, the hole effect and the ball skins.</summary>
    public static void RegisterAll()
    {
        Resources.Register("Prefabs/Ball", BuildBall);
        Resources.Register(LevelModel.FillerPath, BuildFiller);
        Resources.Register(LevelModel.BallColumnPath, () =>
        {
            var go = new GameObject("BallColumn");
            go.AddComponent<BallColumn>();
            return go;
        });
        Resources.Register(Part.HoleEffectPath, BuildHoleEffect);
        Resources.AddLoader(LevelPrefix, LoadBoard);
        SkinLooks.Register();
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
        var chapter = Chapters.For(BoardNumber(path));
        return new Template(path, () => BuildBoard(board, path["Prefabs/Level/".Length..], chapter));
    }

    /// <summary>The level table's key in a board's template path ("Prefabs/Level/Level_7" is 7; 1 when it names none).</summary>
    public static int BoardNumber(string templatePath)
    {
        int cut = templatePath.LastIndexOf('_');
        return cut >= 0 && int.TryParse(templatePath.AsSpan(cut + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 1;
    }

    // ------------------------------------------------------------------ board

    /// <summary>Builds a board in its chapter's colours (the first chapter's look when none is given).</summary>
    public static GameObject BuildBoard(BoardFile board, string name, Chapter? chapter = null)
    {
        chapter ??= Chapter.Plain;
        var root = new GameObject(name);
        root.AddComponent<LevelModel>().chapter = chapter;
        root.AddComponent<CountSize>();
        var model = new GameObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var cells = new GameObject("Cells");
        cells.Transform.SetParent(model.Transform, false);
        foreach (var ((x, z), hole) in board.Cells.OrderBy(c => c.Key.z).ThenBy(c => c.Key.x))
            BuildCell(cells.Transform, x, z, hole, chapter);
        var shooters = new GameObject("Shooters");
        shooters.Transform.SetParent(model.Transform, false);
        for (int i = 0; i < board.Launchers.Count; i++)
            BuildLauncher(shooters.Transform, board.Launchers[i], Readability.LauncherColor(board.Launchers[i], i), chapter);
        return root;
    }

    private static void BuildCell(Transform parent, int x, int z, bool hole, Chapter chapter)
    {
        var cell = new GameObject($"Cell_{x}_{z}");
        cell.Transform.SetParent(parent, false);
        cell.Transform.LocalPosition = new Vector3(x, 0, z);
        var part = cell.AddComponent<Part>();
        part.partType = hole ? PartType.Groovy : PartType.Flat;
        var baseColor = ((x + z) & 1) == 0 ? chapter.TileLight : chapter.TileDark;
        var slab = AddMesh(cell.Transform, "Base", MeshKind.Cube, new Vector3(0, -0.15f, 0), new Vector3(0.96f, 0.3f, 0.96f), baseColor, gloss: 0.15f);
        if (!hole) return;
        // The slab of a hole cell is open in the middle, with a rim round the opening. Under the opening a dark
        // well: its round wall, just wider than the opening, closes every line of sight through it (none reaches
        // under the board), and its floor lies at the depth a ball sinks to, so a ball in the hole shows inside it.
        slab.Pattern = MeshPattern.Hole;
        slab.AccentColor = chapter.Rim;
        part.rim = slab;
        part.rimColor = chapter.Rim;
        AddMesh(cell.Transform, "Well", MeshKind.Well, new Vector3(0, (WellTop + WellFloor) / 2, 0),
            new Vector3(WellDiameter, WellTop - WellFloor, WellDiameter), chapter.Well, gloss: 0f);
    }

    private static void BuildLauncher(Transform parent, BoardLauncher l, Color color, Chapter chapter)
    {
        var go = new GameObject("Shooter_" + l.Id) { Tag = InputManager.ShooterTag };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(l.X, 0, l.Z);
        go.AddComponent<Part>().partType = PartType.Shooter;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.4f, 0);
        box.Size = new Vector3(0.96f, 1.2f, 0.96f);

        AddMesh(go.Transform, "Base", MeshKind.Cube, new Vector3(0, -0.15f, 0), new Vector3(0.96f, 0.3f, 0.96f), chapter.TileDark, gloss: 0.15f);
        // A bold block; the button, the waiting ball and the count sit on its top.
        AddMesh(go.Transform, "Body", MeshKind.Cube, new Vector3(0, LauncherHeight / 2, 0), new Vector3(0.86f, LauncherHeight, 0.86f), color, gloss: 0.45f);

        // The button slides along the rail's z axis, which points down: local z 0.84 is pushed in.
        var rail = new GameObject("ButtonRail");
        rail.Transform.SetParent(go.Transform, false);
        rail.Transform.LocalPosition = new Vector3(0, LauncherHeight + 0.75f, 0.3f);
        rail.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var button = new GameObject("Button").Transform;
        button.SetParent(rail.Transform, false);
        button.LocalPosition = new Vector3(0, 0, 0.68f);
        var cap = AddMesh(button, "Cap", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.26f, 0.16f, 0.26f), Palette.Button, gloss: 0.6f);
        // The button object is turned to (-90, 0, 90) on its first frame; the cap undoes that so it stands upright.
        cap.Transform.LocalRotation = Quaternion.Inverse(MathUtil.FromEulerDegrees(-90, 0, 90));

        var holder = new GameObject("BallHolder");
        holder.Transform.SetParent(go.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0, LauncherHeight + BallRadius, 0f);

        var countObj = new GameObject("Count");
        countObj.Transform.SetParent(go.Transform, false);
        // The count lies on the top face in front of the waiting ball, where the camera sees it whole.
        countObj.Transform.LocalPosition = new Vector3(0, LauncherHeight, -0.28f);
        var count = countObj.AddComponent<TextMesh>();
        count.Size = CountSize.Size;
        count.Color = Color.White;

        var spline = BuildPath(go.Transform, l, color, Readability.DotRing(chapter));

        var shooter = go.AddComponent<Shooter>();
        shooter.ballCount = l.Balls;
        shooter.ballParent = holder.Transform;
        shooter.buttonTransform = button;
        shooter.ballCountText = count;
        shooter._spline = spline;
        shooter.color = color;
    }

    private static Spline BuildPath(Transform launcher, BoardLauncher l, Color color, Color ring)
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
        var track = pathObj.AddComponent<PathTrack>();
        track.color = color;
        track.ringColor = ring;
        return spline;
    }

    // ------------------------------------------------------------------ pieces

    private static GameObject BuildFiller()
    {
        var go = new GameObject("PlaneItem");
        AddMesh(go.Transform, "Base", MeshKind.Cube, new Vector3(0, -0.3f, 0), new Vector3(0.98f, 0.1f, 0.98f), Palette.Filler, gloss: 0.05f);
        return go;
    }

    private static GameObject BuildBall()
    {
        var go = new GameObject("Ball");
        var follower = go.AddComponent<SplineFollower>();
        follower.Speed = BallSpeed;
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
