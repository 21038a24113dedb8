namespace Quarrix.Runtime;

/// <summary>
/// The global random generator of the game. Float ranges include both ends, integer ranges exclude the upper end.
/// </summary>
public static class GameRandom
{
    private static System.Random _rng = new();

    /// <summary>Re-seeds the global generator (tests use this for repeatable draws).</summary>
    public static void Seed(int seed) => _rng = new System.Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 equally spaced steps so that both ends are reachable.
        float t = _rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>An integer in [min, max), upper end excluded; min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Range(0f, 1f);
}
