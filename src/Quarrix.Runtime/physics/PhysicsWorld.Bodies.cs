/*
 * Moves state both ways between scene transforms and Jitter2 bodies. SyncBodies creates, updates
 * or drops a body per Rigidbody ahead of a step, and WriteBackBodies copies the simulated poses
 * back to the transforms. The lastPosition and lastRotation fields link the two: a transform that
 * differs from them was moved by other code, so the body is moved to match. Colliders without a
 * Rigidbody get a static body of their own through UpdateStaticShape. Both kinds build shapes with
 * BuildShape and record them in _shapeOwner, which maps a shape back to its collider and must be
 * updated whenever shapes come or go.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrix.Runtime;

public sealed partial class PhysicsWorld
{
    private void SyncBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool active = !rb.IsDestroyed && rb.gameObject.activeInHierarchy;
            // An inactive or destroyed Rigidbody keeps no body in the world; on reactivation the
            // block below builds a new one.
            if (!active) { if (rb.body != null) DropBody(rb); continue; }
            var tr = rb.transform;
            if (rb.body == null)
            {
                var b = _world.CreateRigidBody();
                b.Tag = rb;
                var p0 = tr.position;
                if (float.IsFinite(p0.X + p0.Y + p0.Z)) b.Position = ToJ(p0);
                var q0 = tr.rotation;
                // The length test rejects an all-zero quaternion, which is finite but is no
                // rotation.
                if (float.IsFinite(q0.X + q0.Y + q0.Z + q0.W) && q0.LengthSquared() > 0.5f) b.Orientation = ToJ(q0);
                rb.body = b;
                rb.shapesDirty = true;
                // The default tuple has mass 0, which ApplySettings never produces, so its early
                // return cannot skip a new body.
                rb.lastSettings = default;
                rb.lastPosition = tr.position;
                rb.lastRotation = tr.rotation;
                ApplySettings(rb);
                if (!rb.isKinematic) b.Velocity = ToJ(rb.velocityStore);
            }
            var body = rb.body;
            if (rb.shapesDirty) RebuildShapes(rb);
            ApplySettings(rb);
            var pos = tr.position;
            var rot = tr.rotation;
            // One NaN or infinite component makes its sum non-finite; the body then keeps its last
            // pose and velocity.
            if (!float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) continue;
            if (rb.isKinematic)
            {
                // A kinematic body travels to where code put its transform within the step, so it pushes what it meets.
                var to = pos - ToV(body.Position);
                // A gap of 0.1 with dt 0.02 gives speed 5, which closes the gap in one step. Gaps
                // under 1e-6 count as arrived.
                body.Velocity = to.LengthSquared() > 1e-12f ? ToJ(to / dt) : JVector.Zero;
                rb.lastPosition = pos;
            }
            else
            {
                // The travel speed a kinematic body was given to reach its transform is not the body's own: a body
                // released from kinematic starts at rest (a teleport while held must not launch it).
                if (rb.wasKinematic) body.Velocity = JVector.Zero;
                if (pos != rb.lastPosition)
                {
                    // Code that moved the transform teleports the body.
                    body.Position = ToJ(pos);
                    rb.lastPosition = pos;
                }
            }
            rb.wasKinematic = rb.isKinematic;
            // Rotation is set directly for kinematic bodies too; only their position travels by
            // velocity.
            if (rot != rb.lastRotation) { body.Orientation = ToJ(Quaternion.Normalize(rot)); rb.lastRotation = rot; }
        }
    }

    private void ApplySettings(Rigidbody rb)
    {
        var body = rb.body!;
        float mass = rb.mass > 0 && float.IsFinite(rb.mass) ? rb.mass : 1f;
        var settings = (rb.isKinematic, rb.useGravity, rb.freezeRotation, mass);
        if (settings == rb.lastSettings) return;
        var old = rb.lastSettings;
        rb.lastSettings = settings;
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        body.AffectedByGravity = rb.useGravity;
        var axes = rb.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
        // Item4 is the previous mass. A body still without shapes is skipped here and gets its
        // mass at the end of RebuildShapes.
        if (old.Item4 != mass && body.Shapes.Count > 0) body.SetMassInertia(mass);
    }

    private void RebuildShapes(Rigidbody rb)
    {
        rb.shapesDirty = false;
        var body = rb.body!;
        // Owners are removed while body.Shapes still lists the old shapes; after ClearShapes they
        // could not be found.
        foreach (var s in body.Shapes) _shapeOwner.Remove(s);
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var tr = rb.transform;
        var framePos = tr.position;
        var frameRot = tr.rotation;
        foreach (var c in rb.colliders)
        {
            c.jitterShape = null;
            if (!c.simulated || c.isTrigger || c is MeshCollider) continue;
            var shape = BuildShape(c, framePos, frameRot);
            if (shape == null) continue;
            // Preserve leaves mass and inertia alone per shape; SetMassInertia below computes them
            // once for the full set.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwner[shape] = c;
            c.jitterShape = shape;
        }
        float mass = rb.mass > 0 && float.IsFinite(rb.mass) ? rb.mass : 1f;
        if (body.Shapes.Count > 0) body.SetMassInertia(mass);
        // Wakes the body, since a sleeping one would not respond to its changed shapes.
        body.SetActivationState(true);
    }

    /// <summary>A Jitter2 shape for a primitive collider, placed relative to a body frame.</summary>
    private static RigidBodyShape? BuildShape(Collider c, Vector3 framePos, Quaternion frameRot)
    {
        var tr = c.transform;
        var scale = tr.lossyScale;
        RigidBodyShape shape;
        Vector3 centre;
        Quaternion rot = tr.rotation;
        switch (c)
        {
            case BoxCollider box:
                // HalfExtents doubled is the full size; the 1e-3 floor keeps a box scaled to zero
                // from becoming degenerate.
                shape = new BoxShape(ToJ(Vector3.Max(box.HalfExtents(scale) * 2f, new Vector3(1e-3f))));
                centre = box.center;
                break;
            case SphereCollider sphere:
                shape = new SphereShape(MathF.Max(sphere.WorldRadius(scale), 1e-3f));
                centre = sphere.center;
                break;
            case CapsuleCollider cap:
                var (r, half) = cap.WorldSize(scale);
                // The length covers only the straight part between the two end spheres, not the
                // whole height.
                shape = new CapsuleShape(MathF.Max(r, 1e-3f), half * 2f);
                centre = cap.center;
                rot *= CapsuleAxisRotation(cap.direction);
                break;
            default:
                return null;
        }
        // World pose to frame pose: with an unrotated frame at (0,5,0), a centre at (0,6,0)
        // becomes (0,1,0).
        var relPos = Vector3.Transform(tr.TransformPoint(centre) - framePos, Quaternion.Inverse(frameRot));
        var relRot = Quaternion.Normalize(Quaternion.Inverse(frameRot) * rot);
        // Skips the wrapper when the offset is negligible. Abs is needed because q and -q are the
        // same rotation.
        if (relPos.LengthSquared() < 1e-12f && MathF.Abs(relRot.W) > 0.999999f) return shape;
        return new TransformedShape(shape, ToJ(relPos), JMatrix.CreateFromQuaternion(ToJ(relRot)));
    }

    /// <summary>Turns the capsule's local y axis onto the collider's axis.</summary>
    internal static Quaternion CapsuleAxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Replaces any earlier static shape, so it can be called again after a change. Triggers get no
    /// body; UpdateTriggers tests their overlaps itself.
    /// </summary>
    private void UpdateStaticShape(Collider c)
    {
        RemoveStaticShape(c);
        if (c.isTrigger) return;
        var tr = c.transform;
        var shape = BuildShape(c, tr.position, tr.rotation);
        if (shape == null) return;
        var b = _world.CreateRigidBody();
        b.Tag = c;
        b.Position = ToJ(tr.position);
        b.Orientation = ToJ(Quaternion.Normalize(tr.rotation));
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        _shapeOwner[shape] = c;
        c.jitterShape = shape;
    }

    private void RemoveStaticShape(Collider c)
    {
        // With a Rigidbody, the shape belongs to that body, and RebuildShapes or DropBody removes
        // it instead.
        if (c.body != null || c.jitterShape == null) return;
        var shape = c.jitterShape;
        c.jitterShape = null;
        _shapeOwner.Remove(shape);
        var b = shape.RigidBody;
        if (b != null && !_disposed) _world.Remove(b);
    }

    private void DropBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        foreach (var s in rb.body.Shapes) _shapeOwner.Remove(s);
        foreach (var c in rb.colliders) c.jitterShape = null;
        if (!_disposed) _world.Remove(rb.body);
        rb.body = null;
        // Makes the next body created for this Rigidbody rebuild its shapes.
        rb.shapesDirty = true;
    }

    private void WriteBackBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.body;
            // Sleeping bodies have not moved, and kinematic ones follow their transform, so
            // neither is written back.
            if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            var tr = rb.transform;
            tr.position = ToV(body.Position);
            if (!rb.freezeRotation) tr.rotation = ToQ(body.Orientation);
            // Reads back what the transform returns, not the body's value, so rounding in the
            // transform is not taken for a teleport by the exact comparison in SyncBodies.
            rb.lastPosition = tr.position;
            rb.lastRotation = tr.rotation;
        }
    }

}
