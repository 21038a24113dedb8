using System.Runtime.CompilerServices;

namespace Quarrix;

// Copy on write of the voxels. Most chunks of a far view hold one id in every cell: never filled (bare neighbours),
// all air above the ground, all ground below it. Such a chunk points at one read-only array per id and size, shared
// by every chunk like it; its first write gives it a copy of its own. Readers see the same ids either way.
public partial class Chunk
{
    private bool _voxelsShared;

    private static readonly object s_sharedLock = new();
    private static readonly Dictionary<(int length, ushort id), ushort[]> s_shared = new();

    // The array a fill writes into while the chunk has no array of its own, one per thread; a uniform result then
    // allocates nothing. Null while a fill on this thread holds it.
    [ThreadStatic] private static ushort[]? t_fillScratch;
    [ThreadStatic] private static bool t_fillScratchInUse;

    /// <summary>
    /// True while <see cref="VoxelData"/> is a read-only array shared with other chunks (every cell one id); the
    /// first write through <see cref="GetWritableVoxelData"/>, <see cref="SetVoxelSimple(int, ushort)"/> or
    /// <see cref="SetVoxel(int, int, int, ushort, bool)"/> gives the chunk a copy of its own.
    /// </summary>
    public bool VoxelsShared => _voxelsShared;

    /// <summary>The voxels for writing in place: a shared array is first replaced by a copy of its own.</summary>
    public ushort[] GetWritableVoxelData()
    {
        if (_voxelsShared) Unshare();
        return VoxelData;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Unshare()
    {
        VoxelData = (ushort[])VoxelData.Clone();
        _voxelsShared = false;
    }

    /// <summary>Points the voxels at the shared array of S³ cells of <paramref name="id"/>.</summary>
    internal void ShareVoxels(ushort id) => ShareVoxels(SquaredSideLength * SideLength, id);

    /// <summary>Points the voxels at the shared array of <paramref name="length"/> cells of <paramref name="id"/>.</summary>
    internal void ShareVoxels(int length, ushort id)
    {
        VoxelData = SharedVoxels(length, id);
        _voxelsShared = true;
    }

    /// <summary>The read-only array of <paramref name="length"/> cells that all hold <paramref name="id"/>.</summary>
    internal static ushort[] SharedVoxels(int length, ushort id)
    {
        lock (s_sharedLock)
        {
            if (!s_shared.TryGetValue((length, id), out var array))
            {
                array = new ushort[length];
                if (id != 0) array.AsSpan().Fill(id);
                s_shared.Add((length, id), array);
            }
            return array;
        }
    }

    /// <summary>Whether every shared array still holds only its own id (a direct write into one would show here).</summary>
    internal static bool SharedVoxelsIntact()
    {
        lock (s_sharedLock)
        {
            foreach (var ((_, id), array) in s_shared)
                if (array.AsSpan().IndexOfAnyExcept(id) >= 0) return false;
            return true;
        }
    }

    /// <summary>
    /// Starts a fill of the voxels in place (generator, decoder): the cells keep the ids they hold, and a shared array
    /// is swapped for a scratch array holding the same ids. <see cref="EndFill"/> must follow.
    /// </summary>
    internal void BeginFill()
    {
        if (!_voxelsShared) return;
        var shared = VoxelData;
        ushort[] scratch;
        if (t_fillScratchInUse)
        {
            scratch = new ushort[shared.Length];
        }
        else
        {
            scratch = t_fillScratch is { } s && s.Length == shared.Length ? s : (t_fillScratch = new ushort[shared.Length]);
            t_fillScratchInUse = true;
        }
        shared.CopyTo(scratch, 0);
        VoxelData = scratch;
        _voxelsShared = false;
    }

    /// <summary>Ends a fill: a uniform result shares the array of its id; otherwise the chunk keeps an array of its own.</summary>
    internal void EndFill()
    {
        var data = VoxelData;
        bool scratch = t_fillScratchInUse && ReferenceEquals(data, t_fillScratch);
        if (scratch) t_fillScratchInUse = false;
        if (data.Length > 0 && data.AsSpan(1).IndexOfAnyExcept(data[0]) < 0) ShareVoxels(data.Length, data[0]);
        else if (scratch) VoxelData = data.ToArray();
    }
}
