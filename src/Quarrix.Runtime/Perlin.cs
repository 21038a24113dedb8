using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrix.Runtime;

/// <summary>
/// Two-dimensional gradient (Perlin) noise with values in 0…1. The permutation is fixed, so the same
/// inputs give the same value in every run and on every machine.
/// </summary>
public static class Perlin
{
    private static readonly byte[] P = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle from a small LCG: deterministic and independent of any library generator.
        var perm = new byte[256];
        for (int i = 0; i < 256; i++) perm[i] = (byte)i;
        uint s = 0x2545F491u;
        for (int i = 255; i > 0; i--)
        {
            s = s * 1664525u + 1013904223u;
            int j = (int)((s >> 8) % (uint)(i + 1));
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        var p = new byte[512];
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }

    // Gradient of each hash value (hash & 7): (1,1), (−1,1), (1,−1), (−1,−1), (1,0), (−1,0), (0,1), (0,−1).
    private static readonly float[] Gx = { 1, -1, 1, -1, 1, -1, 0, 0 };
    private static readonly float[] Gy = { 1, 1, -1, -1, 0, 0, 1, -1 };

    /// <summary>
    /// Noise at (x, y); smooth, within [0, 1], exactly 0.5 at integer lattice points. Gradients come from tables
    /// rather than a branch per corner, which keeps the cost at a few nanoseconds a sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);
        ref byte p = ref MemoryMarshal.GetArrayDataReference(P);
        ref float gx = ref MemoryMarshal.GetArrayDataReference(Gx);
        ref float gy = ref MemoryMarshal.GetArrayDataReference(Gy);
        int a = Unsafe.Add(ref p, xi) + yi, b = Unsafe.Add(ref p, xi + 1) + yi;
        int h00 = Unsafe.Add(ref p, a) & 7, h10 = Unsafe.Add(ref p, b) & 7;
        int h01 = Unsafe.Add(ref p, a + 1) & 7, h11 = Unsafe.Add(ref p, b + 1) & 7;
        float x1 = x - 1, y1 = y - 1;
        float n00 = Unsafe.Add(ref gx, h00) * x + Unsafe.Add(ref gy, h00) * y;
        float n10 = Unsafe.Add(ref gx, h10) * x1 + Unsafe.Add(ref gy, h10) * y;
        float n01 = Unsafe.Add(ref gx, h01) * x + Unsafe.Add(ref gy, h01) * y1;
        float n11 = Unsafe.Add(ref gx, h11) * x1 + Unsafe.Add(ref gy, h11) * y1;
        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        float n = nx0 + v * (nx1 - nx0);
        // n lies in −1…1 and mostly in about −0.7…0.7; map that to about 0…1, then fold the rare tails smoothly
        // (matching value and slope) into the open interval, so callers may rely on 0 ≤ noise ≤ 1.
        float o = n * 0.7071f + 0.5f;
        if (o > 0.9f) return 0.9f + 0.1f * MathF.Tanh((o - 0.9f) * 10f);
        if (o < 0.1f) return 0.1f + 0.1f * MathF.Tanh((o - 0.1f) * 10f);
        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
}
