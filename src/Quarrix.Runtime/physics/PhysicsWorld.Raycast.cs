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
        var ray = new RayState { origin = origin, dir = dir, inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z), best = maxDistance };
        for (int i = 0; i < _primitives.Count; i++) TryHit(_primitives[i], ref ray);
        RaycastMeshes(ref ray);
        if (ray.collider == null) return false;
        hit = new RaycastHit { point = origin + dir * ray.best, normal = ray.normal, distance = ray.best, collider = ray.collider };
        return true;
    }

    private struct RayState
    {
        public Vector3 origin, dir, inv;
        public float best;
        public Collider? collider;
        public Vector3 normal;
    }

    /// <summary>
    /// Tests one collider and keeps its hit when nearer; of equally near hits the collider registered last wins, so
    /// the result does not depend on the order colliders are met in.
    /// </summary>
    private static void TryHit(Collider c, ref RayState ray)
    {
        if (c.gameObject.layer == Layers.IgnoreRaycast) return;
        Matrix4x4 m;
        if (c.body == null)
        {
            if (!c.simulated) return;
            if (!RayHitsBox(ray.origin, ray.inv, c.boundsMin, c.boundsMax, ray.best)) return;
            if (!c.enabled || !c.gameObject.activeInHierarchy) return;
            m = c.pose;
        }
        else
        {
            if (!c.enabled || c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
            m = c.transform.localToWorldMatrix;
        }
        if (c.Raycast(m, ray.origin, ray.dir, ray.best, out float d, out var n)
            && (d < ray.best || (d == ray.best && (ray.collider == null || c.serial > ray.collider.serial))))
        {
            ray.best = d; ray.collider = c; ray.normal = n;
        }
    }

    /// <summary>
    /// Mesh colliders along the ray: the ones too large for the static index, then the index's cells in ray order
    /// (3D DDA), stopping at the first cell that starts beyond the nearest hit so far.
    /// </summary>
    private void RaycastMeshes(ref RayState ray)
    {
        int stamp = _meshIndex.NextStamp();
        foreach (var m in _meshIndex.Large) { m.queryStamp = stamp; TryHit(m, ref ray); }
        if (!_meshIndex.UsedCells(out var lo, out var hi)) return;
        const float cell = StaticMeshIndex.CellSize;
        Vector3 o = ray.origin, d = ray.dir;
        var boxMin = new Vector3(lo.x, lo.y, lo.z) * cell;
        var boxMax = new Vector3(hi.x + 1, hi.y + 1, hi.z + 1) * cell;
        float t0 = 0f, t1 = ray.best;
        if (!MeshGrid.Slab(o.X, d.X, boxMin.X, boxMax.X, ref t0, ref t1) || !MeshGrid.Slab(o.Y, d.Y, boxMin.Y, boxMax.Y, ref t0, ref t1)
            || !MeshGrid.Slab(o.Z, d.Z, boxMin.Z, boxMax.Z, ref t0, ref t1)) return;
        var p = (o + d * t0) / cell;
        int ix = Math.Clamp((int)MathF.Floor(p.X), lo.x, hi.x);
        int iy = Math.Clamp((int)MathF.Floor(p.Y), lo.y, hi.y);
        int iz = Math.Clamp((int)MathF.Floor(p.Z), lo.z, hi.z);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float nextX = sx == 0 ? float.PositiveInfinity : ((ix + (sx > 0 ? 1 : 0)) * cell - o.X) / d.X;
        float nextY = sy == 0 ? float.PositiveInfinity : ((iy + (sy > 0 ? 1 : 0)) * cell - o.Y) / d.Y;
        float nextZ = sz == 0 ? float.PositiveInfinity : ((iz + (sz > 0 ? 1 : 0)) * cell - o.Z) / d.Z;
        float dx = sx == 0 ? float.PositiveInfinity : cell / MathF.Abs(d.X);
        float dy = sy == 0 ? float.PositiveInfinity : cell / MathF.Abs(d.Y);
        float dz = sz == 0 ? float.PositiveInfinity : cell / MathF.Abs(d.Z);
        float enter = t0;
        // A hit found in one cell may lie in a later one (colliders span cells): walk on until a cell starts beyond
        // it, with a little slack for rounding at cell walls.
        while (!(enter > ray.best + 1e-3f + ray.best * 1e-5f))
        {
            var list = _meshIndex.Cell(ix, iy, iz);
            if (list != null)
                foreach (var m in list)
                {
                    if (m.queryStamp == stamp) continue;
                    m.queryStamp = stamp;
                    TryHit(m, ref ray);
                }
            if (nextX <= nextY && nextX <= nextZ) { ix += sx; if (ix < lo.x || ix > hi.x) break; enter = nextX; nextX += dx; }
            else if (nextY <= nextZ) { iy += sy; if (iy < lo.y || iy > hi.y) break; enter = nextY; nextY += dy; }
            else { iz += sz; if (iz < lo.z || iz > hi.z) break; enter = nextZ; nextZ += dz; }
        }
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
