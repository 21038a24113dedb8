using System.Numerics;

namespace Quarrix.Runtime;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider hit along the ray within <paramref name="maxDistance"/>, over every layer except
    /// <see cref="Layers.IgnoreRaycast"/>; triggers are hit too. A ray that starts inside a solid primitive does not
    /// hit it. <paramref name="direction"/> need not be unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (_disposed || !(len > 0) || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        EnsureSynced();
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.gameObject.layer == Layers.IgnoreRaycast) continue;
            Matrix4x4 m;
            if (c.body == null)
            {
                if (!c.simulated) continue;
                if (!RayHitsBox(origin, inv, c.boundsMin, c.boundsMax, best)) continue;
                if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
                m = c.pose;
            }
            else
            {
                if (!c.enabled || c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
                m = c.transform.localToWorldMatrix;
            }
            if (c.Raycast(m, origin, dir, best, out float d, out var n) && d <= best)
            {
                best = d; bestCollider = c; bestNormal = n;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit { point = origin + dir * best, normal = bestNormal, distance = best, collider = bestCollider };
        return true;
    }

    private static bool RayHitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float tMax)
    {
        const float pad = 1e-4f;
        float tx0 = (min.X - pad - o.X) * inv.X, tx1 = (max.X + pad - o.X) * inv.X;
        float ty0 = (min.Y - pad - o.Y) * inv.Y, ty1 = (max.Y + pad - o.Y) * inv.Y;
        float tz0 = (min.Z - pad - o.Z) * inv.Z, tz1 = (max.Z + pad - o.Z) * inv.Z;
        float lo = MathF.Max(MathF.Max(MathF.Min(tx0, tx1), MathF.Min(ty0, ty1)), MathF.Max(MathF.Min(tz0, tz1), 0f));
        float hi = MathF.Min(MathF.Min(MathF.Max(tx0, tx1), MathF.Max(ty0, ty1)), MathF.Min(MathF.Max(tz0, tz1), tMax));
        // NaN from 0 × ∞ (ray in a slab's plane) makes both comparisons false: treat it as a possible hit.
        return !(lo > hi);
    }
}
