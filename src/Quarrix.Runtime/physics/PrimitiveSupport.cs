/*
 * Answers, for a direction, which point of a convex shape lies farthest along it, the question
 * Jitter2's overlap test asks of a shape. Of turns a collider into such a shape plus a separate
 * orientation and position. SupportMap and GetCenter work in the shape's own unrotated frame
 * around the origin, so the caller has to hand that pose to the test as well.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quarrix.Runtime;

/// <summary>A box, sphere or y-axis capsule in its own frame, as a support map for overlap tests.</summary>
internal readonly struct PrimitiveSupport : ISupportMappable
{
    private readonly int _kind; // 0 box, 1 sphere, 2 capsule
    /// <summary>
    /// Half extents for a box; for a capsule only Y counts, the distance from the middle to either
    /// cap's centre.
    /// </summary>
    private readonly JVector _half;
    private readonly float _radius;

    private PrimitiveSupport(int kind, JVector half, float radius) { _kind = kind; _half = half; _radius = radius; }

    public void SupportMap(in JVector direction, out JVector result)
    {
        if (_kind == 0)
        {
            // The farthest point is a corner picked by signs, zero counting as positive: half
            // extents (1, 2, 3) and direction (-1, 0, 5) give (-1, 2, 3).
            result = new JVector(direction.X >= 0 ? _half.X : -_half.X, direction.Y >= 0 ? _half.Y : -_half.Y, direction.Z >= 0 ? _half.Z : -_half.Z);
            return;
        }
        float len = direction.Length();
        // The direction need not be unit length; one too short to normalise gives the centre
        // instead of dividing by zero.
        var r = len > 1e-12f ? direction * (_radius / len) : JVector.Zero;
        if (_kind == 2) r += new JVector(0, direction.Y >= 0 ? _half.Y : -_half.Y, 0);
        result = r;
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;

    /// <summary>The collider's shape at its object's current world pose; false for mesh colliders.</summary>
    public static bool Of(Collider c, out PrimitiveSupport support, out JQuaternion orientation, out JVector position)
    {
        support = default; orientation = JQuaternion.Identity; position = JVector.Zero;
        var tr = c.transform;
        var scale = tr.lossyScale;
        var rot = tr.rotation;
        Vector3 centre;
        switch (c)
        {
            case BoxCollider box:
                support = new PrimitiveSupport(0, PhysicsWorld.ToJ(box.HalfExtents(scale)), 0);
                centre = box.center;
                break;
            case SphereCollider sphere:
                support = new PrimitiveSupport(1, JVector.Zero, sphere.WorldRadius(scale));
                centre = sphere.center;
                break;
            case CapsuleCollider cap:
                var (r, half) = cap.WorldSize(scale);
                support = new PrimitiveSupport(2, new JVector(0, half, 0), r);
                centre = cap.center;
                // The shape's axis is y, so this turn onto the collider's own axis applies first,
                // then the object's rotation.
                rot *= PhysicsWorld.CapsuleAxisRotation(cap.direction);
                break;
            default:
                return false;
        }
        orientation = PhysicsWorld.ToJ(Quaternion.Normalize(rot));
        position = PhysicsWorld.ToJ(tr.TransformPoint(centre));
        return true;
    }
}
