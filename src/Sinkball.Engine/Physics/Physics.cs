/*
 * Answers ray casts by scanning a flat list of registered colliders. Raycast skips those not
 * awoken or not enabled, passes each box to IntersectBox and keeps the nearest hit; a collider of
 * another type is never hit. Register adds without checking for duplicates, and a destroyed
 * collider stays listed until Compact runs.
 */
using System.Numerics;

namespace Sinkball.Engine;

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Ray casts against the scene's colliders on active objects.</summary>
public sealed class Physics
{
    private readonly List<Collider> _colliders = new();

    internal Physics(Scene scene) { _ = scene; }

    internal void Register(Collider c) => _colliders.Add(c);
    internal void Compact() => _colliders.RemoveAll(static c => c.IsDestroyedInternal);

    /// <summary>The nearest collider hit by the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        foreach (var c in _colliders)
        {
            if (!c.Awoken || !c.IsActiveAndEnabled) continue;
            // With <=, a hit exactly at maxDistance counts, and on a tie the collider registered
            // later wins.
            if (c is BoxCollider box && IntersectBox(box, ray, out var point, out float dist) && dist <= best)
            {
                best = dist;
                hit = new RaycastHit(c, point, dist);
                found = true;
            }
        }
        return found;
    }

    private static bool IntersectBox(BoxCollider box, Ray ray, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        var toLocal = box.Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = box.Center - box.Size * 0.5f;
        var max = box.Center + box.Size * 0.5f;
        // Starting tMin at 0 rejects boxes behind the origin and makes a ray that starts inside a
        // box hit at its origin.
        float tMin = 0, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // Parallel to these two faces, so the origin must already lie between them.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            // Faces at -1 and 1, origin -5, direction 1: t1 is 4, t2 is 6, and the ray enters at
            // 4.
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        var localHit = o + d * tMin;
        point = Vector3.Transform(localHit, box.Transform.LocalToWorld);
        // Measured in world space, so box scale and ray direction length don't skew the comparison
        // with maxDistance.
        distance = Vector3.Distance(ray.Origin, point);
        return true;
    }
}
