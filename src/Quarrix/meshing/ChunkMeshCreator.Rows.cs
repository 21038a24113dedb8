using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrix;

// The rebuild for chunks of up to 30 voxels a side: the transparency classes go into one bit row per (x, y)
// column and class, bit z + 1 for voxel z (bits 0 and s + 1 hold the back and forward neighbours' cells), so the
// voxels hidden inside solid ground are dropped a whole row at a time and only the others are visited, in the
// same order as the voxel loop.
public partial class ChunkMeshCreator
{
    /// <summary>Largest side the bit rows hold (the row and its two border cells fit 32 bits).</summary>
    private const int MaxRowSide = 30;

    private static uint[] s_rows = Array.Empty<uint>();
    private static uint[] s_occupied = Array.Empty<uint>();

    private void FillRows(Chunk c, int s)
    {
        int p = s + 2, rows = p * p, s2 = s * s;
        if (s_rows.Length < rows * Classes)
        {
            s_rows = new uint[rows * Classes];
            s_occupied = new uint[rows];
        }
        var m = s_rows;
        Array.Clear(m, 0, rows * Classes);
        Array.Clear(s_occupied, 0, rows);
        int stamp = s_rebuild;
        ref int stamps = ref MemoryMarshal.GetArrayDataReference(s_stamp);
        ref byte classes = ref MemoryMarshal.GetArrayDataReference(s_class);
        ref uint bits = ref MemoryMarshal.GetArrayDataReference(m);
        ref uint occupied = ref MemoryMarshal.GetArrayDataReference(s_occupied);
        ref ushort src = ref MemoryMarshal.GetArrayDataReference(c.VoxelData);
        // Indices stay inside: data has s³ cells, the rows (s + 2)² per class, the tables 65536 entries.
        for (int z = 0; z < s; z++)
        {
            uint bit = 1u << (z + 1);
            for (int y = 0; y < s; y++)
            {
                ref ushort row = ref Unsafe.Add(ref src, y * s + z * s2);
                int r = 1 + (y + 1) * p;
                for (int x = 0; x < s; x++, r++)
                {
                    ushort id = Unsafe.Add(ref row, x);
                    if (Unsafe.Add(ref stamps, id) != stamp) Learn(id);
                    Unsafe.Add(ref bits, Unsafe.Add(ref classes, id) * rows + r) |= bit;
                    if (id != 0) Unsafe.Add(ref occupied, r) |= bit;
                }
            }
        }

        var n = c.NeighborChunks;
        int last = s - 1;
        // Columns x = −1 and x = s, rows y = −1 and y = s: whole z ranges from the side neighbours.
        for (int a = 0; a < s; a++)
        {
            for (int z = 0; z < s; z++)
            {
                uint bit = 1u << (z + 1);
                Mark(n[(int)Direction.left], last + a * s + z * s2, (a + 1) * p, bit, rows);
                Mark(n[(int)Direction.right], a * s + z * s2, s + 1 + (a + 1) * p, bit, rows);
                Mark(n[(int)Direction.down], a + last * s + z * s2, a + 1, bit, rows);
                Mark(n[(int)Direction.up], a + z * s2, a + 1 + (s + 1) * p, bit, rows);
            }
        }
        // Bits 0 and s + 1 of the inner columns: the back and forward neighbours' facing layers.
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                int r = x + 1 + (y + 1) * p;
                Mark(n[(int)Direction.back], x + y * s + last * s2, r, 1u, rows);
                Mark(n[(int)Direction.forward], x + y * s, r, 1u << (s + 1), rows);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Mark(Chunk? neighbour, int cell, int r, uint bit, int rows)
    {
        byte cls = neighbour is null ? ClassMissing : NeighbourClass(neighbour.VoxelData[cell]);
        s_rows[cls * rows + r] |= bit;
    }

    /// <summary>The class of the cell at bit <paramref name="pos"/> of column <paramref name="r"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CodeAt(uint[] m, int rows, int r, int pos)
    {
        if (((m[r] >> pos) & 1) != 0) return ClassSolid;
        if (((m[rows + r] >> pos) & 1) != 0) return ClassSemi;
        if (((m[2 * rows + r] >> pos) & 1) != 0) return ClassClear;
        if (((m[3 * rows + r] >> pos) & 1) != 0) return ClassNoType;
        return ClassMissing;
    }

    private void WalkRows(ref Sink k, Chunk c, int s)
    {
        int p = s + 2, rows = p * p, s2 = s * s;
        var m = s_rows;
        var occupiedRows = s_occupied;
        var vis = s_visible;
        var data = c.VoxelData;
        var infos = s_infos;
        bool colliders = Engine.GenerateColliders;
        const int Forward = (int)Direction.forward * 3 * Classes, Back = (int)Direction.back * 3 * Classes;
        const int Up = (int)Direction.up * 3 * Classes, Down = (int)Direction.down * 3 * Classes;
        const int Right = (int)Direction.right * 3 * Classes, Left = (int)Direction.left * 3 * Classes;

        for (int x = 0; x < s; x++)
        {
            for (int y = 0; y < s; y++)
            {
                int r = x + 1 + (y + 1) * p;
                uint candidates = occupiedRows[r];
                if (candidates == 0) continue;
                if (!colliders)
                {
                    // Solid or semi-transparent voxels with solid cells on all six sides show nothing (a custom mesh
                    // there is skipped whole); with colliders a cube without collider still needs its cube.
                    uint solid = m[r];
                    uint enclosed = (solid | m[rows + r]) & (solid >> 1) & (solid << 1)
                                    & m[r + p] & m[r - p] & m[r + 1] & m[r - 1];
                    candidates &= ~enclosed;
                }
                while (candidates != 0)
                {
                    int pos = BitOperations.TrailingZeroCount(candidates);
                    candidates &= candidates - 1;
                    int z = pos - 1;
                    ushort id = data[x + y * s + z * s2];
                    var info = infos[s_slot[id]];
                    if (info.Kind == BlockKind.Cube)
                    {
                        int nf = CodeAt(m, rows, r, pos + 1), nbk = CodeAt(m, rows, r, pos - 1);
                        int nu = CodeAt(m, rows, r + p, pos), nd = CodeAt(m, rows, r - p, pos);
                        int nr = CodeAt(m, rows, r + 1, pos), nl = CodeAt(m, rows, r - 1, pos);
                        int own = info.Own;
                        if (own != ClassClear && (nf | nbk | nu | nd | nr | nl) == 0)
                        {
                            if (colliders && info.Collider == ColliderType.none) AddCube(ref k, false, x, y, z);
                            continue;
                        }
                        int o = own * Classes;
                        int v;
                        if ((v = vis[Forward + o + nf]) != 0) Side(ref k, info, id, v, Facing.forward, x, y, z);
                        if ((v = vis[Back + o + nbk]) != 0) Side(ref k, info, id, v, Facing.back, x, y, z);
                        if ((v = vis[Up + o + nu]) != 0) Side(ref k, info, id, v, Facing.up, x, y, z);
                        if ((v = vis[Down + o + nd]) != 0) Side(ref k, info, id, v, Facing.down, x, y, z);
                        if ((v = vis[Right + o + nr]) != 0) Side(ref k, info, id, v, Facing.right, x, y, z);
                        if ((v = vis[Left + o + nl]) != 0) Side(ref k, info, id, v, Facing.left, x, y, z);
                        if (colliders && info.Collider == ColliderType.none) AddCube(ref k, false, x, y, z);
                    }
                    else if (info.Kind == BlockKind.Custom)
                    {
                        if (!EnclosedInRows(m, rows, r, p, pos, x, y, z)) Custom(ref k, info, id, x, y, z, colliders);
                    }
                    else
                    {
                        Engine.GetVoxelType(id); // reports the id, as the plain rebuild's lookup does
                    }
                }
            }
        }
    }

    /// <summary>The enclosure test on the bit rows; cells whose test would log go through the plain test.</summary>
    private bool EnclosedInRows(uint[] m, int rows, int r, int p, int pos, int x, int y, int z)
    {
        // Direction order: up, down, right, left, forward, back.
        for (int d = 0; d < 6; d++)
        {
            int code = d switch
            {
                0 => CodeAt(m, rows, r + p, pos),
                1 => CodeAt(m, rows, r - p, pos),
                2 => CodeAt(m, rows, r + 1, pos),
                3 => CodeAt(m, rows, r - 1, pos),
                4 => CodeAt(m, rows, r, pos + 1),
                _ => CodeAt(m, rows, r, pos - 1),
            };
            if (code == ClassSolid) continue;
            if (code >= ClassNoType) return CheckAllAdjacent(x, y, z);
            return false;
        }
        return true;
    }
}
