namespace Sinkball.Engine;

/// <summary>A control point of a spline: a child object of the spline object.</summary>
public sealed class SplineControlPoint : Component
{
    internal Spline? Owner;
    internal int IndexInternal = -1;

    public Spline? Spline => Owner;

    /// <summary>Position among the spline's active control points, or -1 when it is not one of them.</summary>
    public int Index
    {
        get
        {
            Owner?.EnsureBuilt();
            return IndexInternal;
        }
    }

    /// <summary>True for the spline's last (active) control point.</summary>
    public bool IsLast
    {
        get
        {
            if (Owner == null) return false;
            Owner.EnsureBuilt();
            return IndexInternal >= 0 && IndexInternal == Owner.ControlPointCount - 1;
        }
    }
}
