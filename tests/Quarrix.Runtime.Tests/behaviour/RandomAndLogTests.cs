/*
 * Checks the random ranges and seeding, the shape of the Perlin noise and the log capture.
 * GameRandom and Log are static, so tests seed or clear them before relying on their state.
 */
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Behaviour;

public sealed class RandomAndLogTests
{
    [Fact]
    public void RangesIncludeTheirEndsAsDocumented()
    {
        GameRandom.Seed(1);
        var ints = new HashSet<int>();
        float lo = float.MaxValue, hi = float.MinValue;
        // With this many draws, missing any integer or the outer 0.01 of the float range is
        // practically impossible.
        for (int i = 0; i < 20000; i++)
        {
            ints.Add(GameRandom.Range(0, 3));
            float f = GameRandom.Range(-1f, 1f);
            lo = Math.Min(lo, f);
            hi = Math.Max(hi, f);
        }
        // The integer range leaves out its upper bound, so 3 must not appear.
        Assert.Equal(new[] { 0, 1, 2 }, ints.Order());
        Assert.InRange(lo, -1f, -0.99f);
        Assert.InRange(hi, 0.99f, 1f);
        // An empty integer range gives its lower bound instead of failing.
        Assert.Equal(5, GameRandom.Range(5, 5));
    }

    [Fact]
    public void SeededGeneratorRepeats()
    {
        GameRandom.Seed(99);
        // ToArray forces the draws now; a lazy query would draw only after the second Seed.
        var a = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(99);
        var b = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void PerlinIsBoundedSmoothAndRepeatable()
    {
        float min = 1, max = 0, worstStep = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Covers x from -700 to about 780, so negative coordinates are tested too.
            float x = i * 0.37f - 700f, y = i * 0.11f + 13.5f;
            float v = Perlin.Noise(x, y);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
            worstStep = Math.Max(worstStep, Math.Abs(Perlin.Noise(x + 0.01f, y) - v));
            Assert.Equal(v, Perlin.Noise(x, y));
        }
        Assert.InRange(min, 0f, 0.25f);
        Assert.InRange(max, 0.75f, 1f);
        Assert.True(worstStep < 0.05f, $"a step of 0.01 changed the noise by {worstStep}");
    }

    [Fact]
    public void LogKeepsTextsExactlyAndByLevel()
    {
        Log.ClearCapture();
        Log.Info("Quarrix: plain text");
        Log.Warning("Quarrix: Invalid voxel id: 12");
        Log.Error("  spaced  ");
        Assert.Equal(new[] { "Quarrix: plain text" }, Log.Messages(LogLevel.Info));
        Assert.Equal(new[] { "Quarrix: Invalid voxel id: 12" }, Log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "  spaced  " }, Log.Messages(LogLevel.Error));
        Log.EditorPause();
    }
}
