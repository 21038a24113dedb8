using System.Runtime.CompilerServices;

namespace Quarrix.Runtime;

/// <summary>
/// The global random generator of the game. Float ranges include both ends, integer ranges exclude the upper end.
/// A wyrand generator (one 64-bit word of state, one multiply per draw): terrain decoration draws several numbers
/// per surface voxel, so a draw must cost about a nanosecond; the same seed gives the same sequence everywhere.
/// </summary>
public static class GameRandom
{
    private static ulong _state = (ulong)System.Random.Shared.NextInt64();

    /// <summary>Re-seeds the global generator (tests use this for repeatable draws).</summary>
    public static void Seed(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;

    /// <summary>The generator's whole state: save it and put it back to make a stretch of draws invisible to others.</summary>
    public static ulong State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>Seeds the generator from a key of four integers, so that each key gives its own repeatable sequence.</summary>
    public static void Seed(int a, int b, int c, int d)
    {
        ulong h = 0x243F6A8885A308D3UL;
        h = Mix(h ^ (uint)a);
        h = Mix(h ^ (uint)b);
        h = Mix(h ^ (uint)c);
        _state = Mix(h ^ (uint)d);
    }

    // The splitmix64 finaliser: spreads every input bit over the whole word.
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Next()
    {
        ulong s = _state + 0xA0761D6478BD642FUL;
        _state = s;
        ulong hi = Math.BigMul(s, s ^ 0xE7037ED1A0B428DBUL, out ulong lo);
        return (uint)((hi ^ lo) >> 32);
    }

    /// <summary>An unbiased integer in [0, range) for range ≥ 1 (multiply-and-reject).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Below(uint range)
    {
        ulong m = (ulong)Next() * range;
        if ((uint)m < range) m = BelowSlow(range, m);
        return (uint)(m >> 32);
    }

    private static ulong BelowSlow(uint range, ulong m)
    {
        uint threshold = (0u - range) % range;
        while ((uint)m < threshold) m = (ulong)Next() * range;
        return m;
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Range(float min, float max)
    {
        // 2^24 + 1 equally spaced steps so that both ends are reachable.
        float t = (int)Below((1u << 24) + 1) * (1f / (1 << 24));
        return min + (max - min) * t;
    }

    /// <summary>An integer in [min, max), upper end excluded; min when max ≤ min.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Range(int min, int max) => max <= min ? min : (int)(min + Below((uint)((long)max - min)));

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Range(0f, 1f);
}
