using System.Numerics;

/// <summary>The dotted tracks of every shipped board, as they are laid when the board is first shown.</summary>
[Collection("Static")]
public sealed class PathTrackTests
{
    private static List<(int Launcher, Vector3 World)> Dots(LevelModel model)
    {
        var dots = new List<(int, Vector3)>();
        for (int i = 0; i < model.Shooters.Count; i++)
        {
            // A missing track throws, because an empty list of dots would let the clearance checks
            // pass without testing anything.
            var track = model.Shooters[i]._spline!.Transform.Find("Track") ?? throw new InvalidOperationException($"launcher {i} has no track");
            for (int k = 0; k < track.ChildCount; k++) dots.Add((i, track.GetChild(k).Position));
        }
        return dots;
    }

    /// <summary>
    /// Distance seen from above. Height is left out because each track has its own layer, and the
    /// difference in Y would make dots that overlap on screen seem further apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void No_dot_lies_over_a_holes_opening_and_crossing_tracks_keep_apart_on_every_shipped_board()
    {
        var h = new GameHarness(startLevel: 1);
        int levels = LevelManager.Instance.levelDict.Count, crossings = 0;
        for (int level = 1; level <= levels; level++)
        {
            LevelManager.Instance.CreateLevel(level);
            h.Host.Step();
            h.Host.Step();
            var model = h.Model;
            var holes = model.PartDict.Values.Where(p => p.partType == PartType.Groovy).Select(p => p.Transform.Position).ToList();
            var dots = Dots(model);
            Assert.NotEmpty(dots);
            // Plain tests first and a message only for a fault: the largest boards have thousands of pairs.
            foreach (var (launcher, dot) in dots)
            {
                foreach (var hole in holes)
                    if (Flat(dot, hole) < PathTrack.HoleOpening + PathTrack.RingDiameter / 2f)
                        Assert.Fail($"level {level}: a dot of launcher {launcher} at {dot} lies over the hole at {hole}");
                // Each track lies at its own height, a later launcher's above an earlier one's.
                Assert.Equal(PathTrack.SurfaceHeight + launcher * PathTrack.LayerStep, dot.Y - model.Transform.Position.Y, 4);
            }
            for (int i = 0; i < dots.Count; i++)
                for (int j = i + 1; j < dots.Count; j++)
                {
                    var ((a, p), (b, q)) = (dots[i], dots[j]);
                    if (a != b && Flat(p, q) < PathTrack.CrossingGap) Assert.Fail($"level {level}: dots of launchers {a} and {b} touch at {p} and {q}");
                }
            // Finding crossings is costly on the large boards; one board that has them is all the closing check needs.
            if (crossings == 0) crossings += CountCrossings(model);
        }
        // The shipped boards do cross their paths: the gaps above were tested where it matters.
        Assert.True(crossings > 0, "no shipped board has two tracks crossing");
    }

    [Fact]
    public void Where_two_tracks_cross_the_later_launchers_track_runs_on_unbroken()
    {
        var h = new GameHarness(startLevel: 23);
        h.Host.Step();
        var model = h.Model;
        var dots = Dots(model);
        var holes = model.PartDict.Values.Where(p => p.partType == PartType.Groovy).Select(p => p.Transform.Position).ToList();
        var crossings = Crossings(model);
        foreach (var (a, b, point) in crossings)
        {
            // The later launcher keeps a dot close to the crossing point (unless a hole or a still later track takes
            // that stretch); the earlier one has none there.
            bool overHole = holes.Any(hole => Flat(point, hole) < PathTrack.HoleOpening + PathTrack.CrossingGap);
            // The later launcher b may itself be the earlier one at a nearby crossing. If 0 and 1
            // cross close to where 1 and 2 cross, track 1 can be cut there by track 2, so no dot
            // of 1 is demanded.
            bool underAnother = crossings.Any(c => c.A == b && Flat(c.Point, point) < 2 * PathTrack.CrossingGap);
            if (!overHole && !underAnother)
                Assert.Contains(dots, d => d.Launcher == b && Flat(d.World, point) < 0.6f * 0.22f + PathTrack.DotDiameter);
            Assert.DoesNotContain(dots, d => d.Launcher == a && Flat(d.World, point) < PathTrack.CrossingGap - PathTrack.DotDiameter);
        }
        // Without a crossing the loop would check nothing and the test would pass.
        Assert.NotEmpty(crossings);
    }

    private static int CountCrossings(LevelModel model) => Crossings(model).Count;

    // Where the paths of two launchers (earlier a, later b) cross, sampled finely along each path.
    private static List<(int A, int B, Vector3 Point)> Crossings(LevelModel model)
    {
        // Dividing by 199 puts the first of the 200 samples at distance 0 and the last at the full
        // length, so both path ends are covered.
        var samples = model.Shooters.Select(s =>
        {
            var spline = s._spline!;
            return Enumerable.Range(0, 200).Select(i => spline.GetPointAtDistance(spline.Length * i / 199f)).ToList();
        }).ToList();
        // A crossing exactly on a sample point can be found in two neighbouring segments and
        // listed twice, so the count is only good for telling whether there are any.
        var found = new List<(int, int, Vector3)>();
        for (int a = 0; a < samples.Count; a++)
            for (int b = a + 1; b < samples.Count; b++)
                for (int i = 0; i + 1 < samples[a].Count; i++)
                    for (int j = 0; j + 1 < samples[b].Count; j++)
                        if (Intersect(samples[a][i], samples[a][i + 1], samples[b][j], samples[b][j + 1]) is { } p) found.Add((a, b, p));
        return found;
    }

    /// <summary>
    /// Solves p1 + t(p2 - p1) = q1 + u(q2 - q1) in X and Z. For (0,0)-(2,2) and (0,2)-(2,0), d is
    /// -8 and t and u are both 0.5, which gives (1,1).
    /// </summary>
    private static Vector3? Intersect(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
    {
        float d = (p2.X - p1.X) * (q2.Z - q1.Z) - (p2.Z - p1.Z) * (q2.X - q1.X);
        // Near-parallel segments give no point, so paths that run along the same line don't count
        // as crossing there.
        if (MathF.Abs(d) < 1e-6f) return null;
        float t = ((q1.X - p1.X) * (q2.Z - q1.Z) - (q1.Z - p1.Z) * (q2.X - q1.X)) / d;
        float u = ((q1.X - p1.X) * (p2.Z - p1.Z) - (q1.Z - p1.Z) * (p2.X - p1.X)) / d;
        if (t < 0 || t > 1 || u < 0 || u > 1) return null;
        return Vector3.Lerp(p1, p2, t);
    }
}
