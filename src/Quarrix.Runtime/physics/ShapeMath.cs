/*
 * Finds where a ray enters a box, sphere or capsule, and computes and compares axis-aligned
 * bounds. RayCapsule combines its own cylinder test with RaySphere for the two caps. The sphere
 * and capsule formulas need a unit direction, which also makes t a distance. The values a ray test
 * hands out mean something only when it returns true.
 */
using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>Analytic ray tests and small geometry helpers. A ray that starts inside a solid shape does not hit it.</summary>
internal static class ShapeMath
{
    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Scale along each local axis of an affine matrix (row vectors).</summary>
    public static Vector3 Scale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>World bounds of a local box under an affine matrix.</summary>
    public static void TransformBounds(in Matrix4x4 m, Vector3 lo, Vector3 hi, out Vector3 min, out Vector3 max)
    {
        // The half extents go through the absolute matrix entries, which bounds all eight corners
        // without visiting them: a cube of half extent 1 turned 45 degrees about z gets about
        // (1.41, 1.41, 1).
        var c = Vector3.Transform((lo + hi) * 0.5f, m);
        var e = (hi - lo) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        min = c - ext; max = c + ext;
    }

    /// <summary>Ray against an axis-aligned box; the normal is the face entered.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, float tMax, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // t0 is the latest entry into the three slabs and t1 the earliest exit; the ray is inside
        // the box only between them.
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lk = k == 0 ? lo.X : k == 1 ? lo.Y : lo.Z, hk = k == 0 ? hi.X : k == 1 ? hi.Y : hi.Z;
            // A ray parallel to this slab either misses outright or is not limited by it; going on
            // would divide by zero.
            if (dk == 0) { if (ok < lk || ok > hk) return false; continue; }
            float a = (lk - ok) / dk, b = (hk - ok) / dk;
            float s = -1;
            // Moving down the axis, the ray enters by the high face: from 5 with direction -1 into
            // 0..1, a = 5 and b = 4 swap, so entry is at 4 with normal +1.
            if (a > b) { (a, b) = (b, a); s = 1; }
            if (a > t0) { t0 = a; axis = k; sign = s; }
            if (b < t1) t1 = b;
        }
        // A negative t0 means the ray starts inside the box or has it behind.
        if (t0 > t1 || axis < 0 || t0 < 0 || t0 > tMax) return false;
        t = t0;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0 and takes the nearer root: from z = -5 along +z at a unit sphere
    /// around the origin, b = -5, cc = 24, h = 1 and t = 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float tMax, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        float h = b * b - cc;
        if (h < 0) return false;
        t = -b - MathF.Sqrt(h);
        if (t < 0 || t > tMax) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>
    /// The points a and b are the centres of the caps; if they coincide, the cylinder is skipped
    /// and the caps act as one sphere.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float tMax, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var ba = b - a;
        float baba = ba.LengthSquared();
        if (DistanceSqToSegment(o, a, ba, baba) <= r * r) return false; // starts inside
        float best = float.PositiveInfinity;
        var oa = o - a;
        if (baba > 1e-12f)
        {
            // Infinite cylinder, clipped to the straight part.
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
            // The quadratic is scaled by baba to avoid normalising the axis. For a ray along the
            // axis qa falls to zero, and only the caps can be hit.
            float qa = baba - bard * bard, qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (qa > 1e-12f && h >= 0)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis times its length: 0 at a, baba at b.
                float y = baoa + tc * bard;
                if (tc >= 0 && y > 0 && y < baba) best = tc;
            }
        }
        // Whole spheres will do for the caps: the start is outside, so the nearest of the three
        // hits is the true entry.
        if (RaySphere(o, d, a, r, tMax, out float ta, out _) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, tMax, out float tb, out _) && tb < best) best = tb;
        // The cylinder hit has not been held to tMax before this.
        if (best > tMax) return false;
        t = best;
        var p = o + d * t;
        float s = baba > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ba) / baba, 0f, 1f) : 0f;
        var n = p - (a + ba * s);
        // A hit on the axis itself, as with zero radius, has no outward direction, so the normal
        // faces back along the ray.
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -d;
        return true;
    }

    private static float DistanceSqToSegment(Vector3 p, Vector3 a, Vector3 ba, float baba)
    {
        float s = baba > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ba) / baba, 0f, 1f) : 0f;
        return (p - (a + ba * s)).LengthSquared();
    }

    /// <summary>
    /// Boxes that merely touch count as overlapping.
    /// </summary>
    public static bool Overlaps(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax)
        => amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
}
