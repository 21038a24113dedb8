using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Base of the terrain generators: fetches the seed, fills the chunk, sets its Empty and VoxelsDone flags.</summary>
public class TerrainGenerator : Component
{
    /// <summary>The chunk on the same object; set by <see cref="InitializeGenerator"/>.</summary>
    public Chunk? chunk;

    /// <summary>The world seed; set by <see cref="InitializeGenerator"/>.</summary>
    public int seed;

    /// <summary>Fills the chunk's voxels from the seed, then sets its Empty and VoxelsDone flags.</summary>
    public void InitializeGenerator()
    {
        while (Engine.WorldSeed == 0) Engine.GetSeed();
        seed = Engine.WorldSeed;
        chunk = GetComponent<Chunk>();
        if (chunk is null) return;
        chunk.Generations++;
        // Decorations, trees, animals and objects draw from the global generator. Drawing a chunk's share from a
        // sequence keyed by the seed and the chunk's index makes one seed give one world, whatever order the
        // chunks are generated in; the global sequence is put back afterwards, so other draws are not affected.
        ulong outside = GameRandom.State;
        var at = chunk.ChunkIndex;
        GameRandom.Seed(seed, at.x, at.y, at.z);
        // The generator writes chunk.VoxelData in place; a chunk that ends up holding one id shares that id's array.
        chunk.BeginFill();
        try { GenerateVoxelData(); }
        finally
        {
            chunk.EndFill();
            GameRandom.State = outside;
        }
        chunk.Empty = chunk.VoxelData.AsSpan().IndexOfAnyExcept((ushort)0) < 0;
        chunk.VoxelsDone = true;
        chunk.GeneratedUnchanged = true;
    }

    /// <summary>Fills <see cref="chunk"/>'s voxels; the base does nothing.</summary>
    public virtual void GenerateVoxelData() { }

    /// <summary>
    /// The chunk's local-to-world mapping of the voxel grid in the horizontal plane: the world position of voxel
    /// (0, 0, 0) and the world steps of one voxel along local x and z.
    /// </summary>
    protected void GetColumnFrame(out Vector3 origin, out Vector3 stepX, out Vector3 stepZ)
    {
        var t = chunk!.transform;
        origin = t.TransformPoint(Vector3.Zero);
        stepX = t.TransformPoint(Vector3.UnitX) - origin;
        stepZ = t.TransformPoint(Vector3.UnitZ) - origin;
    }

    /// <summary>World height of local layer 0: S × chunk index y.</summary>
    protected int BaseHeight => chunk!.SideLength * chunk.ChunkIndex.y;
}
