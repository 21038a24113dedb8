using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Sorts a triangle list by the axis its triangles face, so a renderer can leave out whole groups that face away
/// from the eye. Groups 0–5 hold triangles whose plane is perpendicular to an axis, in side order up (+y), down
/// (−y), right (+x), left (−x), forward (+z), back (−z); group 6 holds the rest. A triangle's front is the side its
/// corners run clockwise on, seen from (left-handed coordinates), which is the side (b − a) × (c − a) points to.
/// <para>
/// The sorted list is laid out so that every run of sides adjacent on the ring up, right, forward, down, left, back
/// is one contiguous range: the rest first, then the six groups in ring order, then the first five again. Seen from
/// outside a box's slabs, the three sides that face the eye are one range in six of the eight cases.
/// </para>
/// </summary>
public static class FaceGroups
{
    /// <summary>Group of triangles that face no axis.</summary>
    public const int Other = 6;

    /// <summary>Slots of the sorted list: the rest, six ring groups, five again.</summary>
    public const int Slots = 12;

    /// <summary>The sides in ring order: opposite sides lie three apart.</summary>
    public static ReadOnlySpan<int> Ring => new[] { 0, 2, 4, 1, 3, 5 };

    /// <summary>
    /// The group of triangle (a, b, c) and the coordinate of its plane along the group's axis (0 for the rest).
    /// </summary>
    public static int Classify(Vector3 a, Vector3 b, Vector3 c, out float plane)
    {
        var n = Vector3.Cross(b - a, c - a);
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        float len = ax + ay + az;
        plane = 0;
        if (len <= 0 || float.IsNaN(len)) return Other;
        // Only triangles exactly in an axis plane (all corners share the coordinate) may be left out by it.
        const float flat = 1e-6f;
        if (ay > len * (1 - flat) && a.Y == b.Y && a.Y == c.Y) { plane = a.Y; return n.Y > 0 ? 0 : 1; }
        if (ax > len * (1 - flat) && a.X == b.X && a.X == c.X) { plane = a.X; return n.X > 0 ? 2 : 3; }
        if (az > len * (1 - flat) && a.Z == b.Z && a.Z == c.Z) { plane = a.Z; return n.Z > 0 ? 4 : 5; }
        return Other;
    }

    /// <summary>Indices the sorted list of <paramref name="triangles"/> triangles needs, at most.</summary>
    public static int SortedLength(int triangles) => triangles * 3 * 2;

    /// <summary>
    /// Writes the triangles of <paramref name="indices"/> (over <paramref name="vertices"/>) into
    /// <paramref name="sorted"/> in the ring layout; returns its length. <paramref name="slotStart"/> (13 entries)
    /// receives where each slot begins (the last entry is the end), <paramref name="reach"/> (6 entries) the plane
    /// of each axis group nearest the side it faces from: the lowest plane for a group facing +, the highest for −.
    /// </summary>
    public static int Sort(ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> vertices, Span<int> sorted, Span<int> slotStart, Span<float> reach)
    {
        int triangles = indices.Length / 3;
        Span<int> count = stackalloc int[7];
        count.Clear();
        for (int d = 0; d < 6; d++) reach[d] = (d & 1) == 0 ? float.PositiveInfinity : float.NegativeInfinity;
        for (int t = 0; t < triangles; t++)
        {
            int g = Classify(vertices[indices[3 * t]], vertices[indices[3 * t + 1]], vertices[indices[3 * t + 2]], out float p);
            count[g]++;
            if (g == Other) continue;
            reach[g] = (g & 1) == 0 ? MathF.Min(reach[g], p) : MathF.Max(reach[g], p);
        }
        // Slot k holds ring group Ring[(k - 1) % 6] for k = 1 … 11; slot 0 the rest.
        Span<int> at = stackalloc int[Slots];
        int pos = 0;
        for (int k = 0; k < Slots; k++)
        {
            slotStart[k] = pos;
            at[k] = pos;
            pos += 3 * count[k == 0 ? Other : Ring[(k - 1) % 6]];
        }
        slotStart[Slots] = pos;
        for (int t = 0; t < triangles; t++)
        {
            int i0 = indices[3 * t], i1 = indices[3 * t + 1], i2 = indices[3 * t + 2];
            int g = Classify(vertices[i0], vertices[i1], vertices[i2], out _);
            int first = g == Other ? 0 : 1 + Ring.IndexOf(g);
            Put(sorted, ref at[first], i0, i1, i2);
            if (first is >= 1 and <= 5) Put(sorted, ref at[first + 6], i0, i1, i2);
        }
        return pos;
    }

    private static void Put(Span<int> sorted, ref int at, int i0, int i1, int i2)
    {
        sorted[at] = i0;
        sorted[at + 1] = i1;
        sorted[at + 2] = i2;
        at += 3;
    }

    /// <summary>
    /// The sides (bits in side order) whose group may face an eye at <paramref name="eye"/> (in the mesh's own
    /// space): a group facing + is seen only from beyond its lowest plane, one facing − only from below its highest.
    /// </summary>
    public static int Facing(ReadOnlySpan<float> reach, Vector3 eye)
    {
        // A hair of slack: a face seen exactly edge-on is drawn rather than risked.
        const float slack = 1e-3f;
        int mask = 0;
        if (eye.Y > reach[0] - slack) mask |= 1;
        if (eye.Y < reach[1] + slack) mask |= 2;
        if (eye.X > reach[2] - slack) mask |= 4;
        if (eye.X < reach[3] + slack) mask |= 8;
        if (eye.Z > reach[4] - slack) mask |= 16;
        if (eye.Z < reach[5] + slack) mask |= 32;
        return mask;
    }

    /// <summary>
    /// The index ranges (start, count) of the sorted list to draw for the sides in <paramref name="sides"/>, plus
    /// the rest when it has triangles; returns how many ranges were written (at most 4) into <paramref name="ranges"/>.
    /// Empty groups count as facing, so they never split a range. With <paramref name="mergeCost"/> above 0, split
    /// runs become one range when that draws fewer than <paramref name="mergeCost"/> facing-away triangles for each
    /// draw it saves.
    /// </summary>
    public static int Ranges(ReadOnlySpan<int> slotStart, int sides, Span<(int start, int count)> ranges, int mergeCost = 0)
    {
        int n = 0;
        if (slotStart[1] > slotStart[0]) ranges[n++] = (slotStart[0], slotStart[1] - slotStart[0]);
        Span<bool> on = stackalloc bool[6];
        int lit = 0;
        for (int r = 0; r < 6; r++)
        {
            int g = Ring[r];
            on[r] = (sides & (1 << g)) != 0 || slotStart[r + 2] == slotStart[r + 1];
            if (on[r]) lit++;
        }
        if (lit == 6)
        {
            int rest = n;
            if (slotStart[7] > slotStart[1]) ranges[n++] = (slotStart[1], slotStart[7] - slotStart[1]);
            return JoinRest(ranges, n, rest, slotStart);
        }
        // Each run of lit ring positions, starting after an unlit one, is one range of the doubled layout.
        int first = n;
        for (int r = 0; r < 6; r++)
        {
            if (!on[r] || on[(r + 5) % 6]) continue;
            int len = 0;
            while (len < 6 && on[(r + len) % 6]) len++;
            int start = slotStart[1 + r], end = slotStart[1 + r + len];
            if (end > start) ranges[n++] = (start, end - start);
        }
        if (n - first < 2 || mergeCost <= 0) return JoinRest(ranges, n, first, slotStart);
        // Split runs cost a draw call each; one window over them costs the facing-away triangles it takes in. The
        // window that takes in the fewest is used when those triangles cost less than the draws it saves.
        int bestStart = -1, bestExtra = int.MaxValue, bestLen = 0;
        for (int r = 0; r < 6; r++)
        {
            if (!on[r] || on[(r + 5) % 6]) continue;
            // The window from run start r to the end of the run before it, going round the ring (at most five
            // positions, as the one before r is unlit, so it stays inside the doubled layout).
            int len = 6;
            while (!on[(r + len - 1) % 6]) len--;
            int extra = 0;
            for (int k = 0; k < len; k++)
                if (!on[(r + k) % 6]) extra += slotStart[2 + (r + k) % 6] - slotStart[1 + (r + k) % 6];
            if (extra < bestExtra) { bestExtra = extra; bestStart = r; bestLen = len; }
        }
        if (bestStart < 0 || bestExtra / 3 >= mergeCost * (n - first - 1)) return JoinRest(ranges, n, first, slotStart);
        int from = slotStart[1 + bestStart], to = slotStart[1 + bestStart + bestLen];
        n = first;
        ranges[n++] = (from, to - from);
        return JoinRest(ranges, n, first, slotStart);
    }

    // The rest lies just before the first ring slot: a range starting there takes it in, saving a draw.
    private static int JoinRest(Span<(int start, int count)> ranges, int n, int first, ReadOnlySpan<int> slotStart)
    {
        if (first == 0) return n;
        for (int i = first; i < n; i++)
        {
            if (ranges[i].start != slotStart[1]) continue;
            ranges[0] = (slotStart[0], ranges[i].start + ranges[i].count - slotStart[0]);
            ranges[i] = ranges[n - 1];
            return n - 1;
        }
        return n;
    }
}
