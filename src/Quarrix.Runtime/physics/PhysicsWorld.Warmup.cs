using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrix.Runtime;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Runs the contact code once on made-up bodies in a Jitter2 world of its own: a capsule, a sphere and an offset
    /// box against a ground triangle and each other, through the closed-form capsule test, the general collision and
    /// manifold, contact registration, trigger overlaps and a few solver steps. Its generic instantiations are
    /// compiled and its types loaded then (<see cref="CodeWarmup"/>), not in the frame where the first animal lands.
    /// Touches nothing shared, so it may run on any thread.
    /// </summary>
    internal static void ExerciseContactCode()
    {
        var world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        try
        {
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            RigidBodyShape[] shapes =
            {
                new CapsuleShape(0.3f, 1f), new SphereShape(0.4f),
                new TransformedShape(new BoxShape(0.5f), new JVector(0f, 0.1f, 0f), JMatrix.Identity),
            };
            var (a, b, c) = (new Vector3(-4f, 0f, -4f), new Vector3(4f, 0f, -4f), new Vector3(0f, 0f, 4f));
            var tri = new TriangleSupport(ToJ(a), ToJ(b), ToJ(c));
            ulong id = 1;
            for (int i = 0; i < shapes.Length; i++)
            {
                var shape = shapes[i];
                var body = world.CreateRigidBody();
                body.AddShape(shape);
                body.Position = new JVector(i * 1.5f, 0.45f, 0f);
                var at = ToV(body.Position);
                ContactMath.CapsuleTriangle(at, at + Vector3.UnitY, 0.3f, a, b, c, out _, out _, out _, out _);
                if (NarrowPhase.Collision(tri, shape, JQuaternion.Identity, body.Orientation, JVector.Zero, body.Position,
                        out var pA, out var pB, out var n, out _))
                {
                    CollisionManifold manifold = default;
                    manifold.BuildManifold(tri, shape, JQuaternion.Identity, body.Orientation, JVector.Zero, body.Position, pA, pB, n);
                    world.RegisterContact(id++, shape.ShapeId, ground, body, n, ref manifold, ContactData.SolveMode.None);
                    world.RegisterContact(id++, shape.ShapeId, ground, body, pA, pB, n, ContactData.SolveMode.None);
                }
                PrimitiveSupport box = default;
                NarrowPhase.Overlap(tri, box, JQuaternion.Identity, body.Orientation, JVector.Zero, body.Position);
                NarrowPhase.Overlap(box, box, JQuaternion.Identity, body.Orientation, JVector.Zero, body.Position);
            }
            for (int step = 0; step < 4; step++) world.Step(1f / 60f, false);
        }
        finally
        {
            world.Dispose();
        }
    }
}
