using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>The two costs inside terrain generation: one chunk's noise samples and one chunk's decoration draws.</summary>
[MedianColumn]
public class PrimitiveBenchmarks
{
    /// <summary>512 Perlin samples, as one 16 × 16 chunk of the hilly world takes.</summary>
    [Benchmark]
    public float Perlin512()
    {
        float acc = 0;
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
            {
                float px = 4242.5f + x * 1.01f, pz = 4242.5f + z;
                acc += Perlin.Noise(0.003f * px, 0.003f * pz) + Perlin.Noise(0.015f * px, 0.015f * pz);
            }
        return acc;
    }

    /// <summary>2048 float draws, about the decoration draws of one chunk's surface.</summary>
    [Benchmark]
    public float RandomFloats2048()
    {
        float acc = 0;
        for (int i = 0; i < 2048; i++) acc += GameRandom.Range(0f, 1f);
        return acc;
    }
}
