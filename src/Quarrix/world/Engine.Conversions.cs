using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

public partial class Engine
{
    /// <summary>
    /// The chunk index of a world position: the nearest world voxel coordinate (halves to even) divided by S with
    /// division that truncates toward zero.
    /// </summary>
    public static Index PositionToChunkIndex(Vector3 position)
    {
        var s = ChunkScale;
        int ax = MathUtil.RoundToInt(position.X / s.X);
        int ay = MathUtil.RoundToInt(position.Y / s.Y);
        int az = MathUtil.RoundToInt(position.Z / s.Z);
        int side = ChunkSideLength;
        return new Index(ax / side, ay / side, az / side);
    }

    /// <summary>The chunk object registered at the chunk index of a position, or null.</summary>
    public static GameObject? PositionToChunk(Vector3 position) => ChunkManager.GetChunk(PositionToChunkIndex(position));

    /// <summary>The voxel at a world position in the chunk that <see cref="PositionToChunk"/> finds, or null.</summary>
    public static VoxelInfo? PositionToVoxelInfo(Vector3 position)
    {
        var chunkObject = PositionToChunk(position);
        if (chunkObject is null) return null;
        var chunk = chunkObject.GetComponent<Chunk>();
        if (chunk is null) return null;
        return new VoxelInfo(chunk.PositionToVoxelIndex(position), chunk);
    }

    /// <summary>The world position of the centre of the designated voxel.</summary>
    public static Vector3 VoxelInfoToPosition(VoxelInfo voxelInfo) => voxelInfo.chunk.VoxelIndexToPosition(voxelInfo.index);
}
