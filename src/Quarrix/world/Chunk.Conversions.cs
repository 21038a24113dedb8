using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

public partial class Chunk
{
    /// <summary>The world position of a voxel's centre: the chunk's transform applied to (x, y, z).</summary>
    public Vector3 VoxelIndexToPosition(Index index) => transform.TransformPoint(index.ToVector3());

    /// <summary>The world position of a voxel's centre.</summary>
    public Vector3 VoxelIndexToPosition(int x, int y, int z) => transform.TransformPoint(new Vector3(x, y, z));

    /// <summary>The local voxel index containing a world position (nearest integer, halves to even).</summary>
    public Index PositionToVoxelIndex(Vector3 position)
    {
        var p = transform.InverseTransformPoint(position);
        return new Index(MathUtil.RoundToInt(p.X), MathUtil.RoundToInt(p.Y), MathUtil.RoundToInt(p.Z));
    }

    /// <summary>The voxel behind (false) or in front of (true) a surface point, a quarter world unit along the normal.</summary>
    public Index PositionToVoxelIndex(Vector3 position, Vector3 normal, bool returnAdjacent)
        => PositionToVoxelIndex(returnAdjacent ? position + normal * 0.25f : position - normal * 0.25f);

    /// <summary>A new index one step away; logs an error and returns (x, y, z) for a direction outside 0…5.</summary>
    public Index GetAdjacentIndex(Index index, Direction direction) => GetAdjacentIndex(index.x, index.y, index.z, direction);

    /// <summary>A new index one step away; logs an error and returns (x, y, z) for a direction outside 0…5.</summary>
    public Index GetAdjacentIndex(int x, int y, int z, Direction direction)
    {
        int d = (int)direction;
        if ((uint)d > 5)
        {
            Log.Error("Chunk.GetAdjacentIndex failed! Returning default index.");
            return new Index(x, y, z);
        }
        return new Index(x + DirectionExtensions.StepX[d], y + DirectionExtensions.StepY[d], z + DirectionExtensions.StepZ[d]);
    }
}
