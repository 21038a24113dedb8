namespace Quarrix;

/// <summary>Designates one voxel: its local index in a chunk, the cell in front of a hit face, and the chunk.</summary>
public sealed class VoxelInfo
{
    /// <summary>Local voxel index in <see cref="chunk"/>; may lie outside the chunk (reads follow neighbour links).</summary>
    public Index index;

    /// <summary>Local index of the cell in front of the hit face; empty unless set by a ray cast.</summary>
    public Index? adjacentIndex;

    /// <summary>The chunk the indices are relative to.</summary>
    public Chunk chunk;

    /// <summary>A reference without an adjacent index.</summary>
    public VoxelInfo(Index setIndex, Chunk setChunk)
    {
        index = setIndex;
        chunk = setChunk;
    }

    /// <summary>A reference with all three parts.</summary>
    public VoxelInfo(Index setIndex, Index? setAdjacentIndex, Chunk setChunk)
    {
        index = setIndex;
        adjacentIndex = setAdjacentIndex;
        chunk = setChunk;
    }

    /// <summary>The block id at <see cref="index"/>; 65535 when it lies in a neighbour that is not linked.</summary>
    public ushort GetVoxel() => chunk.GetVoxel(index);

    /// <summary>The block type of <see cref="GetVoxel"/>.</summary>
    public Voxel? GetVoxelType() => Engine.GetVoxelType(GetVoxel());

    /// <summary>The block id at <see cref="adjacentIndex"/> (which must be set).</summary>
    public ushort GetAdjacentVoxel() => chunk.GetVoxel(adjacentIndex!);

    /// <summary>The block type of <see cref="GetAdjacentVoxel"/>.</summary>
    public Voxel? GetAdjacentVoxelType() => Engine.GetVoxelType(GetAdjacentVoxel());

    /// <summary>Writes the block id at <see cref="index"/>, optionally flagging meshes for a rebuild.</summary>
    public void SetVoxel(ushort data, bool updateMesh) => chunk.SetVoxel(index, data, updateMesh);
}
