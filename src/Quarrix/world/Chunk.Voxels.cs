using System.Runtime.CompilerServices;

namespace Quarrix;

public partial class Chunk
{
    /// <summary>The id at a flat index; no border handling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort GetVoxelSimple(int rawIndex) => VoxelData[rawIndex];

    /// <summary>The id at (x, y, z) inside the chunk; no border handling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort GetVoxelSimple(int x, int y, int z) => VoxelData[x + y * SideLength + z * SquaredSideLength];

    /// <summary>The id at an index inside the chunk; no border handling.</summary>
    public ushort GetVoxelSimple(Index index) => GetVoxelSimple(index.x, index.y, index.z);

    /// <summary>Writes the id at a flat index; flags nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetVoxelSimple(int rawIndex, ushort data)
    {
        if (_voxelsShared) Unshare();
        VoxelData[rawIndex] = data;
    }

    /// <summary>Writes the id at (x, y, z) inside the chunk; flags nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetVoxelSimple(int x, int y, int z, ushort data) => SetVoxelSimple(x + y * SideLength + z * SquaredSideLength, data);

    /// <summary>Writes the id at an index inside the chunk; flags nothing.</summary>
    public void SetVoxelSimple(Index index, ushort data) => SetVoxelSimple(index.x, index.y, index.z, data);

    /// <summary>
    /// The id at a local index that may lie outside the chunk: the walk settles x, then y, then z, one neighbour
    /// per step; 65535 when it reaches a neighbour that is not linked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort GetVoxel(int x, int y, int z)
    {
        int s = SideLength;
        if ((uint)x < (uint)s && (uint)y < (uint)s && (uint)z < (uint)s)
            return VoxelData[x + y * s + z * SquaredSideLength];
        return GetVoxelAcross(x, y, z);
    }

    /// <summary>The id at a local index that may lie outside the chunk.</summary>
    public ushort GetVoxel(Index index) => GetVoxel(index.x, index.y, index.z);

    private ushort GetVoxelAcross(int x, int y, int z)
    {
        var c = Walk(ref x, ref y, ref z);
        return c is null ? ushort.MaxValue : c.VoxelData[x + y * c.SideLength + z * c.SquaredSideLength];
    }

    /// <summary>Follows the neighbour links until (x, y, z) lies inside the chunk reached; null at a missing link.</summary>
    private Chunk? Walk(ref int x, ref int y, ref int z)
    {
        Chunk? c = this;
        while (true)
        {
            int s = c.SideLength;
            Direction d;
            if (x < 0) { d = Direction.left; x += s; }
            else if (x >= s) { d = Direction.right; x -= s; }
            else if (y < 0) { d = Direction.down; y += s; }
            else if (y >= s) { d = Direction.up; y -= s; }
            else if (z < 0) { d = Direction.back; z += s; }
            else if (z >= s) { d = Direction.forward; z -= s; }
            else return c;
            c = c.NeighborChunks[(int)d];
            if (c is null) return null;
        }
    }

    /// <summary>
    /// Writes the id at a local index that may lie outside the chunk (dropped silently at a missing link); with
    /// <paramref name="updateMesh"/> flags the chunk written and the neighbours across the borders it touches.
    /// </summary>
    public void SetVoxel(int x, int y, int z, ushort data, bool updateMesh)
    {
        var c = Walk(ref x, ref y, ref z);
        if (c is null) return;
        c.GeneratedUnchanged = false;
        c.Store(x, y, z, data, updateMesh);
    }

    /// <summary>Writes the id at a local index that may lie outside the chunk.</summary>
    public void SetVoxel(Index index, ushort data, bool updateMesh) => SetVoxel(index.x, index.y, index.z, data, updateMesh);

    /// <summary>
    /// A terrain write that may reach into a neighbour (a tree's crown): it goes through only where the chunk
    /// reached has no voxels yet or still holds only generated ones, so it never overwrites loaded or edited
    /// voxels. Flags meshes as <see cref="SetVoxel(int, int, int, ushort, bool)"/> does.
    /// </summary>
    internal void SetTerrainVoxel(int x, int y, int z, ushort data, bool updateMesh)
    {
        var c = Walk(ref x, ref y, ref z);
        if (c is null || (c.VoxelsDone && !c.GeneratedUnchanged)) return;
        c.Store(x, y, z, data, updateMesh);
    }

    /// <summary>Writes an id inside this chunk; a block clears <see cref="Empty"/>, and a mesh update flags the touched chunks.</summary>
    private void Store(int x, int y, int z, ushort data, bool updateMesh)
    {
        SetVoxelSimple(x, y, z, data);
        if (data != 0) Empty = false;
        if (updateMesh)
        {
            UpdateNeighborsIfNeeded(x, y, z);
            FlaggedToUpdate = true;
        }
    }

    /// <summary>The length of <see cref="VoxelData"/> (S³).</summary>
    public int GetDataLength() => VoxelData.Length;

    /// <summary>Replaces <see cref="VoxelData"/> by a new all-zero array of S³ elements, the chunk's own.</summary>
    public void ClearVoxelData()
    {
        VoxelData = new ushort[SideLength * SquaredSideLength];
        _voxelsShared = false;
    }

    /// <summary>Flags the neighbours across the borders that voxel (x, y, z) touches; at most one per axis.</summary>
    public void UpdateNeighborsIfNeeded(int x, int y, int z)
    {
        int last = SideLength - 1;
        var n = NeighborChunks;
        if (x == 0 && n[(int)Direction.left] is { } l) l.FlaggedToUpdate = true;
        else if (x == last && n[(int)Direction.right] is { } r) r.FlaggedToUpdate = true;
        if (y == 0 && n[(int)Direction.down] is { } dn) dn.FlaggedToUpdate = true;
        else if (y == last && n[(int)Direction.up] is { } up) up.FlaggedToUpdate = true;
        if (z == 0 && n[(int)Direction.back] is { } b) b.FlaggedToUpdate = true;
        else if (z == last && n[(int)Direction.forward] is { } f) f.FlaggedToUpdate = true;
    }
}
