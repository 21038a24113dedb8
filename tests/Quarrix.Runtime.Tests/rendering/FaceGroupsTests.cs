/*
 * Checks how FaceGroups sorts triangles by the axis direction they face and picks index ranges for
 * a set of sides. Fixture builds a small mesh, Sort runs FaceGroups.Sort into fresh buffers, and
 * Drawn turns the ranges chosen for a side mask back into triangles. The tests compare those
 * triangles with ones worked out straight from the mesh, by Classify or by a cross product with
 * the eye. Side numbers 0 to 5 follow the order of Corners, and bit n of a mask stands for side n.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

public class FaceGroupsTests
{
    // Quad corners of a unit cube's sides, clockwise seen from outside, in side order (up, down, right, left,
    // forward, back).
    private static readonly Vector3[] Corners =
    {
        new(-1, 1, 1), new(1, 1, 1), new(1, 1, -1), new(-1, 1, -1),
        new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1), new(-1, -1, 1),
        new(1, 1, -1), new(1, 1, 1), new(1, -1, 1), new(1, -1, -1),
        new(-1, 1, 1), new(-1, 1, -1), new(-1, -1, -1), new(-1, -1, 1),
        new(1, 1, 1), new(-1, 1, 1), new(-1, -1, 1), new(1, -1, 1),
        new(-1, 1, -1), new(1, 1, -1), new(1, -1, -1), new(-1, -1, -1),
    };

    /// <summary>Cubes of half-size 0.5 at a few cells, with some sides left out, plus a crossed quad.</summary>
    private static (Vector3[] v, int[] idx) Fixture(bool withCross, int sidesMask = 63)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        foreach (var c in new[] { new Vector3(0, 0, 0), new Vector3(3, 1, -2), new Vector3(-4, 5, 7) })
            for (int side = 0; side < 6; side++)
            {
                if ((sidesMask & (1 << side)) == 0) continue;
                // Each side gets its own four vertices, so no two sides share an index triple and
                // a triangle can be told by its three indices alone.
                int b = v.Count;
                for (int k = 0; k < 4; k++) v.Add(c + Corners[side * 4 + k] * 0.5f);
                idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        if (withCross)
        {
            int b = v.Count;
            v.AddRange(new[] { new Vector3(1, 1, 1), new Vector3(2, 1, 2), new Vector3(2, 0, 2), new Vector3(1, 0, 1) });
            // Both windings are listed, so the quad shows from either side. It stands on the
            // diagonal x = z, so its four triangles face no axis and belong to FaceGroups.Other.
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3, b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        return (v.ToArray(), idx.ToArray());
    }

    private static (int[] sorted, int[] slots, float[] reach) Sort(Vector3[] v, int[] idx)
    {
        var sorted = new int[FaceGroups.SortedLength(idx.Length / 3)];
        var slots = new int[FaceGroups.Slots + 1];
        var reach = new float[6];
        // The buffer is sized by SortedLength, but only the first n entries count as filled; the
        // rest is cut off below.
        int n = FaceGroups.Sort(idx, v, sorted, slots, reach);
        return (sorted[..n], slots, reach);
    }

    /// <summary>
    /// Returns a list, not a set, so a triangle drawn twice shows up as a duplicate. Range starts
    /// and counts are in indices, hence the step of 3.
    /// </summary>
    private static List<(int, int, int)> Drawn(int[] sorted, int[] slots, int sides)
    {
        var ranges = new (int start, int count)[4];
        int n = FaceGroups.Ranges(slots, sides, ranges);
        var drawn = new List<(int, int, int)>();
        for (int r = 0; r < n; r++)
            for (int i = ranges[r].start; i < ranges[r].start + ranges[r].count; i += 3)
                drawn.Add((sorted[i], sorted[i + 1], sorted[i + 2]));
        return drawn;
    }

    /// <summary>
    /// Tries all 64 side masks. With only up sides and no crossed quad, mask 0 must draw nothing
    /// and mask 1 must draw 3 cubes × 2 = 6 triangles.
    /// </summary>
    [Theory]
    [InlineData(true, 63)]
    [InlineData(false, 63)]
    [InlineData(true, 0b010110)]   // down, right, forward only: empty groups in the ring
    [InlineData(false, 0b000001)]
    public void EveryMaskDrawsExactlyItsGroupsOnce(bool withCross, int sidesMask)
    {
        var (v, idx) = Fixture(withCross, sidesMask);
        var (sorted, slots, _) = Sort(v, idx);
        for (int mask = 0; mask < 64; mask++)
        {
            var drawn = Drawn(sorted, slots, mask);
            Assert.Equal(drawn.Count, drawn.Distinct().Count());
            var expected = new List<(int, int, int)>();
            for (int t = 0; t < idx.Length; t += 3)
            {
                int g = FaceGroups.Classify(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]], out _);
                // Triangles of Other are expected under every mask, even 0. Triples are compared
                // in order, so sorting has to keep the index order within a triangle.
                if (g == FaceGroups.Other || (mask & (1 << g)) != 0) expected.Add((idx[t], idx[t + 1], idx[t + 2]));
            }
            Assert.Equal(expected.OrderBy(x => x), drawn.OrderBy(x => x));
        }
    }

    [Theory]
    [InlineData(1_000_000, true)]  // a draw call dearer than any triangle: split runs become one window
    [InlineData(1, false)]         // a triangle dearer than a draw call: runs stay split
    public void MergedRunsStillDrawEveryFacingGroupOnce(int mergeCost, bool merged)
    {
        var (v, idx) = Fixture(false);
        var (sorted, slots, _) = Sort(v, idx);
        var ranges = new (int start, int count)[4];
        for (int mask = 0; mask < 64; mask++)
        {
            var exact = Drawn(sorted, slots, mask);
            int n = FaceGroups.Ranges(slots, mask, ranges, mergeCost);
            var drawn = new List<(int, int, int)>();
            for (int r = 0; r < n; r++)
                for (int i = ranges[r].start; i < ranges[r].start + ranges[r].count; i += 3)
                    drawn.Add((sorted[i], sorted[i + 1], sorted[i + 2]));
            Assert.Equal(drawn.Count, drawn.Distinct().Count());
            // Assert.Subset takes the superset first: a merged window may draw groups the mask
            // left out, but may not miss one it asked for.
            Assert.Subset(drawn.ToHashSet(), exact.ToHashSet());
            // Zero ranges is valid too, since mask 0 selects nothing in a fixture without the
            // crossed quad.
            if (merged) Assert.True(n <= 1, $"mask {mask}: {n} ranges");
            else Assert.Equal(exact.OrderBy(x => x), drawn.OrderBy(x => x));
        }
    }

    [Fact]
    public void EveryTriangleThatFacesTheEyeIsDrawnAndTheFarSidesAreNot()
    {
        var (v, idx) = Fixture(true);
        var (sorted, slots, reach) = Sort(v, idx);
        // The fixed seed makes a failure repeatable.
        var rng = new System.Random(5);
        for (int e = 0; e < 300; e++)
        {
            var eye = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 30 - 15, rng.NextSingle() * 30 - 15);
            var drawn = Drawn(sorted, slots, FaceGroups.Facing(reach, eye)).ToHashSet();
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
                bool front = Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0;
                var tri = (idx[t], idx[t + 1], idx[t + 2]);
                // Only front-facing triangles are required. Groups are chosen whole, so triangles
                // facing away may be drawn along with them.
                if (front) Assert.Contains(tri, drawn);
            }
        }
        // Beyond every slab, one side of each axis is left out: the up, right and forward sides face an eye far
        // up, right and forward; the down, left and back sides are not drawn.
        Assert.Equal(0b010101, FaceGroups.Facing(reach, new Vector3(50, 50, 50)));
        Assert.Equal(0b101010, FaceGroups.Facing(reach, new Vector3(-50, -50, -50)));
        // Forward sides lie at z = 0.5, −1.5 and 7.5, back sides at −0.5, −2.5 and 6.5. An eye at
        // z = 0 is in front of the forward side at −1.5 and of the back side at 6.5, so bits 4 and
        // 5 are both set.
        Assert.Equal(0b110101, FaceGroups.Facing(reach, new Vector3(50, 50, 0))); // inside the z slab: both
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0)]
    [InlineData(0f, -1f, 0f, 1)]
    [InlineData(1f, 0f, 0f, 2)]
    [InlineData(-1f, 0f, 0f, 3)]
    [InlineData(0f, 0f, 1f, 4)]
    [InlineData(0f, 0f, -1f, 5)]
    public void TheUnitCubeSidesFallInTheirGroups(float nx, float ny, float nz, int side)
    {
        var n = new Vector3(nx, ny, nz);
        int g = FaceGroups.Classify(Corners[side * 4] + n, Corners[side * 4 + 1] + n, Corners[side * 4 + 2] + n, out float plane);
        Assert.Equal(side, g);
        // The plane is the signed coordinate on the axis, not a distance along the normal: the
        // down side at y = −1, moved by −1, gives −2.
        Assert.Equal(2 * (nx + ny + nz), plane);
        // A corner off the plane by a hair makes it a triangle of the rest.
        Assert.Equal(FaceGroups.Other, FaceGroups.Classify(Corners[side * 4] + n * 1.001f, Corners[side * 4 + 1] + n, Corners[side * 4 + 2] + n, out _));
    }
}
