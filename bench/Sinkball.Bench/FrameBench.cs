using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Sinkball.Engine;

namespace Sinkball.Bench;

/// <summary>
/// The engine's frame cost on a busy headless scene: 1,000 objects with mesh renderers in a three-level hierarchy,
/// 60 path followers looping on 6-point splines, 100 tweens (endless and finite yoyo sequences, moves and fades that
/// start again when they finish), 20 step routines (every frame, and timed ones that blink parts of the hierarchy),
/// and a pointer sweeping over a row of buttons. After a warm-up it times each 1/60 s frame and counts the managed
/// bytes the frames allocate.
/// </summary>
public static class FrameBench
{
    public const int Groups = 40, ArmsPerGroup = 4, LeavesPerArm = 5;   // 40 + 160 + 800 = 1,000 objects
    public const int PathCount = 10, PointsPerPath = 6, Followers = 60;
    public const int Sequences = 50, Moves = 50;                          // 100 tweens
    public const int FrameRoutines = 10, TimedRoutines = 10;              // 20 routines
    public const int ButtonCount = 12;

    public static int Run(Options options)
    {
        int frames = options.Int("--frames", 6000);
        int warmup = options.Int("--warmup", 3600, min: 0); // at least this many; more until the JIT is done
        bool sample = options.Int("--sample-allocations", 0, min: 0) != 0;
        options.CheckAllRead();
        using var sampler = sample ? new AllocationSampler() : null;

        EngineState.ResetAll();
        var scene = new Scene("FrameBench");
        Scene.Active = scene;
        var world = FrameWorld.Build(scene);
        var host = new HeadlessHost(scene);

        // Warm-up: every path runs (tweens finish and start again, followers loop, routines blink), the pools fill,
        // and the JIT has done its background recompiles of the hot methods.
        const int chunk = 600;
        int warmupFrames = chunk * Warmup.UntilJitQuiet(() => host.Steps(chunk), minRounds: Math.Max(1, (warmup + chunk - 1) / chunk));

        var stepTicks = new double[frames];
        var frameBytes = new long[frames];
        var walkTicks = new double[frames];
        var gcBefore = Stats.Collections();
        long allocated = 0, walkAllocated = 0;
        sampler?.Start();
        for (int i = 0; i < frames; i++)
        {
            world.MovePointer(scene, i);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(GameTime.FixedStep);
            long t1 = Stopwatch.GetTimestamp();
            long bytesAfterStep = GC.GetAllocatedBytesForCurrentThread();
            world.Walk();
            long t2 = Stopwatch.GetTimestamp();
            walkAllocated += GC.GetAllocatedBytesForCurrentThread() - bytesAfterStep;
            allocated += bytesAfterStep - bytes;
            frameBytes[i] = bytesAfterStep - bytes;
            stepTicks[i] = Stats.TicksToMicroseconds(t1 - t0);
            walkTicks[i] = Stats.TicksToMicroseconds(t2 - t1);
        }
        sampler?.Stop();
        var gcAfter = Stats.Collections();

        Console.WriteLine($"frame: {world.Describe(scene)}");
        Console.WriteLine($"frame: {frames} frames measured after {warmupFrames} warm-up frames");
        Console.WriteLine($"frame: Scene.Step      median {Stats.F(Stats.Median(stepTicks), "0.0")} µs   p95 {Stats.F(Stats.Percentile(stepTicks, 0.95), "0.0")} µs   max {Stats.F(stepTicks.Max(), "0.0")} µs");
        Console.WriteLine($"frame: renderer walk   median {Stats.F(Stats.Median(walkTicks), "0.0")} µs   p95 {Stats.F(Stats.Percentile(walkTicks, 0.95), "0.0")} µs   (every mesh's world matrix, as a backend reads them)");
        Console.WriteLine($"frame: allocated       {Stats.F(allocated / (double)frames, "0.##")} B/frame in Scene.Step ({allocated} B in all), {Stats.F(walkAllocated / (double)frames, "0.##")} B/frame in the walk; bar: 0");
        Console.WriteLine($"frame: collections     gen0 {gcAfter.g0 - gcBefore.g0}, gen1 {gcAfter.g1 - gcBefore.g1}, gen2 {gcAfter.g2 - gcBefore.g2} during the measured frames");
        Console.WriteLine($"frame: activity        {world.Activity()} (over warm-up and measured frames)");
        sampler?.Print("frame: allocation sample ");
        int allocating = frameBytes.Count(b => b != 0);
        if (allocating > 0)
            Console.WriteLine($"frame: {allocating} frames allocated; the first: " +
                              string.Join(", ", frameBytes.Select((b, i) => (b, i)).Where(x => x.b != 0).Take(12).Select(x => $"#{x.i} {x.b} B")));
        return allocated == 0 ? 0 : 1;
    }
}

/// <summary>The scene the frame bench runs, and the counters that show its parts kept working.</summary>
public sealed class FrameWorld
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<PathLooper> _loopers = new();
    private readonly List<Wanderer> _wanderers = new();
    private readonly List<Bobber> _bobbers = new();
    private RoutineBox? _routines;
    private readonly List<Button> _buttons = new();
    private readonly Action _onHover;
    private long _hovers;
    private int _objects;

    private FrameWorld() => _onHover = () => _hovers++;

    /// <summary>The last matrix the walk read (kept so the walk cannot be optimised away).</summary>
    public Matrix4x4 LastMatrix;

    public static FrameWorld Build(Scene scene)
    {
        var world = new FrameWorld();
        scene.Build(() => world.Populate(scene));
        return world;
    }

    private int Populate(Scene scene)
    {
        var rng = new Random(20240601);
        var kinds = new[] { MeshKind.Cube, MeshKind.Sphere, MeshKind.Cylinder, MeshKind.Plane };
        var arms = new List<Transform>();
        var leaves = new List<Transform>();
        var groups = new List<Transform>();

        // The hierarchy: groups on a grid, arms around each group, leaves along each arm.
        for (int g = 0; g < FrameBench.Groups; g++)
        {
            var group = Make("Group_" + g, null, new Vector3(g % 8 * 3f - 10.5f, 0, g / 8 * 3f - 6f), kinds[g % 4]);
            groups.Add(group);
            for (int a = 0; a < FrameBench.ArmsPerGroup; a++)
            {
                float angle = a * MathF.PI / 2;
                var arm = Make("Arm_" + a, group, new Vector3(MathF.Cos(angle), 0.3f, MathF.Sin(angle)), kinds[(g + a) % 4]);
                arm.LocalScale = new Vector3(0.8f);
                arms.Add(arm);
                for (int l = 0; l < FrameBench.LeavesPerArm; l++)
                {
                    var leaf = Make("Leaf_" + l, arm, new Vector3(0, 0.25f * (l + 1), 0.1f * l), kinds[(g + a + l) % 4]);
                    leaf.LocalScale = new Vector3(0.3f);
                    leaves.Add(leaf);
                }
            }
        }

        // 50 sequences on arms: half loop back and forth for ever, half run a few passes and are made again.
        for (int i = 0; i < FrameBench.Sequences; i++)
        {
            var b = arms[i * 3 % arms.Count].GameObject.AddComponent<Bobber>();
            b.Endless = i % 2 == 0;
            b.Seconds = 0.4f + rng.NextSingle();
            b.Rng = rng;
            _bobbers.Add(b);
        }

        // 50 single tweens on leaves, made again whenever they finish: moves, and every fifth one a fade.
        for (int i = 0; i < FrameBench.Moves; i++)
        {
            var w = leaves[i * 16 % leaves.Count].GameObject.AddComponent<Wanderer>();
            w.Fade = i % 5 == 4;
            w.Rng = rng;
            _wanderers.Add(w);
        }

        // Paths: loops of 6 control points around the board; 60 followers, each with a rolling model, loop on them.
        var paths = new List<Spline>();
        var pathRoot = new GameObject("Paths");
        _objects++;
        for (int p = 0; p < FrameBench.PathCount; p++)
        {
            var pathObj = new GameObject("Path_" + p);
            _objects++;
            pathObj.Transform.SetParent(pathRoot.Transform, false);
            pathObj.Transform.LocalPosition = new Vector3(p % 5 * 4f - 8f, 0.5f, p / 5 * 6f - 3f);
            var spline = pathObj.AddComponent<Spline>();
            for (int k = 0; k < FrameBench.PointsPerPath; k++)
            {
                var point = new GameObject("Point_" + k);
                _objects++;
                point.Transform.SetParent(pathObj.Transform, false);
                float angle = k * 2 * MathF.PI / FrameBench.PointsPerPath;
                float radius = 1.5f + rng.NextSingle();
                point.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
                point.AddComponent<SplineControlPoint>();
            }
            paths.Add(spline);
        }
        var roll = new AnimationClip("Roll", 0.5f, loop: true,
            static (t, time) => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, time / 0.5f * 2 * MathF.PI));
        for (int f = 0; f < FrameBench.Followers; f++)
        {
            var runner = new GameObject("Runner_" + f);
            _objects++;
            var follower = runner.AddComponent<SplineFollower>();
            follower.Speed = 2f + rng.NextSingle() * 3f;
            follower.AlignToPath = f % 2 == 0;
            var looper = runner.AddComponent<PathLooper>();
            looper.Path = paths[f % paths.Count];
            _loopers.Add(looper);
            var model = Make("Model", runner.Transform, Vector3.Zero, MeshKind.Sphere);
            model.LocalScale = new Vector3(0.5f);
            var anim = model.GameObject.AddComponent<Animation>();
            anim.Clip = roll;
            anim.PlayAutomatically = true;
        }

        // 20 routines: ten that run every frame and spin a group, ten that wait game time and blink an arm.
        var box = new GameObject("Routines");
        _objects++;
        _routines = box.AddComponent<RoutineBox>();
        for (int i = 0; i < FrameBench.FrameRoutines; i++) _routines.Spinners.Add(groups[i * 4 % groups.Count]);
        for (int i = 0; i < FrameBench.TimedRoutines; i++) _routines.Blinks.Add((arms[(i * 7 + 1) % arms.Count].GameObject, 0.1f + 0.05f * i));

        // A canvas with a row of buttons that the pointer sweeps over (hover in and out, no clicks).
        var canvas = new GameObject("Canvas");
        _objects++;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (int i = 0; i < FrameBench.ButtonCount; i++)
        {
            var go = new GameObject("Button_" + i);
            _objects++;
            go.Transform.SetParent(canvas.Transform, false);
            var button = go.AddComponent<Button>();
            button.Position = new Vector2((i - FrameBench.ButtonCount / 2f + 0.5f) * 56f, 500f);
            button.Size = new Vector2(50f, 50f);
            button.HandlerName = "OnButton" + i;
            button.PointerEntered += _onHover;
            _buttons.Add(button);
        }
        return 0;
    }

    private Transform Make(string name, Transform? parent, Vector3 localPosition, MeshKind kind)
    {
        var go = new GameObject(name);
        _objects++;
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Color = new Color(0.3f + 0.1f * (_objects % 7), 0.5f, 0.7f);
        _renderers.Add(r);
        return go.Transform;
    }

    /// <summary>Moves the pointer across the row of buttons and back, one step a frame.</summary>
    public void MovePointer(Scene scene, int frame)
    {
        float phase = frame % 240 / 240f;
        float x = 360f + MathF.Sin(phase * 2 * MathF.PI) * 380f;
        scene.Input.FeedPointerMove(new Vector2(x, 1140f));
    }

    /// <summary>What a renderer reads each frame: the world matrix of every visible mesh.</summary>
    public void Walk()
    {
        var m = Matrix4x4.Identity;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            m = r.Transform.LocalToWorld;
        }
        LastMatrix = m;
    }

    public string Describe(Scene scene) =>
        $"{_objects} objects ({_renderers.Count} with meshes), {FrameBench.PathCount} paths of {FrameBench.PointsPerPath} points, " +
        $"{_loopers.Count} followers, {scene.Tweens.ActiveCount} tweens, {scene.Routines.Count} routines, {_buttons.Count} buttons";

    public string Activity()
    {
        long points = 0, laps = 0, moves = 0, passes = 0;
        foreach (var l in _loopers) { points += l.PointsReached; laps += l.Laps; }
        foreach (var w in _wanderers) moves += w.Tweens;
        foreach (var b in _bobbers) passes += b.Tweens;
        return $"{points} control points reached, {laps} laps, {moves} single tweens and {passes} sequences made, " +
               $"{_routines?.Ticks ?? 0} routine steps, {_routines?.Toggles ?? 0} blinks, {_hovers} button hovers";
    }
}

/// <summary>Puts its follower back at the start of its path when it reaches the end, and counts the points it passes.</summary>
public sealed class PathLooper : Component
{
    public Spline? Path;
    public long PointsReached;
    public long Laps;
    private SplineFollower? _follower;
    private readonly Action<SplineControlPoint> _onPoint;

    public PathLooper() => _onPoint = OnPoint;

    protected override void Awake()
    {
        _follower = GetComponent<SplineFollower>();
        _follower?.AddControlPointListener(_onPoint);
    }

    protected override void Start()
    {
        if (_follower != null) _follower.Spline = Path;
    }

    protected override void Update()
    {
        if (_follower == null || !_follower.IsAtEnd) return;
        Laps++;
        _follower.Spline = Path;
    }

    private void OnPoint(SplineControlPoint point) => PointsReached++;
}

/// <summary>A back-and-forth sequence on its object: endless, or a few passes and then a new one.</summary>
public sealed class Bobber : Component
{
    public bool Endless;
    public float Seconds = 0.8f;
    public Random Rng = Random.Shared;
    public long Tweens;
    private Vector3 _home;
    private readonly Action _again;

    public Bobber() => _again = Make;

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        Make();
    }

    private void Make()
    {
        if (!this.IsAlive()) return;
        Tweens++;
        var tweens = Scene.Tweens;
        var seq = tweens.Sequence()
            .Append(tweens.MoveLocalY(Transform, _home.Y + 0.4f, Seconds))
            .AppendInterval(0.1f)
            .Append(tweens.MoveLocalX(Transform, _home.X + 0.2f, Seconds * 0.5f));
        if (Endless) seq.SetLoops(-1, LoopType.Yoyo);
        else seq.SetLoops(2 + Rng.Next(3), LoopType.Yoyo).OnComplete(_again);
    }
}

/// <summary>A single tween on its object that is made again when it finishes: a move to a random nearby point, or a fade.</summary>
public sealed class Wanderer : Component
{
    public bool Fade;
    public Random Rng = Random.Shared;
    public long Tweens;
    private Vector3 _home;
    private MeshRenderer? _renderer;
    private readonly Action _again;

    public Wanderer() => _again = Make;

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        _renderer = GetComponent<MeshRenderer>();
        Make();
    }

    private void Make()
    {
        if (!this.IsAlive()) return;
        Tweens++;
        float seconds = 0.3f + Rng.NextSingle() * 1.2f;
        if (Fade && _renderer != null)
        {
            Scene.Tweens.Fade(_renderer, _renderer.Alpha > 0.5f ? 0.2f : 1f, seconds).OnComplete(_again);
            return;
        }
        var to = _home + new Vector3(Rng.NextSingle() - 0.5f, Rng.NextSingle() * 0.3f, Rng.NextSingle() - 0.5f);
        Scene.Tweens.MoveLocal(Transform, to, seconds).SetEase(Ease.InOutSine).OnComplete(_again);
    }
}

/// <summary>Twenty step routines: some run every frame, some wait game time between blinks of an object.</summary>
public sealed class RoutineBox : Component
{
    public readonly List<Transform> Spinners = new();
    public readonly List<(GameObject target, float seconds)> Blinks = new();
    public long Ticks;
    public long Toggles;

    protected override void Start()
    {
        foreach (var t in Spinners) StartRoutine(Spin(t));
        foreach (var (target, seconds) in Blinks) StartRoutine(Blink(target, seconds));
    }

    private IEnumerator Spin(Transform t)
    {
        float angle = 0;
        while (true)
        {
            angle += 0.02f;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            Ticks++;
            yield return null;
        }
    }

    private IEnumerator Blink(GameObject target, float seconds)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            target.SetActive(!target.ActiveSelf);
            Toggles++;
        }
    }
}
