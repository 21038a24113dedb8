/*
 * Samples two Perlin noises per voxel column at a seed-shifted position and writes the chunk's
 * voxel array directly up to the resulting height, leaving the voxels above it untouched.
 */
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Plain hills: a grass surface (id 2) over dirt (id 1), without decoration or floor.</summary>
public class ExampleTerrainGenerator : TerrainGenerator
{
    /// <summary>Fills the chunk with the hills of the seed.</summary>
    public override void GenerateVoxelData()
    {
        var c = chunk!;
        int s = c.SideLength, ss = c.SquaredSideLength;
        int baseY = BaseHeight;
        var data = c.VoxelData;
        GetColumnFrame(out var origin, out var ex, out var ez);
        float fs = seed;
        for (int x = 0; x < s; x++)
        {
            for (int z = 0; z < s; z++)
            {
                float px = origin.X + x * ex.X + z * ez.X + fs;
                float pz = origin.Z + x * ex.Z + z * ez.Z + fs;
                float b = Perlin.Noise(0.01f * px, 0.01f * pz) * 70.1f;
                float a = Perlin.Noise(0.085f * px, 0.085f * pz) * 9.1f;
                int col = x + z * ss;
                for (int y = 0; y < s; y++)
                {
                    int wy = baseY + y;
                    // Order matters: the second test overwrites grass with dirt wherever the next
                    // height up also passes the first. With b = 20 and a = 5, height 14 stays 2,
                    // while 13 and below end as 1.
                    if (b > wy && b > wy + a) data[col + y * s] = 2;
                    if (b > wy + 1 && b > wy + 1 + a) data[col + y * s] = 1;
                }
            }
        }
    }
}
