/*
 * Checks the closed-form capsule contact by running it and Jitter's general narrow phase on the
 * same random pairs and comparing depth, normal and contact points. Pairs come from a seeded
 * generator, so a failing seed and try can be replayed. A sphere is passed as a capsule whose
 * segment has no length. Pairs outside a shallow depth band are skipped, and a separate test
 * covers a segment that pierces the triangle, where the closed form returns false.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

/// <summary>The closed-form capsule and sphere contact against a triangle agrees with the general convex search.</summary>
public sealed class CapsuleTriangleTests
{
    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            // Points outside the unit ball are rejected so that directions come out even, and very
            // short ones so that Normalize does not divide by a length near zero.
            if (v.LengthSquared() is > 0.01f and <= 1f) return Vector3.Normalize(v);
        }
    }

    // Terrain-like triangles (half of an axis-aligned unit quad) and arbitrary ones.
    private static (Vector3 a, Vector3 b, Vector3 c) Triangle(Random rng, bool terrain)
    {
        if (!terrain) return (RandomUnit(rng), RandomUnit(rng), RandomUnit(rng));
        var corner = new Vector3(rng.Next(-2, 3), rng.Next(-2, 3), rng.Next(-2, 3)) - new Vector3(0.5f);
        int axis = rng.Next(3);
        // The edges u and w span the plane across the chosen axis: axis 1 gives X and Z, a floor.
        // The draw below picks one of the two halves that share the diagonal from corner + u to
        // corner + w.
        Vector3 u = axis == 0 ? Vector3.UnitY : Vector3.UnitX, w = axis == 2 ? Vector3.UnitY : Vector3.UnitZ;
        return rng.Next(2) == 0 ? (corner, corner + u, corner + w) : (corner + u, corner + u + w, corner + w);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, false, false)]
    [InlineData(4, false, true)]
    public void Matches_the_general_search_for_shallow_and_separated_contacts(int seed, bool terrain, bool sphere)
    {
        var rng = new Random(seed);
        int compared = 0;
        for (int tries = 0; compared < 400 && tries < 200_000; tries++)
        {
            var (a, b, c) = Triangle(rng, terrain);
            float radius = 0.2f + rng.NextSingle() * 0.4f;
            float half = sphere ? 0f : rng.NextSingle() * 0.7f;
            var q = rng.Next(3) == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(RandomUnit(rng), rng.NextSingle() * MathF.PI);
            var centre = (a + b + c) / 3f + RandomUnit(rng) * (rng.NextSingle() * 1.5f);
            var axis = Vector3.Transform(Vector3.UnitY, q) * half;
            if (!ContactMath.CapsuleTriangle(centre - axis, centre + axis, radius, a, b, c, out var pA, out var pB, out var n, out float pen)) continue;
            if (pen < -0.2f || pen > 0.15f) continue; // resting, sliding and closing in: what bodies on terrain meet

            RigidBodyShape shape = sphere ? new SphereShape(radius) : new CapsuleShape(radius, half * 2f);
            var tri = new TriangleSupport(J(a), J(b), J(c));
            // The triangle stays in world space with no rotation or offset, while the shape takes
            // the pose whose segment ends were centre - axis and centre + axis above.
            Assert.True(NarrowPhase.Collision(tri, shape, JQuaternion.Identity, new JQuaternion(q.X, q.Y, q.Z, q.W),
                JVector.Zero, J(centre), out var jA, out var jB, out var jn, out float jpen));
            var gn = V(jn);
            string where = $"seed {seed} try {tries}: pen {pen} vs {jpen}, normal {n} vs {gn}";
            Assert.True(MathF.Abs(pen - jpen) < 2e-3f, where);
            Assert.True(Vector3.Dot(n, gn) > 0.998f, where);
            // Contact points may slide where the contact is a flat patch (a capsule side along a face), never across it.
            Assert.True(MathF.Abs(Vector3.Dot(n, pA - V(jA))) < 2e-3f, where);
            Assert.True(MathF.Abs(Vector3.Dot(n, pB - V(jB))) < 2e-3f, where);
            if (sphere) Assert.True(Vector3.Distance(pB, V(jB)) < 0.02f, where);
            compared++;
        }
        // Fails when the tries ran out first, so a closed form that refuses too many pairs cannot
        // pass as agreement.
        Assert.Equal(400, compared);
    }

    [Fact]
    public void A_segment_through_the_triangle_is_left_to_the_general_search()
    {
        Vector3 a = new(-1, 0, -1), b = new(-1, 0, 2), c = new(2, 0, -1);
        Assert.False(ContactMath.CapsuleTriangle(new Vector3(0, -0.3f, 0), new Vector3(0, 0.3f, 0), 0.4f, a, b, c, out _, out _, out _, out _));
        // Beside the triangle the same segment has a contact on the edge.
        Assert.True(ContactMath.CapsuleTriangle(new Vector3(1.5f, -0.3f, 1.5f), new Vector3(1.5f, 0.3f, 1.5f), 0.4f, a, b, c, out _, out _, out var n, out float pen));
        // The nearest edge lies on x + z = 1 and the segment on x + z = 3, so they are 2 / √2 = √2
        // apart. Depth is radius minus distance, negative when separated.
        Assert.Equal(0.4f - MathF.Sqrt(2f), pen, 4);
        Assert.Equal(0f, n.Y, 4);
    }
}
