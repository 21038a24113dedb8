/*
 * Samples the noise and random sources and checks the bounds and repeatability that callers can
 * rely on. Both tests are seeded, so a failure comes back with the same numbers on each run.
 */
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

public class NoiseAndRandomTests
{
    [Fact]
    public void PerlinStaysInTheUnitRangeIsSmoothAndHalfAtLatticePoints()
    {
        var rng = new System.Random(5);
        float min = 1, max = 0;
        for (int i = 0; i < 200_000; i++)
        {
            float x = (float)(rng.NextDouble() * 4000 - 2000), y = (float)(rng.NextDouble() * 4000 - 2000);
            float v = Perlin.Noise(x, y);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            Assert.True(MathF.Abs(Perlin.Noise(x + 0.001f, y) - v) < 0.01f);
        }
        // The extremes must also come within 0.1 of both ends, so a constant or flattened noise
        // fails too.
        Assert.InRange(min, 0f, 0.1f);
        Assert.InRange(max, 0.9f, 1f);
        Assert.Equal(0.5f, Perlin.Noise(3, -7));
        Assert.Equal(Perlin.Noise(12.34f, 56.78f), Perlin.Noise(12.34f, 56.78f));
    }

    [Fact]
    public void RandomRangesKeepTheirEndsAndSeedsRepeat()
    {
        GameRandom.Seed(42);
        var first = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray());

        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = GameRandom.Range(-2, 3);
            // The upper end is excluded for ints, leaving the five values -2 to 2, while the float
            // check accepts both ends.
            Assert.InRange(v, -2, 2);
            seen.Add(v);
            float f = GameRandom.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
        Assert.Equal(5, seen.Count);
        Assert.Equal(7, GameRandom.Range(7, 7));
        // A reversed range gives its first argument, as an empty one does.
        Assert.Equal(7, GameRandom.Range(7, 3));
        // The width of this range does not fit in an int.
        Assert.InRange(GameRandom.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
