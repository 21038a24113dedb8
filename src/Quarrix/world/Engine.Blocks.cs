using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quarrix.Runtime;

namespace Quarrix;

public partial class Engine
{
    // The block type of each id, filled on first lookup. It is tied to the table array it was built from, so a new
    // table (a new scene or a test) starts a new cache; the result is always what a fresh component fetch gives.
    private static Voxel?[] _typeCache = Array.Empty<Voxel?>();
    private static GameObject?[]? _typeCacheFor;

    private static void ResetBlockTypeCache()
    {
        _typeCache = Array.Empty<Voxel?>();
        _typeCacheFor = null;
    }

    /// <summary>The block type of an id (65535 counts as 0); logs and returns null for an id without a usable type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Voxel? GetVoxelType(ushort voxelId)
    {
        if (voxelId == ushort.MaxValue) voxelId = 0;
        var cache = _typeCache;
        var blocks = Blocks;
        if (_typeCacheFor == blocks && voxelId < cache.Length)
        {
            // Checked against the element, so a table element replaced in place is never answered from the cache.
            var hit = cache[voxelId];
            if (hit is not null && ReferenceEquals(hit.gameObject, blocks[voxelId])) return hit;
        }
        return GetVoxelTypeSlow(voxelId);
    }

    private static Voxel? GetVoxelTypeSlow(ushort voxelId)
    {
        if (voxelId == ushort.MaxValue) voxelId = 0;
        var blocks = Blocks;
        if (voxelId < blocks.Length && blocks[voxelId] is { } element)
        {
            var type = element.GetComponent<Voxel>();
            if (type is null)
            {
                Log.Error("Quarrix: Voxel id " + voxelId.ToString(CultureInfo.InvariantCulture) + " does not have the Voxel component attached!");
                return null;
            }
            Remember(blocks, voxelId, type);
            return type;
        }
        Log.Error("Quarrix: Invalid voxel id: " + voxelId.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    private static void Remember(GameObject?[] blocks, ushort id, Voxel type)
    {
        if (_typeCacheFor != blocks)
        {
            _typeCacheFor = blocks;
            _typeCache = new Voxel?[blocks.Length];
        }
        _typeCache[id] = type;
    }

    /// <summary>The template object of an id (65535 counts as 0); element 0 when the id has no usable block type.</summary>
    public static GameObject? GetVoxelGameObject(ushort voxelId)
    {
        if (voxelId == ushort.MaxValue) voxelId = 0;
        var blocks = Blocks;
        if (voxelId < blocks.Length && blocks[voxelId] is { } element)
        {
            if (element.GetComponent<Voxel>() is not null) return element;
            Log.Error("Quarrix: Voxel id " + voxelId.ToString(CultureInfo.InvariantCulture) + " does not have the Voxel component attached!");
            return blocks.Length > 0 ? blocks[0] : null;
        }
        Log.Error("Quarrix: Invalid voxel id: " + voxelId.ToString(CultureInfo.InvariantCulture));
        return blocks.Length > 0 ? blocks[0] : null;
    }

    /// <summary>
    /// The atlas tile of one side of a block: entry 0 unless the type has custom sides, else the entry of the
    /// facing or the last one. (0, 0) with a warning for a type without tiles, and (0, 0) for an id without a type.
    /// </summary>
    public static Vector2 GetTextureOffset(ushort voxel, Facing facing)
    {
        var type = GetVoxelType(voxel);
        if (type is null) return Vector2.Zero;
        var t = type.VTexture;
        if (t is null || t.Length == 0)
        {
            Log.Warning("Quarrix: Block " + voxel.ToString(CultureInfo.InvariantCulture) + " has no defined textures! Using default texture.");
            return Vector2.Zero;
        }
        if (!type.VCustomSides) return t[0];
        int f = (int)facing;
        return f > t.Length - 1 ? t[^1] : t[f];
    }
}
