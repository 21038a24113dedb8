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
    private static int[] s_farPlanes = Array.Empty<int>();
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

    // The cell size of the far mesh shown: 1, or 2 or 4 for a coarse one.
    private int _farCell = 1;

    /// <summary>The form shown: 0 near, else the far mesh's cell size in blocks.</summary>
    internal int Form => FarForm ? _farCell : 0;

    // Scratch of the coarse far build: the cells' ids and their class grid with a border of one cell.
    private static ushort[] s_coarseData = Array.Empty<ushort>();
    private static byte[] s_coarseGrid = Array.Empty<byte>();
    // The cell size of the running far build (vertex positions are scaled by it).
    private static int s_farScale = 1;

    /// <summary>
    /// Builds the far mesh into the chunk's render mesh, switches the renderer to the tile-repeating materials and
    /// empties the chunk's colliders. False, with nothing changed, when the chunk needs the near path (odd sizes,
    /// geometry gathered by direct face calls, or more vertices than one mesh holds).
    /// </summary>
    internal bool RebuildFarMesh(int cell = 0)
    {
        if (!initialized) Initialize();
        var c = chunk;
        if (c is null || !c.VoxelsDone) return true;
        int s = SideLength;
        if (s <= 0 || c.SideLength != s || c.VoxelData.Length != s * s * s || Vertices.Count != 0) return false;
        c.GetNeighbors();
        foreach (var n in c.NeighborChunks)
            if (n is not null && (n.SideLength != s || n.VoxelData.Length != s * s * s)) return false;
        // By distance unless asked: cells of 2, 4 or 8 blocks beyond the coarse distances, as large as the side
        // length allows.
        if (cell <= 0) cell = Math.Max(1, ChunkManager.WantedForm(c));
        while (cell > 1 && s % cell != 0) cell /= 2;
        if (!BuildFarGeometry(c, s, cell)) return false;
        _farCell = cell;

        DestroyChildren();
        var filter = GetComponent<MeshFilter>();
        if (s_farVC == 0 && filter is not null) ShowNothing(filter);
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
        // Coarse far chunks are drawn with their region; the others on their own.
        if (Engine.ChunkManagerInstance is { IsDestroyed: false } manager)
        {
            if (s_farVC > 0 && renderer is not null && cell >= manager.FarBatchCell) manager.Regions.Join(this);
            else manager.Regions.Leave(this);
        }
        return true;
    }

    /// <summary>The region this chunk's far mesh is drawn with, or null.</summary>
    internal FarRegions.Region? Region;

    /// <summary>Whether the region's mesh holds this chunk's far mesh now (the chunk's own renderer is then off).</summary>
    internal bool InRegionMesh;

    // Out of its region, if in one: drawn on its own again (the region is rebuilt without it unless the world goes).
    private void LeaveRegion()
    {
        if (Engine.ChunkManagerInstance is { IsDestroyed: false } manager) manager.Regions.Leave(this);
        else FarRegions.Detach(this);
    }

    /// <summary>Gives the renderer its near materials back (the near rebuild follows).</summary>
    internal void UseNearForm()
    {
        LeaveRegion();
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
        _noCollideMesh?.ReleaseAfterDestroys();
        _noCollideMesh = null;
    }

    /// <summary>
    /// The far geometry of the chunk into the shared far scratch: per face direction and plane, the cells whose
    /// side the near rebuild draws, merged greedily into rectangles of one block id. False when it would not fit
    /// one mesh.
    /// </summary>
    private bool BuildFarGeometry(Chunk c, int s, int cell)
    {
        if (++s_rebuild == int.MaxValue)
        {
            Array.Clear(s_stamp);
            s_rebuild = 1;
        }
        s_infoCount = 0;
        FillVisibility();
        FillGrid(c, s, s_farClass);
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
        var data = c.VoxelData;
        var grid = s_grid;
        s_farScale = cell;
        if (cell > 1)
        {
            Coarsen(data, s, cell);
            (data, grid, s) = (s_coarseData, s_coarseGrid, s / cell);
        }
        int s2 = s * s, n3 = s2 * s;
        // Masks of every plane (direction d, layer l: entries d·s³ + l·s² + a + b·s hold the block id whose side
        // shows, 0 for none); the merge consumes every entry, so they are all zero between rebuilds.
        if (s_farMask.Length < 6 * n3) s_farMask = new ushort[6 * n3];
        if (s_farPlanes.Length < 6 * s) s_farPlanes = new int[6 * s];
        Array.Clear(s_farPlanes, 0, 6 * s);
        FillFarMasks(data, s, grid);
        for (int d = 0; d < 6; d++)
        {
            for (int layer = 0; layer < s; layer++)
            {
                if (s_farPlanes[d * s + layer] == 0) continue;
                if (!MergePlane(d, layer, s, d * n3 + layer * s2))
                {
                    Array.Clear(s_farMask, 0, 6 * n3);
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>One pass over the cells: each shown side of a plain cube goes into its plane's mask.</summary>
    private static void FillFarMasks(ushort[] data, int s, byte[] g)
    {
        int p = s + 2, p2 = p * p, s2 = s * s, n3 = s2 * s;
        var mask = s_farMask;
        var planes = s_farPlanes;
        var vis = s_visible;
        var infos = s_infos;
        const int D = 3 * Classes;
        ushort lastId = 0;
        int own = -1; // the last id's own class row in the visibility table, −1 when its sides are not drawn here
        for (int z = 0; z < s; z++)
        {
            for (int y = 0; y < s; y++)
            {
                int i = y * s + z * s2;
                int gi = 1 + (y + 1) * p + (z + 1) * p2;
                for (int x = 0; x < s; x++, i++, gi++)
                {
                    ushort id = data[i];
                    if (id == 0) continue;
                    if (id != lastId)
                    {
                        lastId = id;
                        var info = infos[s_slot[id]];
                        own = info.Kind == BlockKind.Cube && info.Submesh >= 0 ? info.Own * Classes : -1;
                    }
                    if (own < 0) continue;
                    // Direction order: up, down, right, left, forward, back; planes: y (a x, b z), x (a y, b z), z (a x, b y).
                    if (vis[own + g[gi + p]] != 0) { mask[y * s2 + x + z * s] = id; planes[y]++; }
                    if (vis[D + own + g[gi - p]] != 0) { mask[n3 + y * s2 + x + z * s] = id; planes[s + y]++; }
                    if (vis[2 * D + own + g[gi + 1]] != 0) { mask[2 * n3 + x * s2 + y + z * s] = id; planes[2 * s + x]++; }
                    if (vis[3 * D + own + g[gi - 1]] != 0) { mask[3 * n3 + x * s2 + y + z * s] = id; planes[3 * s + x]++; }
                    if (vis[4 * D + own + g[gi + p2]] != 0) { mask[4 * n3 + z * s2 + x + y * s] = id; planes[4 * s + z]++; }
                    if (vis[5 * D + own + g[gi - p2]] != 0) { mask[5 * n3 + z * s2 + x + y * s] = id; planes[5 * s + z]++; }
                }
            }
        }
    }

    /// <summary>Greedy rectangles over one plane's mask (which it leaves all zero); each becomes one quad.</summary>
    private static bool MergePlane(int d, int layer, int s, int m0)
    {
        var mask = s_farMask;
        int axis = d < 2 ? 1 : d < 4 ? 0 : 2;
        int axisA = axis == 0 ? 1 : 0, axisB = axis == 2 ? 1 : 2;
        bool fits = true;
        for (int b = 0; b < s; b++)
        {
            for (int a = 0; a < s; a++)
            {
                ushort key = mask[m0 + a + b * s];
                if (key == 0) continue;
                int w = 1;
                while (a + w < s && mask[m0 + a + w + b * s] == key) w++;
                int h = 1;
                while (b + h < s)
                {
                    int row = m0 + (b + h) * s;
                    int k = 0;
                    while (k < w && mask[a + k + row] == key) k++;
                    if (k < w) break;
                    h++;
                }
                for (int j = 0; j < h; j++) Array.Clear(mask, m0 + a + (b + j) * s, w);
                if (s_farVC + 4 > Mesh.MaxVertices) fits = false;
                if (fits) FarQuad(key, d, axis, axisA, axisB, layer, a, b, w, h);
            }
        }
        return fits;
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
            s_farV[vc + k] = new Vector3(Corner(o.X < 0 ? lo[0] : hi[0], o.X), Corner(o.Y < 0 ? lo[1] : hi[1], o.Y),
                Corner(o.Z < 0 ? lo[2] : hi[2], o.Z));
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

    // A corner of a cell in block coordinates: the cell's centre plus the corner's offset, both scaled by the cell size.
    private static float Corner(float cell, float offset) => cell * s_farScale + (s_farScale - 1) * 0.5f + offset * s_farScale;

    /// <summary>
    /// The coarse cells of a chunk (<paramref name="k"/> blocks on a side each) into the coarse scratch, from its voxels
    /// and its class grid (filled first). A cell shows the topmost drawn cube among its blocks (a hill's grass, not the
    /// earth under it) and takes that cube's class. A border cell toward a neighbour is solid only where all the
    /// k × k blocks behind it are, so a coarse side is drawn wherever a finer neighbour shows any opening: no crack
    /// opens between the two.
    /// </summary>
    private static void Coarsen(ushort[] data, int s, int k)
    {
        int cs = s / k, p = s + 2, p2 = p * p, s2 = s * s, cp = cs + 2, cp2 = cp * cp, kk = k * k;
        if (s_coarseData.Length < cs * cs * cs) s_coarseData = new ushort[cs * cs * cs];
        if (s_coarseGrid.Length < cp * cp2) s_coarseGrid = new byte[cp * cp2];
        var cd = s_coarseData;
        var cg = s_coarseGrid;
        var g = s_grid;
        var infos = s_infos;
        for (int z = 0; z < cs; z++)
        for (int y = 0; y < cs; y++)
        for (int x = 0; x < cs; x++)
        {
            ushort best = 0;
            for (int dy = k - 1; dy >= 0 && best == 0; dy--)
            for (int j = 0; j < kk && best == 0; j++)
            {
                ushort id = data[k * x + j % k + (k * y + dy) * s + (k * z + j / k) * s2];
                if (id != 0 && infos[s_slot[id]] is { Kind: BlockKind.Cube, Submesh: >= 0 }) best = id;
            }
            cd[x + y * cs + z * cs * cs] = best;
            cg[1 + x + (y + 1) * cp + (z + 1) * cp2] = s_farClass[best];
        }
        // The six borders: each coarse border cell from the k × k fine border cells behind it.
        for (int b = 0; b < cs; b++)
        for (int a = 0; a < cs; a++)
        {
            for (int side = 0; side < 2; side++)
            {
                int f = side == 0 ? 0 : s + 1, c = side == 0 ? 0 : cs + 1;
                int fa = k * a + 1, fb = k * b + 1;
                cg[c + (a + 1) * cp + (b + 1) * cp2] = Merge(g, f + fa * p + fb * p2, p, p2, k);       // x
                cg[(a + 1) + c * cp + (b + 1) * cp2] = Merge(g, fa + f * p + fb * p2, 1, p2, k);       // y
                cg[(a + 1) + (b + 1) * cp + c * cp2] = Merge(g, fa + fb * p + f * p2, 1, p, k);        // z
            }
        }
    }

    // The class of k × k fine border cells taken as one: the most open of them.
    private static byte Merge(byte[] g, int i, int da, int db, int k)
    {
        byte best = ClassSolid;
        for (int b = 0; b < k; b++)
        for (int a = 0; a < k; a++)
        {
            byte c = g[i + a * da + b * db];
            if (Openness(c) > Openness(best)) best = c;
        }
        return best;
    }

    private static int Openness(byte c) => c switch { ClassSemi => 4, ClassNoType => 3, ClassClear => 2, ClassMissing => 1, _ => 0 };

    private static int[] ResizeIndices(int[] idx, int need)
    {
        Array.Resize(ref idx, Math.Max(need, idx.Length * 2));
        return idx;
    }
}
