namespace Quarrix;

/// <summary>A flat slab: every voxel at world height 7 or below is dirt (id 1).</summary>
public class FlatTerrainGenerator : TerrainGenerator
{
    /// <summary>Fills the layers at world height 7 or below with id 1.</summary>
    public override void GenerateVoxelData() => FillSlab(chunk!, BaseHeight, 1);

    /// <summary>Writes <paramref name="id"/> into every layer whose world height is 7 or below.</summary>
    internal static void FillSlab(Chunk c, int baseHeight, ushort id)
    {
        int s = c.SideLength;
        int layers = Math.Clamp(7 - baseHeight + 1, 0, s);
        if (layers == 0) return;
        // Layers run along y; for each z slice the layers 0 … layers−1 are one contiguous run of x + y·S.
        var data = c.VoxelData.AsSpan();
        int ss = c.SquaredSideLength;
        for (int z = 0; z < s; z++) data.Slice(z * ss, layers * s).Fill(id);
    }
}
