using System.Numerics;

namespace Sinkball.Engine.Tests;

/// <summary>
/// A fresh scene with a headless host over a clean engine state. Every scene test shares the static
/// facades (Scene.Active, Messages, Resources, the log capture), so they all live in the "Static" collection.
/// </summary>
public abstract class SceneTest : IDisposable
{
    protected SceneTest()
    {
        EngineState.ResetAll();
        Log.DetachAll();
        Log.StartCapture();
        Scene = new Scene("Test");
        Scene.Active = Scene;
        Host = new HeadlessHost(Scene);
    }

    protected Scene Scene { get; }
    protected HeadlessHost Host { get; }

    /// <summary>The log the recorders made by <see cref="Add"/> write to.</summary>
    protected CallLog Calls { get; } = new();

    /// <summary>One fixed 1/60 s frame.</summary>
    protected const float Frame = GameTime.FixedStep;

    public virtual void Dispose()
    {
        Log.DetachAll();
        EngineState.ResetAll();
    }

    protected GameObject Make(string name, Vector3 localPosition = default, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A <see cref="Recorder"/> on <paramref name="go"/> that writes to <see cref="Calls"/> as <paramref name="label"/>.</summary>
    protected Recorder Add(GameObject go, string label)
    {
        var r = go.AddComponent<Recorder>();
        r.Calls = Calls;
        r.Label = label;
        return r;
    }

    protected static List<LogLine> Warnings() => Log.Captured().Where(l => l.Level == LogLevel.Warning).ToList();
    protected static List<LogLine> Errors() => Log.Captured().Where(l => l.Level == LogLevel.Error).ToList();
}

/// <summary>A shared list of "who:what" entries that recorder components write to, in call order.</summary>
public sealed class CallLog
{
    public List<string> Entries { get; } = new();
    public void Add(string entry) => Entries.Add(entry);
    public int IndexOf(string entry) => Entries.IndexOf(entry);
    public int Count(string entry) => Entries.Count(e => e == entry);
}

/// <summary>Writes every lifecycle callback, with the frame it ran in, to a <see cref="CallLog"/>.</summary>
public class Recorder : Component
{
    public CallLog? Calls;
    public string Label = "";
    public List<(string callback, int frame)> Own { get; } = new();

    /// <summary>Seen inside Awake, to show fields set after AddComponent are in place by then.</summary>
    public string LabelAtAwake = "";

    private void Note(string what)
    {
        int frame = GameObject.Scene?.Time.FrameCount ?? -1;
        Own.Add((what, frame));
        Calls?.Add($"{Label}:{what}");
    }

    public int FrameOf(string callback)
    {
        foreach (var (name, frame) in Own)
            if (name == callback) return frame;
        return -1;
    }

    public int CountOf(string callback) => Own.Count(o => o.callback == callback);

    protected internal override void Awake() { LabelAtAwake = Label; Note("Awake"); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance || float.IsNaN(actual))
            Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>Two rotations turn every axis the same way (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (1f - dot > tolerance) Assert.Fail($"expected rotation {expected}, got {actual}");
    }
}
