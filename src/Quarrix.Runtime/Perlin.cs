using System.Runtime.CompilerServices;

namespace Quarrix.Runtime;

/// <summary>
/// Two-dimensional gradient (Perlin) noise with values in about 0…1. The permutation is fixed, so the same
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

    /// <summary>Noise at (x, y); smooth, within 0…1, exactly 0.5 at integer lattice points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);
        byte[] p = P;
        int a = p[xi] + yi, b = p[xi + 1] + yi;
        float n00 = Grad(p[a], x, y), n10 = Grad(p[b], x - 1, y);
        float n01 = Grad(p[a + 1], x, y - 1), n11 = Grad(p[b + 1], x - 1, y - 1);
        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        float n = nx0 + v * (nx1 - nx0);
        // n lies within −1…1 for these gradients (sampled extremes about −0.9 and 0.99); map to 0…1.
        return n * 0.5f + 0.5f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
