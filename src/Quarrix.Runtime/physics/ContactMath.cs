using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Closed-form contacts of a capsule (a sphere is a capsule with a zero-length segment) against one triangle. Much
/// cheaper than the general convex search, and exact whenever the capsule's core segment stays off the triangle,
/// which covers bodies resting or sliding on terrain.
/// </summary>
internal static class ContactMath
{
    /// <summary>
    /// The contact between the capsule around segment <paramref name="p0"/>–<paramref name="p1"/> with radius
    /// <paramref name="radius"/> and the triangle <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>:
    /// the closest point on the triangle, the capsule's point nearest the triangle, the unit normal from the
    /// triangle towards the capsule and the signed penetration (negative while apart). False when the segment
    /// touches or crosses the triangle, where the normal is not defined by closest points.
    /// </summary>
    public static bool CapsuleTriangle(Vector3 p0, Vector3 p1, float radius, Vector3 a, Vector3 b, Vector3 c,
        out Vector3 onTriangle, out Vector3 onCapsule, out Vector3 normal, out float penetration)
    {
        onTriangle = onCapsule = normal = default;
        penetration = 0;
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return false;
        if (SegmentCrossesTriangle(p0, p1, a, b, c, n)) return false;

        // Not crossing: the nearest pair is an end of the segment against the triangle, or the segment against an edge.
        var q = ClosestOnTriangle(p0, a, b, c);
        Vector3 bestS = p0, bestQ = q;
        float best = Vector3.DistanceSquared(p0, q);
        if (p1 != p0)
        {
            Consider(p1, ClosestOnTriangle(p1, a, b, c), ref best, ref bestS, ref bestQ);
            SegmentSegment(p0, p1, a, b, out var s1, out var q1); Consider(s1, q1, ref best, ref bestS, ref bestQ);
            SegmentSegment(p0, p1, b, c, out var s2, out var q2); Consider(s2, q2, ref best, ref bestS, ref bestQ);
            SegmentSegment(p0, p1, c, a, out var s3, out var q3); Consider(s3, q3, ref best, ref bestS, ref bestQ);
        }
        float d = MathF.Sqrt(best);
        if (d < 1e-5f) return false;
        normal = (bestS - bestQ) / d;
        onTriangle = bestQ;
        onCapsule = bestS - normal * radius;
        penetration = radius - d;
        return true;
    }

    private static void Consider(Vector3 s, Vector3 q, ref float best, ref Vector3 bestS, ref Vector3 bestQ)
    {
        float d = Vector3.DistanceSquared(s, q);
        if (d < best) { best = d; bestS = s; bestQ = q; }
    }

    private static bool SegmentCrossesTriangle(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        float d0 = Vector3.Dot(p0 - a, n), d1 = Vector3.Dot(p1 - a, n);
        if ((d0 > 0 && d1 > 0) || (d0 < 0 && d1 < 0)) return false;
        if (d0 == d1) return false; // parallel to the plane (or a point): the nearest pair is found among the edges
        var x = p0 + (p1 - p0) * (d0 / (d0 - d1));
        // Inside when x lies on the inner side of all three edges (with a small margin, so edge hits count as crossing).
        float eps = -1e-6f * n.LengthSquared();
        return Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= eps
            && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= eps
            && Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= eps;
    }

    /// <summary>The point of triangle a, b, c nearest <paramref name="p"/> (by Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The nearest points of segments p0–p1 and q0–q1.</summary>
    public static void SegmentSegment(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        var d1 = p1 - p0; var d2 = q1 - q0; var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { onP = p0; onQ = q0; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }
}
