using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// A curve through the active control points below this object (Catmull-Rom through every point),
/// flattened once into a table of arc-length samples that followers read. The table is rebuilt
/// when a control point moves, is added, removed, shown or hidden.
/// </summary>
public sealed class Spline : Component
{
    public int SamplesPerSegment = 12;

    private readonly List<SplineControlPoint> _points = new();
    private Vector3[] _samples = Array.Empty<Vector3>();
    private float[] _lengths = Array.Empty<float>();
    private Quaternion[] _rotations = Array.Empty<Quaternion>();
    private float[] _pointDistances = Array.Empty<float>();
    private long _signature = long.MinValue;
    private bool _geometryBuilt;
    private bool _rotationsBuilt;

    public int ControlPointCount { get { EnsureBuilt(); return _points.Count; } }

    /// <summary>Arc length in the spline's local units.</summary>
    public float Length { get { EnsureGeometry(); return _lengths.Length == 0 ? 0 : _lengths[^1]; } }

    public SplineControlPoint GetControlPoint(int index)
    {
        EnsureBuilt();
        return _points[index];
    }

    /// <summary>The first active control point, or null.</summary>
    public SplineControlPoint? FirstVisibleControlPoint
    {
        get { EnsureBuilt(); return _points.Count > 0 ? _points[0] : null; }
    }

    /// <summary>Distance along the arc (local units) at which a control point lies.</summary>
    public float DistanceOfControlPoint(int index)
    {
        EnsureGeometry();
        return _pointDistances[index];
    }

    /// <summary>World position at a distance along the arc (local units, clamped).</summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        EnsureGeometry();
        if (_samples.Length == 0) return Transform.Position;
        if (_samples.Length == 1) return Transform.TransformPoint(_samples[0]);
        int i = FindSegment(distance, out float f);
        var local = Vector3.Lerp(_samples[i], _samples[i + 1], f);
        return Transform.TransformPoint(local);
    }

    /// <summary>World direction of travel at a distance along the arc.</summary>
    public Vector3 GetDirectionAtDistance(float distance)
    {
        EnsureGeometry();
        if (_samples.Length < 2) return Transform.Forward;
        int i = FindSegment(distance, out _);
        var d = _samples[i + 1] - _samples[i];
        return Vector3.Normalize(Transform.TransformDirection(d));
    }

    /// <summary>
    /// World orientation (forward along the path) at a fraction of the path, 0 at the start and 1 at the end.
    /// With <paramref name="quick"/> the nearest cached sample is used instead of interpolating.
    /// </summary>
    public Quaternion GetRotationAtFraction(float fraction, bool quick = true)
    {
        EnsureGeometry();
        if (!_rotationsBuilt) BuildRotations();
        if (_rotations.Length == 0) return Transform.Rotation;
        float d = Math.Clamp(fraction, 0f, 1f) * Length;
        int i = FindSegment(d, out float f);
        Quaternion local = quick ? _rotations[f < 0.5f ? i : i + 1] : Quaternion.Slerp(_rotations[i], _rotations[i + 1], f);
        return Quaternion.Concatenate(local, Transform.Rotation);
    }

    private int FindSegment(float distance, out float fraction)
    {
        int n = _lengths.Length;
        if (distance <= 0) { fraction = 0; return 0; }
        if (distance >= _lengths[n - 1]) { fraction = 1; return n - 2; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance) lo = mid; else hi = mid;
        }
        float seg = _lengths[hi] - _lengths[lo];
        fraction = seg <= 0 ? 0 : (distance - _lengths[lo]) / seg;
        return lo;
    }

    // The points are found again whenever the children change; the arc table and the orientations only when a
    // query needs them (a launcher moves its first point right after finding it; orientations serve the path's end).
    internal void EnsureBuilt()
    {
        long sig = Signature();
        if (sig == _signature) return;
        _signature = sig;
        FindPoints();
        _geometryBuilt = _rotationsBuilt = false;
    }

    private void EnsureGeometry()
    {
        EnsureBuilt();
        if (!_geometryBuilt) BuildGeometry();
    }

    private long Signature()
    {
        long sig = 17;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (go.IsDestroyedInternal || !go.ActiveSelf) continue;
            sig = sig * 31 + children[i].LocalVersion;
            sig = sig * 31 + i + 1;
            sig = sig * 31 + go.GetHashCode();
            sig = sig * 31 + go._components.Count; // a control point component added to an existing child
        }
        return sig;
    }

    private void FindPoints()
    {
        foreach (var old in _points) old.IndexInternal = -1; // hidden or moved away since the last build
        _points.Clear();
        foreach (var child in Transform._children)
        {
            var go = child.GameObject;
            if (go.IsDestroyedInternal || !go.ActiveSelf) continue;
            var cp = go.GetComponent<SplineControlPoint>();
            if (cp == null) continue;
            cp.Owner = this;
            cp.IndexInternal = _points.Count;
            _points.Add(cp);
        }
    }

    private void BuildGeometry()
    {
        _geometryBuilt = true;
        int count = _points.Count;
        _pointDistances = new float[count];
        if (count == 0)
        {
            _samples = Array.Empty<Vector3>();
            _lengths = Array.Empty<float>();
            return;
        }
        var pts = new Vector3[count];
        for (int i = 0; i < count; i++) pts[i] = _points[i].Transform.LocalPosition;
        if (count == 1)
        {
            _samples = new[] { pts[0] };
            _lengths = new[] { 0f };
            return;
        }

        int per = Math.Max(1, SamplesPerSegment);
        int total = (count - 1) * per + 1;
        _samples = new Vector3[total];
        _lengths = new float[total];
        for (int seg = 0; seg < count - 1; seg++)
        {
            var p0 = pts[Math.Max(0, seg - 1)];
            var p1 = pts[seg];
            var p2 = pts[seg + 1];
            var p3 = pts[Math.Min(count - 1, seg + 2)];
            for (int k = 0; k < per; k++)
                _samples[seg * per + k] = CatmullRom(p0, p1, p2, p3, k / (float)per);
        }
        _samples[total - 1] = pts[count - 1];
        for (int i = 1; i < total; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        for (int i = 0; i < count; i++) _pointDistances[i] = _lengths[i * per];
    }

    private void BuildRotations()
    {
        _rotationsBuilt = true;
        int total = _samples.Length;
        if (total < 2)
        {
            _rotations = total == 0 ? Array.Empty<Quaternion>() : new[] { Quaternion.Identity };
            return;
        }
        _rotations = new Quaternion[total];
        for (int i = 0; i < total; i++)
        {
            var a = _samples[Math.Max(0, i - 1)];
            var b = _samples[Math.Min(total - 1, i + 1)];
            if (i == 0) b = _samples[1];
            if (i == total - 1) a = _samples[total - 2];
            var dir = b - a;
            _rotations[i] = dir.LengthSquared() < 1e-12f ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
