using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    private static uint[] s_irregularRows = Array.Empty<uint>();

    private void FillRows(Chunk c, int s)
    {
        int p = s + 2, rows = p * p, s2 = s * s;
        if (s_rows.Length < rows * Classes)
        {
            s_rows = new uint[rows * Classes];
            s_occupied = new uint[rows];
            s_irregularRows = new uint[rows];
        }
        var m = s_rows;
        Array.Clear(m, 0, rows * Classes);
        Array.Clear(s_occupied, 0, rows);
        Array.Clear(s_irregularRows, 0, rows);
        int stamp = s_rebuild;
        ref byte classes = ref MemoryMarshal.GetArrayDataReference(s_class);
        ref uint bits = ref MemoryMarshal.GetArrayDataReference(m);
        ref uint occupied = ref MemoryMarshal.GetArrayDataReference(s_occupied);
        ref uint irregularRows = ref MemoryMarshal.GetArrayDataReference(s_irregularRows);
        ref byte irregular = ref MemoryMarshal.GetArrayDataReference(s_irregular);
        ref ushort src = ref MemoryMarshal.GetArrayDataReference(c.VoxelData);
        uint inner = ((1u << s) - 1) << 1;
        if (s == StripSide && Vector256.IsHardwareAccelerated)
        {
            FillRowsByStrips(c, rows);
            return;
        }
        // Learn the ids first, so the column loop below makes no call and keeps its masks in registers.
        var data = c.VoxelData;
        for (int i = 0; i < data.Length; i++)
        {
            ushort id = data[i];
            if (s_stamp[id] != stamp) Learn(id);
        }
        // Indices stay inside: data has s³ cells, the rows (s + 2)² per class, the tables 65536 entries. Each
        // column is gathered in registers and stored once: the class's three bits and the irregular bit, one mask
        // each; the five class masks follow from them.
        for (int x = 0; x < s; x++)
        {
            for (int y = 0; y < s; y++)
            {
                ref ushort column = ref Unsafe.Add(ref src, x + y * s);
                uint b0 = 0, b1 = 0, b2 = 0, filled = 0, odd = 0;
                for (int z = 0; z < s; z++)
                {
                    ushort id = Unsafe.Add(ref column, z * s2);
                    uint cls = Unsafe.Add(ref classes, id);
                    int shift = z + 1;
                    b0 |= (cls & 1) << shift;
                    b1 |= ((cls >> 1) & 1) << shift;
                    b2 |= (cls >> 2) << shift;
                    filled |= (uint)((id + 0xFFFF) >> 16) << shift;
                    odd |= (uint)Unsafe.Add(ref irregular, id) << shift;
                }
                int r = x + 1 + (y + 1) * p;
                Unsafe.Add(ref bits, r) = ~(b0 | b1 | b2) & inner;
                Unsafe.Add(ref bits, rows + r) = b0 & ~b1 & ~b2;
                Unsafe.Add(ref bits, 2 * rows + r) = ~b0 & b1;
                Unsafe.Add(ref bits, 3 * rows + r) = b0 & b1;
                Unsafe.Add(ref bits, 4 * rows + r) = b2;
                Unsafe.Add(ref occupied, r) = filled;
                Unsafe.Add(ref irregularRows, r) = odd & filled;
            }
        }

        var n = c.NeighborChunks;
        int last = s - 1;
        // Columns x = −1 and x = s, rows y = −1 and y = s: whole z ranges from the side neighbours.
        SideColumns(n[(int)Direction.left], last, s, p, p, s, rows);
        SideColumns(n[(int)Direction.right], 0, s, s + 1 + p, p, s, rows);
        SideColumns(n[(int)Direction.down], last * s, 1, 1, 1, s, rows);
        SideColumns(n[(int)Direction.up], 0, 1, 1 + (s + 1) * p, 1, s, rows);
        // Bits 0 and s + 1 of the inner columns: the back and forward neighbours' facing layers.
        EndCells(n[(int)Direction.back], last * s2, 1u, s, rows);
        EndCells(n[(int)Direction.forward], 0, 1u << (s + 1), s, rows);
    }

    /// <summary>One border column per step a: the neighbour's cells base + a·step + z·s² for every z.</summary>
    private void SideColumns(Chunk? neighbour, int cellBase, int cellStep, int rowBase, int rowStep, int s, int rows)
    {
        var m = s_rows;
        uint all = ((1u << s) - 1) << 1;
        if (neighbour is null)
        {
            for (int a = 0; a < s; a++) m[4 * rows + rowBase + a * rowStep] = all;
            return;
        }
        var data = neighbour.VoxelData;
        int s2 = s * s;
        int stamp = s_rebuild;
        var stamps = s_stamp;
        var classes = s_class;
        for (int a = 0; a < s; a++)
        {
            uint b0 = 0, b1 = 0, b2 = 0;
            int cell = cellBase + a * cellStep;
            for (int z = 0; z < s; z++, cell += s2)
            {
                ushort id = data[cell];
                if (stamps[id] != stamp) Learn(id);
                uint cls = classes[id];
                int shift = z + 1;
                b0 |= (cls & 1) << shift;
                b1 |= ((cls >> 1) & 1) << shift;
                b2 |= (cls >> 2) << shift;
            }
            int r = rowBase + a * rowStep;
            m[r] = ~(b0 | b1 | b2) & all;
            m[rows + r] = b0 & ~b1 & ~b2;
            m[2 * rows + r] = ~b0 & b1;
            m[3 * rows + r] = b0 & b1;
            m[4 * rows + r] = b2;
        }
    }

    /// <summary>The neighbour's layer facing the chunk across z, one bit per inner column.</summary>
    private void EndCells(Chunk? neighbour, int layer, uint bit, int s, int rows)
    {
        var m = s_rows;
        int p = s + 2;
        if (neighbour is null)
        {
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++) m[4 * rows + x + 1 + (y + 1) * p] |= bit;
            return;
        }
        var data = neighbour.VoxelData;
        int stamp = s_rebuild;
        var stamps = s_stamp;
        var classes = s_class;
        for (int y = 0; y < s; y++)
        {
            int cell = layer + y * s;
            int r = 1 + (y + 1) * p;
            for (int x = 0; x < s; x++, cell++, r++)
            {
                ushort id = data[cell];
                if (stamps[id] != stamp) Learn(id);
                m[classes[id] * rows + r] |= bit;
            }
        }
    }


    /// <summary>The side for which rows of cells are handled sixteen at a time.</summary>
    private const int StripSide = 16;

    /// <summary>
    /// The fill for 16-voxel chunks: sixteen cells in a row along x are sixteen neighbouring columns, so a row
    /// of one id (most rows, in air or in the ground) sets its bit in all sixteen columns at once.
    /// </summary>
    private void FillRowsByStrips(Chunk c, int rows)
    {
        const int s = StripSide, s2 = s * s, p = s + 2, last = s - 1;
        var data = c.VoxelData;
        for (int z = 0; z < s; z++)
        {
            uint bit = 1u << (z + 1);
            for (int y = 0; y < s; y++) Strip(data, y * s + z * s2, 1 + (y + 1) * p, bit, rows, true);
        }
        var n = c.NeighborChunks;
        for (int z = 0; z < s; z++)
        {
            uint bit = 1u << (z + 1);
            StripOf(n[(int)Direction.down], last * s + z * s2, 1, bit, rows);
            StripOf(n[(int)Direction.up], z * s2, 1 + (s + 1) * p, bit, rows);
        }
        for (int y = 0; y < s; y++)
        {
            StripOf(n[(int)Direction.back], y * s + last * s2, 1 + (y + 1) * p, 1u, rows);
            StripOf(n[(int)Direction.forward], y * s, 1 + (y + 1) * p, 1u << (s + 1), rows);
        }
        SideColumns(n[(int)Direction.left], last, s, p, p, s, rows);
        SideColumns(n[(int)Direction.right], 0, s, s + 1 + p, p, s, rows);
    }

    private void StripOf(Chunk? neighbour, int start, int r0, uint bit, int rows)
    {
        if (neighbour is not null)
        {
            Strip(neighbour.VoxelData, start, r0, bit, rows, false);
            return;
        }
        ref uint dst = ref s_rows[ClassMissing * rows + r0];
        var b = Vector256.Create(bit);
        (Vector256.LoadUnsafe(ref dst) | b).StoreUnsafe(ref dst);
        (Vector256.LoadUnsafe(ref dst, 8) | b).StoreUnsafe(ref dst, 8);
    }

    /// <summary>Sixteen cells data[start …] into the sixteen columns from r0 on, at one bit.</summary>
    private void Strip(ushort[] data, int start, int r0, uint bit, int rows, bool own)
    {
        ref ushort cells = ref data[start];
        _ = data[start + StripSide - 1];
        ushort first = cells;
        var m = s_rows;
        if (Vector256.EqualsAll(Vector256.LoadUnsafe(ref cells), Vector256.Create(first)))
        {
            if (s_stamp[first] != s_rebuild) Learn(first);
            var b = Vector256.Create(bit);
            ref uint dst = ref m[s_class[first] * rows + r0];
            (Vector256.LoadUnsafe(ref dst) | b).StoreUnsafe(ref dst);
            (Vector256.LoadUnsafe(ref dst, 8) | b).StoreUnsafe(ref dst, 8);
            if (!own || first == 0) return;
            ref uint occ = ref s_occupied[r0];
            (Vector256.LoadUnsafe(ref occ) | b).StoreUnsafe(ref occ);
            (Vector256.LoadUnsafe(ref occ, 8) | b).StoreUnsafe(ref occ, 8);
            if (s_irregular[first] == 0) return;
            ref uint odd = ref s_irregularRows[r0];
            (Vector256.LoadUnsafe(ref odd) | b).StoreUnsafe(ref odd);
            (Vector256.LoadUnsafe(ref odd, 8) | b).StoreUnsafe(ref odd, 8);
            return;
        }
        // A mixed row: cell by cell, learning ids first so the loop below makes no call.
        int stamp = s_rebuild;
        var stamps = s_stamp;
        for (int x = 0; x < StripSide; x++)
        {
            ushort id = Unsafe.Add(ref cells, x);
            if (stamps[id] != stamp) Learn(id);
        }
        var classes = s_class;
        var occupied = s_occupied;
        var irregular = s_irregular;
        var irregularRows = s_irregularRows;
        for (int x = 0; x < StripSide; x++)
        {
            ushort id = Unsafe.Add(ref cells, x);
            m[classes[id] * rows + r0 + x] |= bit;
            if (!own || id == 0) continue;
            occupied[r0 + x] |= bit;
            if (irregular[id] != 0) irregularRows[r0 + x] |= bit;
        }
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
        var irregularRows = s_irregularRows;
        var data = c.VoxelData;
        var infos = s_infos;
        bool colliders = Engine.GenerateColliders;
        // Sides towards a missing chunk show upwards always, elsewhere only with border faces.
        uint sideMissing = Engine.ShowBorderFaces ? 0u : ~0u;

        for (int x = 0; x < s; x++)
        {
            for (int y = 0; y < s; y++)
            {
                int r = x + 1 + (y + 1) * p;
                uint occupied = occupiedRows[r];
                if (occupied == 0) continue;

                // Per side, the voxels of this column whose side shows: solid and semi-transparent blocks show
                // where the neighbour is not solid, transparent ones where it is not transparent.
                uint ownSolid = m[r], ownSemi = m[rows + r], ownClear = m[2 * rows + r];
                uint opaque = ownSolid | ownSemi;
                uint fS = ownSolid >> 1, fC = ownClear >> 1, fM = m[4 * rows + r] >> 1;
                uint bS = ownSolid << 1, bC = ownClear << 1, bM = m[4 * rows + r] << 1;
                int ru = r + p, rd = r - p, rr = r + 1, rl = r - 1;
                uint visF = ((opaque & ~fS) | (ownClear & ~fC)) & ~(fM & sideMissing);
                uint visB = ((opaque & ~bS) | (ownClear & ~bC)) & ~(bM & sideMissing);
                uint visU = (opaque & ~m[ru]) | (ownClear & ~m[2 * rows + ru]);
                uint visD = ((opaque & ~m[rd]) | (ownClear & ~m[2 * rows + rd])) & ~(m[4 * rows + rd] & sideMissing);
                uint visR = ((opaque & ~m[rr]) | (ownClear & ~m[2 * rows + rr])) & ~(m[4 * rows + rr] & sideMissing);
                uint visL = ((opaque & ~m[rl]) | (ownClear & ~m[2 * rows + rl])) & ~(m[4 * rows + rl] & sideMissing);
                uint irregular = irregularRows[r];
                uint candidates = occupied & (irregular | visF | visB | visU | visD | visR | visL);

                while (candidates != 0)
                {
                    int pos = BitOperations.TrailingZeroCount(candidates);
                    candidates &= candidates - 1;
                    int z = pos - 1;
                    ushort id = data[x + y * s + z * s2];
                    var info = infos[s_slot[id]];
                    if (info.Kind == BlockKind.Cube && id != ushort.MaxValue)
                    {
                        uint bit = 1u << pos;
                        if ((visF & bit) != 0) Side(ref k, info, id, NoTypeAt(m, rows, r, pos + 1), Facing.forward, x, y, z);
                        if ((visB & bit) != 0) Side(ref k, info, id, NoTypeAt(m, rows, r, pos - 1), Facing.back, x, y, z);
                        if ((visU & bit) != 0) Side(ref k, info, id, NoTypeAt(m, rows, ru, pos), Facing.up, x, y, z);
                        if ((visD & bit) != 0) Side(ref k, info, id, NoTypeAt(m, rows, rd, pos), Facing.down, x, y, z);
                        if ((visR & bit) != 0) Side(ref k, info, id, NoTypeAt(m, rows, rr, pos), Facing.right, x, y, z);
                        if ((visL & bit) != 0) Side(ref k, info, id, NoTypeAt(m, rows, rl, pos), Facing.left, x, y, z);
                        if (colliders && info.Collider == ColliderType.none) AddCube(ref k, false, x, y, z);
                    }
                    else if (info.Kind == BlockKind.Cube)
                    {
                        CubeByCodes(ref k, info, id, m, rows, r, p, pos, x, y, z, colliders);
                    }
                    else if (info.Kind == BlockKind.Custom)
                    {
                        if (!EnclosedInRows(m, rows, r, p, pos, x, y, z)) Custom(ref k, info, id, x, y, z, colliders);
                    }
                    else
                    {
                        Report(id); // as the plain rebuild's lookup does
                    }
                }
            }
        }
    }

    /// <summary>2 (draw once the neighbour's failing lookup is made) when the cell holds an id without type, else 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NoTypeAt(uint[] m, int rows, int r, int pos) => ((m[3 * rows + r] >> pos) & 1) != 0 ? 2 : 1;

    /// <summary>A cube whose own class the rows do not carry (the missing-chunk id in the chunk's own data).</summary>
    private void CubeByCodes(ref Sink k, BlockInfo info, ushort id, uint[] m, int rows, int r, int p, int pos, int x, int y, int z, bool colliders)
    {
        var vis = s_visible;
        int o = info.Own * Classes;
        const int Forward = (int)Direction.forward * 3 * Classes, Back = (int)Direction.back * 3 * Classes;
        const int Up = (int)Direction.up * 3 * Classes, Down = (int)Direction.down * 3 * Classes;
        const int Right = (int)Direction.right * 3 * Classes, Left = (int)Direction.left * 3 * Classes;
        int v;
        if ((v = vis[Forward + o + CodeAt(m, rows, r, pos + 1)]) != 0) Side(ref k, info, id, v, Facing.forward, x, y, z);
        if ((v = vis[Back + o + CodeAt(m, rows, r, pos - 1)]) != 0) Side(ref k, info, id, v, Facing.back, x, y, z);
        if ((v = vis[Up + o + CodeAt(m, rows, r + p, pos)]) != 0) Side(ref k, info, id, v, Facing.up, x, y, z);
        if ((v = vis[Down + o + CodeAt(m, rows, r - p, pos)]) != 0) Side(ref k, info, id, v, Facing.down, x, y, z);
        if ((v = vis[Right + o + CodeAt(m, rows, r + 1, pos)]) != 0) Side(ref k, info, id, v, Facing.right, x, y, z);
        if ((v = vis[Left + o + CodeAt(m, rows, r - 1, pos)]) != 0) Side(ref k, info, id, v, Facing.left, x, y, z);
        if (colliders && info.Collider == ColliderType.none) AddCube(ref k, false, x, y, z);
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
