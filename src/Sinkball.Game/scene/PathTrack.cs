using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// The dotted track of a launcher's path, laid once along the path when the board is first shown. The
/// track is painted on the board: where it passes over a hole's opening there is no surface, so no dot
/// (the dark well shows, not a dot floating over it). Where two tracks cross, the track of the later
/// launcher runs over: the earlier one leaves a gap round the later one's dots, as a road passing under
/// a bridge, and each track lies at a height of its own so dots never fight for the same pixels.
/// Each dot wears the launcher's colour inside a dark ring of the chapter's (<see cref="Readability.DotRing"/>), so a
/// light launcher's track still stands out on light tiles and still reads as that launcher's. The ring is the dot's
/// own look (<see cref="MeshPattern.Ring"/>), not a second mesh: a board's tracks hold hundreds of dots.
/// </summary>
public sealed class PathTrack : Component
{
    /// <summary>The middle of a dot, in the launcher's colour.</summary>
    public const float DotDiameter = 0.11f;

    /// <summary>A dot with its ring, across (the ring begins at <see cref="MeshPatterns.RingInner"/> of the radius).</summary>
    public const float RingDiameter = DotDiameter / MeshPatterns.RingInner;
    public const float SurfaceHeight = 0.012f;

    /// <summary>How much higher each later launcher's track lies.</summary>
    public const float LayerStep = 0.003f;

    /// <summary>Radius of a hole's opening in the cell's top (the slab pattern cuts it at 0.33 of the cell's 0.96).</summary>
    public const float HoleOpening = 0.33f * 0.96f;

    /// <summary>The gap an earlier track leaves round a later track's dot, centre to centre.</summary>
    public const float CrossingGap = 2f * DotDiameter;

    public Color color = Color.White;
    public Color ringColor = Color.Black;
    public float spacing = 0.22f;

    /// <summary>How much larger the dots of a highlighted track are.</summary>
    public const float HighlightGrowth = 1.6f;

    private readonly List<MeshRenderer> _dots = new();
    private Color _dotColor;

    /// <summary>Whether the track is drawn brighter than the others (its launcher under the pointer, or chosen by the keys).</summary>
    public bool Highlighted { get; private set; }

    /// <summary>Draws the track brighter and its dots larger, or as it was laid.</summary>
    public void SetHighlighted(bool highlighted)
    {
        if (highlighted == Highlighted) return;
        Highlighted = highlighted;
        var color = highlighted ? Color.Lerp(_dotColor, Color.White, 0.45f) : _dotColor;
        float size = highlighted ? RingDiameter * HighlightGrowth : RingDiameter;
        foreach (var dot in _dots)
        {
            dot.Color = color;
            dot.Transform.LocalScale = new Vector3(size, 0.01f, size);
        }
    }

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
        var dotColor = _dotColor = Color.Lerp(color, Color.White, 0.15f);
        // The dots go under a child of their own: the spline watches its direct children for control points, so
        // dots among them would make it rebuild its table after every dot and walk them all on every query.
        var track = new GameObject("Track");
        track.Transform.SetParent(Transform, false);
        foreach (var world in dots)
        {
            if (Near(world, holes, HoleOpening + RingDiameter / 2f) || Near(world, above, CrossingGap)) continue;
            var dot = Templates.AddMesh(track.Transform, "Dot", MeshKind.Cylinder, Vector3.Zero, new Vector3(RingDiameter, 0.01f, RingDiameter), dotColor, gloss: 0.2f);
            dot.Pattern = MeshPattern.Ring;
            dot.AccentColor = ringColor;
            _dots.Add(dot);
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
