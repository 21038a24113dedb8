using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

// The far form of a chunk's render mesh: the same visible cube sides as the near rebuild (same visibility rules,
// read from the same class grid), merged into greedy rectangles of one block id on each face plane. Each merged
// quad carries its tile's atlas origin in every texture coordinate; the tile-repeating shader works out the
// position inside the tile from the vertex position, so one quad shows its tile once per cell. Custom meshes
// (plants, fences) are left out, and far chunks get no colliders: no body reaches them.
public partial class ChunkMeshCreator
{
    // Scratch of the far build, shared by every chunk (rebuilds run one at a time on the main thread).
    private static ushort[] s_farMask = Array.Empty<ushort>();
    private static Vector3[] s_farV = new Vector3[1024], s_farN = new Vector3[1024];
    private static Vector2[] s_farT = new Vector2[1024];
    private static int[][] s_farI = Array.Empty<int[]>();
    private static int[] s_farIC = Array.Empty<int>();
    private static int s_farVC;
    private static readonly Vector3[] s_noPositions = Array.Empty<Vector3>();
    private static readonly int[] s_noIndices = Array.Empty<int>();

    // The renderer materials of the near form while the chunk shows its far form (null in the near form).
    private Material[]? _nearMaterials;

    /// <summary>Whether the chunk currently shows its far mesh.</summary>
    public bool FarForm => _nearMaterials is not null;

    /// <summary>
    /// Builds the far mesh into the chunk's render mesh, switches the renderer to the tile-repeating materials and
    /// empties the chunk's colliders. False, with nothing changed, when the chunk needs the near path (odd sizes,
    /// geometry gathered by direct face calls, or more vertices than one mesh holds).
    /// </summary>
    internal bool RebuildFarMesh()
    {
        if (!initialized) Initialize();
        var c = chunk;
        if (c is null || !c.VoxelsDone) return true;
        int s = SideLength;
        if (s <= 0 || c.SideLength != s || c.VoxelData.Length != s * s * s || Vertices.Count != 0) return false;
        c.GetNeighbors();
        foreach (var n in c.NeighborChunks)
            if (n is not null && (n.SideLength != s || n.VoxelData.Length != s * s * s)) return false;
        if (!BuildFarGeometry(c, s)) return false;

        DestroyChildren();
        var filter = GetComponent<MeshFilter>();
        if (s_farVC == 0 && filter is not null) filter.sharedMesh = NothingToDraw;
        else
        {
            var mesh = OwnMesh();
            mesh.Clear();
            mesh.SetVertices(s_farV.AsSpan(0, s_farVC));
            mesh.subMeshCount = MaterialCount;
            for (int i = 0; i < Faces.Count && i < mesh.subMeshCount; i++) mesh.SetTriangles(s_farI[i].AsSpan(0, s_farIC[i]), i);
            mesh.SetUVs(s_farT.AsSpan(0, s_farVC));
            mesh.SetNormals(s_farN.AsSpan(0, s_farVC));
        }
        DropColliders();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null && _nearMaterials is null)
        {
            _nearMaterials = renderer.materials;
            renderer.materials = FarView.MaterialsFor(renderer.materials);
        }
        return true;
    }

    /// <summary>Gives the renderer its near materials back (the near rebuild follows).</summary>
    internal void UseNearForm()
    {
        if (_nearMaterials is null) return;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.materials = _nearMaterials;
        _nearMaterials = null;
    }

    /// <summary>Empties the chunk's solid collider in place and removes its no-collide child.</summary>
    private void DropColliders()
    {
        var collider = GetComponent<MeshCollider>();
        if (collider?.sharedMesh is { } solid && solid.vertexCount > 0)
        {
            solid.Clear();
            solid.SetVertices(s_noPositions);
            solid.SetTriangles(s_noIndices, 0);
            collider.sharedMesh = solid; // the same mesh at a new version rebuilds the collider
        }
        if (noCollideCollider is not null && !noCollideCollider.IsDestroyed) Destroy(noCollideCollider);
        noCollideCollider = null;
        _noCollideMesh = null;
    }

    /// <summary>
    /// The far geometry of the chunk into the shared far scratch: per face direction and plane, the cells whose
    /// side the near rebuild draws, merged greedily into rectangles of one block id. False when it would not fit
    /// one mesh.
    /// </summary>
    private bool BuildFarGeometry(Chunk c, int s)
    {
        if (++s_rebuild == int.MaxValue)
        {
            Array.Clear(s_stamp);
            s_rebuild = 1;
        }
        s_infoCount = 0;
        FillVisibility();
        FillGrid(c, s);
        int subs = Faces.Count;
        if (s_farI.Length < subs)
        {
            int old = s_farI.Length;
            Array.Resize(ref s_farI, subs);
            Array.Resize(ref s_farIC, subs);
            for (int i = old; i < subs; i++) s_farI[i] = new int[1536];
        }
        Array.Clear(s_farIC);
        s_farVC = 0;
        if (s_farMask.Length < s * s) s_farMask = new ushort[s * s];

        int p = s + 2, p2 = p * p, s2 = s * s;
        var g = s_grid;
        var data = c.VoxelData;
        var mask = s_farMask;
        var vis = s_visible;
        var infos = s_infos;
        for (int d = 0; d < 6; d++)
        {
            // The plane's axis and the two in-plane axes a, b (0 x, 1 y, 2 z).
            int axis = d < 2 ? 1 : d < 4 ? 0 : 2;
            int axisA = axis == 0 ? 1 : 0, axisB = axis == 2 ? 1 : 2;
            int step = d switch { 0 => p, 1 => -p, 2 => 1, 3 => -1, 4 => p2, _ => -p2 };
            int visBase = d * 3 * Classes;
            for (int layer = 0; layer < s; layer++)
            {
                bool any = false;
                for (int b = 0; b < s; b++)
                {
                    for (int a = 0; a < s; a++)
                    {
                        int x = axis == 0 ? layer : a, y = axis == 1 ? layer : axisB == 1 ? b : a, z = axis == 2 ? layer : b;
                        ushort id = data[x + y * s + z * s2];
                        ushort key = 0;
                        if (id != 0)
                        {
                            var info = infos[s_slot[id]];
                            if (info.Kind == BlockKind.Cube
                                && vis[visBase + info.Own * Classes + g[(x + 1) + (y + 1) * p + (z + 1) * p2 + step]] != 0
                                && info.Submesh >= 0)
                                key = id;
                        }
                        mask[a + b * s] = key;
                        any |= key != 0;
                    }
                }
                if (any && !MergePlane(d, axis, axisA, axisB, layer, s)) return false;
            }
        }
        return true;
    }

    /// <summary>Greedy rectangles over one plane's mask; each becomes one quad.</summary>
    private bool MergePlane(int d, int axis, int axisA, int axisB, int layer, int s)
    {
        var mask = s_farMask;
        for (int b = 0; b < s; b++)
        {
            for (int a = 0; a < s; a++)
            {
                ushort key = mask[a + b * s];
                if (key == 0) continue;
                int w = 1;
                while (a + w < s && mask[a + w + b * s] == key) w++;
                int h = 1;
                while (b + h < s)
                {
                    int row = (b + h) * s;
                    int k = 0;
                    while (k < w && mask[a + k + row] == key) k++;
                    if (k < w) break;
                    h++;
                }
                for (int j = 0; j < h; j++) Array.Clear(mask, a + (b + j) * s, w);
                if (s_farVC + 4 > Mesh.MaxVertices) return false;
                FarQuad(key, d, axis, axisA, axisB, layer, a, b, w, h);
            }
        }
        return true;
    }

    private static void FarQuad(ushort id, int d, int axis, int axisA, int axisB, int layer, int a, int b, int w, int h)
    {
        var info = s_infos[s_slot[id]];
        Span<float> lo = stackalloc float[3];
        Span<float> hi = stackalloc float[3];
        lo[axis] = hi[axis] = layer;
        lo[axisA] = a; hi[axisA] = a + w - 1;
        lo[axisB] = b; hi[axisB] = b + h - 1;
        int vc = s_farVC;
        if (vc + 4 > s_farV.Length)
        {
            int n = Math.Max(vc + 4, s_farV.Length * 2);
            Array.Resize(ref s_farV, n);
            Array.Resize(ref s_farN, n);
            Array.Resize(ref s_farT, n);
        }
        // Corners as the near rebuild orders them, each taken from the rectangle's first or last cell by the sign
        // of its offset.
        int f4 = d * 4;
        var corners = RenderCorners;
        for (int k = 0; k < 4; k++)
        {
            var o = corners[f4 + k];
            s_farV[vc + k] = new Vector3(
                (o.X < 0 ? lo[0] : hi[0]) + o.X, (o.Y < 0 ? lo[1] : hi[1]) + o.Y, (o.Z < 0 ? lo[2] : hi[2]) + o.Z);
        }
        var normal = FacingNormals[d];
        Vector2 origin;
        if (info.TextureWarning) TileCorners(Vector2.Zero, out _, out _, out _, out origin);
        else origin = info.UV[f4 + 3];
        for (int k = 0; k < 4; k++)
        {
            s_farN[vc + k] = normal;
            s_farT[vc + k] = origin;
        }
        int sub = info.Submesh;
        int ic = s_farIC[sub];
        var idx = s_farI[sub];
        if (ic + 6 > idx.Length) s_farI[sub] = idx = ResizeIndices(idx, ic + 6);
        idx[ic] = vc; idx[ic + 1] = vc + 1; idx[ic + 2] = vc + 3;
        idx[ic + 3] = vc + 1; idx[ic + 4] = vc + 2; idx[ic + 5] = vc + 3;
        s_farIC[sub] = ic + 6;
        s_farVC = vc + 4;
    }

    private static int[] ResizeIndices(int[] idx, int need)
    {
        Array.Resize(ref idx, Math.Max(need, idx.Length * 2));
        return idx;
    }
}
