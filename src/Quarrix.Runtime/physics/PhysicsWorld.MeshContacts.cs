using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrix.Runtime;

public sealed partial class PhysicsWorld
{
    private readonly List<int> _triScratch = new();
    private readonly List<MeshCollider> _meshScratch = new();

    /// <summary>Pairs of a body shape and a mesh collider whose triangles the last step looked at (diagnostics, tests).</summary>
    internal int MeshPairsLastStep { get; private set; }

    // Contact ids of mesh triangles: a high tag bit, the collider serial and the triangle number.
    private static ulong TriangleId(MeshCollider m, int tri) => (1UL << 62) | ((ulong)(uint)m.serial << 24) | (uint)tri;

    /// <summary>
    /// Feeds Jitter2 the contacts between each awake dynamic body and the static mesh triangles near it. Contacts
    /// on a flat face use the face normal; a contact whose normal leans away from its face while the body sits about
    /// level with that face's plane comes from touching an edge shared with a neighbouring face and is dropped, so
    /// bodies slide over the seams between quads instead of catching on them.
    /// </summary>
    private void FeedMeshContacts(float dt)
    {
        MeshPairsLastStep = 0;
        if (_meshes.Count == 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.body;
            if (body == null || !body.IsActive || body.MotionType != MotionType.Dynamic) continue;
            var vel = ToV(body.Velocity);
            float reach = 0.05f + vel.Length() * dt * 1.5f;
            foreach (var shape in body.Shapes)
            {
                if (!_shapeOwner.TryGetValue(shape, out var owner)) continue;
                var wb = shape.WorldBoundingBox;
                var min = ToV(wb.Min) - new Vector3(reach);
                var max = ToV(wb.Max) + new Vector3(reach);
                // Only the mesh colliders filed in the cells around this shape are looked at.
                MeshesNear(min, max, _meshScratch);
                var round = RoundShape.Of(shape, body);
                foreach (var m in _meshScratch)
                {
                    MeshPairsLastStep++;
                    if (Layers.GetIgnoreLayerCollision(owner.gameObject.layer, m.gameObject.layer)) continue;
                    if (!Matrix4x4.Invert(m.pose, out var inv)) continue;
                    ShapeMath.TransformBounds(inv, min, max, out var lmin, out var lmax);
                    _triScratch.Clear();
                    m.grid.Query(lmin, lmax, _triScratch);
                    foreach (int t in _triScratch) Contact(m, t, shape, body, round, vel, reach, dt, min, max);
                }
            }
        }
    }

    /// <summary>A body shape as a world-space capsule (a sphere has a zero-length segment), when it is one.</summary>
    private readonly struct RoundShape(Vector3 p0, Vector3 p1, float radius)
    {
        public readonly Vector3 P0 = p0, P1 = p1;
        public readonly float Radius = radius;
        public bool IsRound => Radius > 0;

        public static RoundShape Of(RigidBodyShape shape, RigidBody body)
        {
            var placed = JVector.Zero;
            var turn = JMatrix.Identity;
            if (shape is TransformedShape ts)
            {
                placed = ts.Translation;
                turn = ts.Transformation;
                shape = ts.OriginalShape;
            }
            float radius, half;
            switch (shape)
            {
                case SphereShape sp: radius = sp.Radius; half = 0f; break;
                case CapsuleShape cap: radius = cap.Radius; half = cap.Length * 0.5f; break;
                default: return default;
            }
            var q = body.Orientation;
            var axis = JVector.Transform(JVector.Transform(new JVector(0f, half, 0f), turn), q);
            var centre = JVector.Transform(placed, q) + body.Position;
            return new RoundShape(ToV(centre - axis), ToV(centre + axis), radius);
        }
    }

    private void Contact(MeshCollider m, int t, RigidBodyShape shape, RigidBody body, in RoundShape round, Vector3 vel, float reach, float dt, Vector3 min, Vector3 max)
    {
        var a = Vector3.Transform(m.grid.Vertex(t, 0), m.pose);
        var b = Vector3.Transform(m.grid.Vertex(t, 1), m.pose);
        var c = Vector3.Transform(m.grid.Vertex(t, 2), m.pose);
        if (!ShapeMath.Overlaps(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), min, max)) return;
        var nf = Vector3.Cross(b - a, c - a);
        if (nf.LengthSquared() < 1e-12f) return;
        nf = Vector3.Normalize(nf);
        var qA = JQuaternion.Identity;
        var pA0 = JVector.Zero;
        var qB = body.Orientation;
        var pB0 = body.Position;
        // The face normal points to the side the shape's centre is on (the body origin may sit at its feet).
        shape.GetCenter(out var localCentre);
        var centre = ToV(JVector.Transform(localCentre, qB) + pB0);
        if (Vector3.Dot(centre - a, nf) < 0) nf = -nf;
        // How deep the body reaches below this face's plane; a body wholly in front of it beyond reach is skipped.
        shape.SupportMap(JVector.Transform(ToJ(-nf), JQuaternion.Conjugate(qB)), out var localDeep);
        var deep = ToV(JVector.Transform(localDeep, qB) + pB0);
        float depthFace = Vector3.Dot(a - deep, nf);
        if (depthFace < -reach) return;

        var tri = new TriangleSupport(ToJ(a), ToJ(b), ToJ(c));
        JVector pA, pB, n;
        float pen;
        // Capsules and spheres (players, animals, pickups) have an exact closed form unless their core crosses the triangle.
        if (round.IsRound && ContactMath.CapsuleTriangle(round.P0, round.P1, round.Radius, a, b, c, out var cA, out var cB, out var cn, out pen))
        {
            pA = ToJ(cA); pB = ToJ(cB); n = ToJ(cn);
        }
        else if (!NarrowPhase.Collision(tri, shape, qA, qB, pA0, pB0, out pA, out pB, out n, out pen)) return;
        var normal = ToV(n);
        if (Vector3.Dot(normal, nf) < 0.99f && MathF.Abs(depthFace) < 0.1f) return;
        if (pen < 0)
        {
            // Separated: keep a speculative contact only when the body closes the gap within about a step.
            float approach = -Vector3.Dot(vel, normal);
            if (-pen > MathF.Max(0.01f, approach * dt * 1.5f) || -pen > reach) return;
        }
        m.contactBody ??= NewContactBody(m);
        ulong id0 = TriangleId(m, t);
        ulong id1 = shape.ShapeId;
        if (pen > 0 && _world.EnableAuxiliaryContactPoints)
        {
            CollisionManifold manifold = default;
            manifold.BuildManifold(tri, shape, qA, qB, pA0, pB0, pA, pB, n);
            _world.RegisterContact(id0, id1, m.contactBody, body, n, ref manifold, ContactData.SolveMode.None);
        }
        else
        {
            _world.RegisterContact(id0, id1, m.contactBody, body, pA, pB, n, ContactData.SolveMode.None);
        }
    }

    private RigidBody NewContactBody(MeshCollider m)
    {
        var b = _world.CreateRigidBody();
        b.Tag = m;
        b.MotionType = MotionType.Static;
        return b;
    }
}
