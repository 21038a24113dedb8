/*
 * Answers the narrow phase's queries about a triangle from its three stored corners alone: the
 * corner furthest along a direction, and the centroid as an interior point.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quarrix.Runtime;

/// <summary>A world-space triangle as a support map for Jitter2's narrow phase.</summary>
internal readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
{
    public readonly JVector A = a, B = b, C = c;

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        // Ties go to the earlier corner, so a zero direction gives A; dots 1, 2, 2 give B. Only
        // their order matters, so direction needs no unit length.
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}
