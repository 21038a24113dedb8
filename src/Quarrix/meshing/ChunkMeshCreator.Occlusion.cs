using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarrix.Runtime;

namespace Quarrix;

// Corner occlusion (smooth lighting) for the render mesh. Each corner of a drawn cube side is darkened by the solid
// cells beside it in the layer the side faces: its two edge neighbours and its diagonal one, level 0–3, 3 when both
// edge neighbours are solid. The cells come from the bit rows or the byte grid the rebuild has already filled.
// Every vertex of a quad carries the quad's four levels and its own place in the quad, so the shader blends the
// levels bilinearly over the quad and the triangle diagonal leaves no seam; positions, texture coordinates and
// triangle lists are the same with occlusion on or off.
public partial class ChunkMeshCreator
{
    /// <summary>Whether rebuilt render meshes carry corner occlusion (smooth lighting); read as each rebuild starts.</summary>
    public static bool SmoothLighting = true;

    // Whether the running rebuild writes occlusion, and the side and store the layer offsets below were made for.
    private static bool s_occlusion;
    private static int s_ringSide = -1;
    private static bool s_ringRows;

    // The layer a side faces, as a 3 × 3 block of cells around the one in front of the side: bit 3(a + 1) + (b + 1)
    // for the cell a steps along the facing's first in-plane axis and b along its second (in x, y, z order). The
    // first four facings (up, down, right, left) have z as their second axis, which the bit rows hold as bits: their
    // layer is three columns of three bits.
    private static readonly int[] s_layerColumn = new int[6], s_layerStep = new int[6];
    private static readonly int[] s_layerCell = new int[6 * 9];

    // Per facing and layer mask: the quad's four corner light levels (3 − occlusion), two bits each, corner i of
    // the facing's render corners at bits 2i. Made at the first rebuild with occlusion, since it reads the corner
    // tables of the other partial files.
    private static byte[] s_cornerLight = Array.Empty<byte>();

    /// <summary>The light byte every vertex of an unoccluded quad carries (all four corners at level 0).</summary>
    internal const byte Unoccluded = 255;

    /// <summary>
    /// The occlusion level (0 open … 3 darkest) of the corner a render vertex sits at, read from its colour; 0 for a
    /// vertex without occlusion.
    /// </summary>
    internal static int OcclusionOf(Color32 c)
    {
        bool u = c.r >= 128, v = c.g >= 128;
        int corner = v ? (u ? 2 : 3) : (u ? 1 : 0);
        return 3 - ((c.b >> (2 * corner)) & 3);
    }

    private static void InPlaneAxes(int facing, out int axisA, out int axisB)
    {
        var n = FacingNormals[facing];
        int normal = n.X != 0 ? 0 : n.Y != 0 ? 1 : 2;
        axisA = normal == 0 ? 1 : 0;
        axisB = normal == 2 ? 1 : 2;
    }

    private static int Component(Vector3 v, int axis) => axis == 0 ? Math.Sign(v.X) : axis == 1 ? Math.Sign(v.Y) : Math.Sign(v.Z);

    private static int LayerBit(int a, int b) => 3 * (a + 1) + b + 1;

    private static byte[] BuildCornerLight()
    {
        var table = new byte[6 * 512];
        for (int f = 0; f < 6; f++)
        {
            InPlaneAxes(f, out int axisA, out int axisB);
            for (int mask = 0; mask < 512; mask++)
            {
                int packed = 0;
                for (int i = 0; i < 4; i++)
                {
                    var corner = RenderCorners[f * 4 + i];
                    int sa = Component(corner, axisA), sb = Component(corner, axisB);
                    int side1 = (mask >> LayerBit(sa, 0)) & 1;
                    int side2 = (mask >> LayerBit(0, sb)) & 1;
                    int diagonal = (mask >> LayerBit(sa, sb)) & 1;
                    int level = side1 != 0 && side2 != 0 ? 3 : side1 + side2 + diagonal;
                    packed |= (3 - level) << (2 * i);
                }
                table[f * 512 + mask] = (byte)packed;
            }
        }
        return table;
    }

    /// <summary>Sets the layer offsets for a chunk side and the store the running rebuild reads (bit rows or grid).</summary>
    private static void PrepareOcclusion(int s, bool rows)
    {
        if (s_cornerLight.Length == 0) s_cornerLight = BuildCornerLight();
        if (s_ringSide == s && s_ringRows == rows) return;
        int p = s + 2, p2 = p * p;
        Span<int> d = stackalloc int[3];
        for (int f = 0; f < 6; f++)
        {
            InPlaneAxes(f, out int axisA, out int axisB);
            var n = FacingNormals[f];
            s_layerColumn[f] = (int)n.X + (int)n.Y * p;
            s_layerStep[f] = axisA == 0 ? 1 : p;
            for (int a = -1; a <= 1; a++)
            {
                for (int b = -1; b <= 1; b++)
                {
                    d[0] = (int)n.X; d[1] = (int)n.Y; d[2] = (int)n.Z;
                    d[axisA] += a;
                    d[axisB] += b;
                    s_layerCell[f * 9 + LayerBit(a, b)] = d[0] + d[1] * p + d[2] * p2;
                }
            }
        }
        s_ringSide = s;
        s_ringRows = rows;
    }

    /// <summary>
    /// The layer mask in front of side <paramref name="facing"/> of the cell (x, y, z); the cell may lie one step
    /// outside the chunk, its layer one step further (border cells the rebuild did not read count as open).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LayerMask(int facing, int x, int y, int z)
    {
        int p = s_ringSide + 2;
        if (s_ringRows)
        {
            // Columns and bits stay inside the padded rows: the cell and its layer lie within one step of the chunk.
            ref uint column = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_rows), x + 1 + (y + 1) * p);
            if (facing < 4)
            {
                // z along the bits: bits z … z + 2 are the cells z − 1 … z + 1.
                ref uint mid = ref Unsafe.Add(ref column, s_layerColumn[facing]);
                int step = s_layerStep[facing];
                return (int)((Unsafe.Subtract(ref mid, step) >> z) & 7) | (int)(((mid >> z) & 7) << 3)
                       | (int)(((Unsafe.Add(ref mid, step) >> z) & 7) << 6);
            }
            int bit = facing == (int)Facing.forward ? z + 2 : z;
            int mask = 0;
            for (int b = -1; b <= 1; b++)
            {
                ref uint row = ref Unsafe.Add(ref column, b * p);
                mask |= (int)(((Unsafe.Subtract(ref row, 1) >> bit) & 1) | (((row >> bit) & 1) << 3) | (((Unsafe.Add(ref row, 1) >> bit) & 1) << 6)) << (b + 1);
            }
            return mask;
        }
        ref byte cells = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_grid), x + 1 + (y + 1) * p + (z + 1) * p * p);
        ref int steps = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_layerCell), facing * 9);
        int m = 0;
        for (int k = 0; k < 9; k++)
            m |= (Unsafe.Add(ref cells, Unsafe.Add(ref steps, k)) == ClassSolid ? 1 : 0) << k;
        return m;
    }

    /// <summary>
    /// Writes the occlusion colours of a cube side's four vertices: blue the light byte, red and green the vertex's
    /// place in the quad, the shader's blend weights (corner 0 at (0, 0), 1 at (1, 0), 2 at (1, 1), 3 at (0, 1); the
    /// corners run round the quad, so its two triangles reproduce these exactly).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void QuadOcclusion(Span<Color32> colors, int b, Facing facing, int x, int y, int z)
    {
        byte light = s_cornerLight[(int)facing * 512 + LayerMask((int)facing, x, y, z)];
        ref var c = ref Unsafe.Add(ref MemoryMarshal.GetReference(colors), b);
        c = new Color32(0, 0, light, 255);
        Unsafe.Add(ref c, 1) = new Color32(255, 0, light, 255);
        Unsafe.Add(ref c, 2) = new Color32(255, 255, light, 255);
        Unsafe.Add(ref c, 3) = new Color32(0, 255, light, 255);
    }

    /// <summary>
    /// Occlusion colours of a custom mesh's vertices: the light of the top of the cell below, the ground it stands
    /// on, blended by where each vertex lies over that cell, so a plant is lit as the ground around it is.
    /// </summary>
    private static void CustomOcclusion(Span<Color32> colors, ReadOnlySpan<Vector3> vertices, Vector3 pos, int x, int y, int z)
    {
        byte light = s_cornerLight[(int)Facing.up * 512 + LayerMask((int)Facing.up, x, y - 1, z)];
        for (int i = 0; i < vertices.Length; i++)
        {
            var local = vertices[i] - pos;
            // The top side's corners 0…3 lie at (x−, z+), (x+, z+), (x+, z−), (x−, z−).
            float u = Math.Clamp(local.X + 0.5f, 0f, 1f), v = Math.Clamp(0.5f - local.Z, 0f, 1f);
            colors[i] = new Color32((byte)(u * 255f + 0.5f), (byte)(v * 255f + 0.5f), light, 255);
        }
    }

    /// <summary>Marks the byte grid's edge and corner cells, which no rebuild reads from the neighbours, as open.</summary>
    private static void OpenGridEdges(int s)
    {
        int p = s + 2, p2 = p * p, e = p - 1;
        var g = s_grid;
        for (int i = 0; i < p; i++)
        {
            for (int c = 0; c < 4; c++)
            {
                int a = (c & 1) * e, b = (c >> 1) * e;
                g[i + a * p + b * p2] = ClassMissing;
                g[a + i * p + b * p2] = ClassMissing;
                g[a + b * p + i * p2] = ClassMissing;
            }
        }
    }
}
