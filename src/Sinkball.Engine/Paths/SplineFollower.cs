namespace Sinkball.Engine;

/// <summary>
/// Moves its object along a spline at <see cref="Speed"/> world units per second, constant along the arc,
/// and raises <see cref="ControlPointReached"/> for each control point it reaches, in order (the first one
/// on the first step). It stops at the end of the path. Disabling the component or pausing it stops the movement.
/// </summary>
public sealed class SplineFollower : Component
{
    public float Speed = 4f;
    public bool Paused;
    public bool AlignToPath;

    private Spline? _spline;
    private float _distance;
    private int _nextPoint;
    private readonly List<Action<SplineControlPoint>> _listeners = new();

    /// <summary>The path; setting it puts the object at the start of the path and sets it moving.</summary>
    public Spline? Spline
    {
        get => _spline;
        set
        {
            _spline = value;
            _distance = 0;
            _nextPoint = 0;
            IsAtEnd = false;
            if (value != null && value.ControlPointCount > 0) Transform.Position = value.GetPointAtDistance(0);
        }
    }

    /// <summary>Distance travelled along the arc, in world units.</summary>
    public float Distance => _distance;
    public bool IsAtEnd { get; private set; }

    /// <summary>Adds a listener for control points; adding the same listener twice has no effect.</summary>
    public void AddControlPointListener(Action<SplineControlPoint> listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveControlPointListener(Action<SplineControlPoint> listener) => _listeners.Remove(listener);

    protected internal override void Update()
    {
        if (Paused || _spline == null || IsAtEnd || !_spline.IsAlive()) return;
        Advance(Speed * Time.DeltaTime);
    }

    /// <summary>Moves on by a world distance and raises the events of the points passed.</summary>
    public void Advance(float worldDistance)
    {
        var spline = _spline;
        if (spline == null) return;
        float scale = spline.Transform.LossyScale.X;
        if (scale <= 0) scale = 1;
        float length = spline.Length * scale;
        _distance = MathF.Min(_distance + worldDistance, length);
        float local = _distance / scale;
        Transform.Position = spline.GetPointAtDistance(local);
        if (AlignToPath) Transform.Rotation = MathUtil.LookRotation(spline.GetDirectionAtDistance(local), System.Numerics.Vector3.UnitY);
        if (_distance >= length) IsAtEnd = true;

        int count = spline.ControlPointCount;
        while (_nextPoint < count && spline.DistanceOfControlPoint(_nextPoint) <= local + 1e-5f)
        {
            var point = spline.GetControlPoint(_nextPoint);
            _nextPoint++;
            for (int i = 0; i < _listeners.Count; i++) _listeners[i](point);
            // A listener may stop this follower (a ball that dropped into a hole): no later point counts.
            if (!Enabled || Paused || _spline != spline) return;
        }
    }
}
