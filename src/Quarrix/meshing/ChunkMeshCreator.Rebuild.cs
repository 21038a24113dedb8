using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarrix.Runtime;

namespace Quarrix;

// The rebuild's hot path. It gives exactly the geometry, flush points and log messages of the face operations
// driven voxel by voxel (RebuildMeshPlain), but reads each voxel once: the transparency class of every cell and of
// the six border layers of the neighbours goes into bit rows per column (ChunkMeshCreator.Rows.cs; a padded byte
// grid for chunks over 30 a side), block type data is gathered once per id and rebuild, render geometry is
// written straight into a scratch mesh shared by all chunks (then copied into the chunk's own mesh, sized to it)
// and collider geometry into the storage of shared lists. Where the plain path
// would log (an id without a block type, a block type without tiles, a custom block without a mesh) the same
// lookup is made at the same point, so the messages stay the same.
public partial class ChunkMeshCreator
{
    private const byte ClassSolid = 0, ClassSemi = 1, ClassClear = 2, ClassNoType = 3, ClassMissing = 4;
    private const int Classes = 5;

    private enum BlockKind : byte { Cube, Custom, NoType }

    /// <summary>What a rebuild needs of one block id, gathered at the id's first appearance in the rebuild.</summary>
    private sealed class BlockInfo
    {
        public BlockKind Kind;
        public byte Own;
        public ColliderType Collider;
        public bool SolidQuads;
        public int Submesh;
        public bool TextureWarning;
        public readonly Vector2[] UV = new Vector2[24];
        public Mesh? Mesh;
        public MeshRotation Rotation;
    }

    // Shared by every chunk: rebuilds run one at a time on the main thread. An id's entries are valid while its
    // stamp equals the running rebuild's, so nothing is cleared between rebuilds and block types edited in
    // between are read afresh.
    private static readonly int[] s_stamp = new int[ushort.MaxValue + 1];
    private static readonly int[] s_slot = new int[ushort.MaxValue + 1];
    private static readonly byte[] s_class = new byte[ushort.MaxValue + 1];
    // The classes far meshes read: see-through cubes (leaves) count as solid, so that a far canopy is its hull; the
    // sides between its leaves and the ground's sides behind them would only add triangles nobody can tell apart.
    private static readonly byte[] s_farClass = new byte[ushort.MaxValue + 1];
    // 1 for an id the bit rows cannot settle from classes alone: not a plain cube, a cube that still needs its
    // ray-cast cube, or the missing-chunk id standing in the chunk's own data.
    private static readonly byte[] s_irregular = new byte[ushort.MaxValue + 1];
    private static readonly List<BlockInfo> s_infos = new();
    private static int s_infoCount;
    private static int s_rebuild;
    private static byte[] s_grid = Array.Empty<byte>();

    // Whether a side is drawn, by direction, own class and neighbour class: 0 hidden, 1 drawn, 2 drawn once the
    // neighbour's failed lookup has been made (it reports the id).
    private static readonly byte[] s_visible = new byte[6 * 3 * Classes];

    private int[] _faceCounts = Array.Empty<int>();

    // The render mesh the running rebuild fills in place: one scratch mesh shared by every chunk, copied at the end
    // into the chunk's own mesh, which then holds only what it draws. The scratch keeps the storage it opened last
    // time (the next rebuild starts with as much, so its buffers grow once and are then reused).
    private Mesh? _target;
    private static readonly Mesh s_scratch = new() { name = "ChunkMeshScratch" };
    private static int s_vertexRoom = 1024;
    private static int[] s_indexRoom = Array.Empty<int>();

    // Collider geometry of the running fast rebuild, shared by every chunk in place of the chunk's own lists, so a
    // chunk keeps no list storage between rebuilds.
    private static readonly List<Vector3> s_solidVertices = new(), s_noCollideVertices = new();
    private static readonly List<int> s_solidFaces = new(), s_noCollideFaces = new();

    /// <summary>Write positions into the storage of the geometry lists while a rebuild fills them.</summary>
    private ref struct Sink
    {
        public Span<Vector3> V, N, SV, NV;
        public Span<Vector2> T;
        public Span<Color32> C; // occlusion colours, empty when the rebuild writes none
        public Span<int> SF, NF;
        public Span<int> I0, I1, I2; // index storage of the first three submeshes
        public int VC, VCap, SC, SFC, NC, NFC;
    }

    /// <summary>Rebuilds every mesh of the chunk from its voxels.</summary>
    public void RebuildMesh()
    {
        if (!initialized) Initialize();
        var c = chunk;
        // A chunk whose voxels were never created holds no terrain; meshing it would show a hole.
        if (c is null || !c.VoxelsDone) return;
        // Which sides are opaque walls, for the renderer's walk that skips chunks terrain hides.
        var scale = transform.localScale.X;
        VisibilityWalk.Shared.Set(gameObject, c.ChunkIndex.x, c.ChunkIndex.y, c.ChunkIndex.z,
            VisibilityWalk.SolidSides(c.VoxelData, c.SideLength, static id => TypeOf(id) is { VTransparency: Transparency.solid, VCustomMesh: false }),
            transform.position - new Vector3(0.5f * scale), c.SideLength * scale);
        // Beyond the near ring the chunk shows its far mesh; everywhere else the full mesh and its colliders.
        if (ChunkManager.WantsFar(c) && RebuildFarMesh()) return;
        UseNearForm();
        int s = SideLength;
        if (s <= 0 || c.SideLength != s || c.VoxelData.Length != s * s * s || Vertices.Count != 0)
        {
            RebuildMeshPlain();
            return;
        }
        DestroyChildren();
        c.GetNeighbors();
        foreach (var n in c.NeighborChunks)
        {
            if (n is not null && (n.SideLength != s || n.VoxelData.Length != s * s * s))
            {
                RebuildMeshPlain();
                return;
            }
        }

        // The creator's collider lists are empty here but for geometry gathered by direct face calls, which the
        // rebuild keeps; only empty ones are swapped for the shared lists.
        bool shared = SolidColliderVertices.Count == 0 && SolidColliderFaces.Count == 0
                      && NoCollideVertices.Count == 0 && NoCollideFaces.Count == 0;
        var ownSolidVertices = SolidColliderVertices;
        var ownSolidFaces = SolidColliderFaces;
        var ownNoCollideVertices = NoCollideVertices;
        var ownNoCollideFaces = NoCollideFaces;
        if (shared)
        {
            SolidColliderVertices = s_solidVertices;
            SolidColliderFaces = s_solidFaces;
            NoCollideVertices = s_noCollideVertices;
            NoCollideFaces = s_noCollideFaces;
        }
        try
        {
            RebuildFast(c, s);
        }
        finally
        {
            _target = null;
            if (shared)
            {
                // Emptied by the flush; cleared again in case the rebuild stopped half way.
                SolidColliderVertices.Clear();
                SolidColliderFaces.Clear();
                NoCollideVertices.Clear();
                NoCollideFaces.Clear();
                SolidColliderVertices = ownSolidVertices;
                SolidColliderFaces = ownSolidFaces;
                NoCollideVertices = ownNoCollideVertices;
                NoCollideFaces = ownNoCollideFaces;
            }
        }
    }

    private void RebuildFast(Chunk c, int s)
    {
        _noCollideMadeThisRebuild = null;
        if (++s_rebuild == int.MaxValue)
        {
            Array.Clear(s_stamp);
            s_rebuild = 1;
        }
        s_infoCount = 0;
        FillVisibility();
        bool rows = s <= MaxRowSide;
        s_occlusion = SmoothLighting;
        if (rows) FillRows(c, s);
        else FillGrid(c, s, s_class);
        if (s_occlusion)
        {
            PrepareOcclusion(s, rows);
            if (!rows) OpenGridEdges(s);
        }
        if (_faceCounts.Length != Faces.Count) _faceCounts = new int[Faces.Count];
        if (s_indexRoom.Length < Faces.Count)
        {
            int old = s_indexRoom.Length;
            Array.Resize(ref s_indexRoom, Faces.Count);
            Array.Fill(s_indexRoom, 1536, old, Faces.Count - old);
        }

        // The last portion of the geometry ends in the chunk's own mesh; it is gathered in the scratch mesh.
        var mesh = _target = s_scratch;
        mesh.Clear();
        mesh.subMeshCount = MaterialCount;
        var k = new Sink();
        Expand(ref k);
        if (rows) WalkRows(ref k, c, s);
        else Walk(ref k, c, s);
        Collapse(ref k);
        s_vertexRoom = Math.Max(s_vertexRoom, mesh.vertexCount);
        mesh.SetVertexDataCount(k.VC, s_occlusion);
        for (int i = 0; i < Faces.Count; i++)
        {
            s_indexRoom[i] = Math.Max(s_indexRoom[i], mesh.WritableIndices(i).Length);
            mesh.SetIndexCount(i, _faceCounts[i]);
        }
        _target = null;
        Publish(mesh);
        FlushColliders(GetComponent<MeshCollider>());
        _noCollideMadeThisRebuild = null;
    }

    private static void FillVisibility()
    {
        bool border = Engine.ShowBorderFaces;
        for (int d = 0; d < 6; d++)
        {
            for (int own = 0; own < 3; own++)
            {
                int b = (d * 3 + own) * Classes;
                for (int nc = 0; nc < 3; nc++)
                    s_visible[b + nc] = (byte)((own == ClassClear ? nc != ClassClear : nc != ClassSolid) ? 1 : 0);
                s_visible[b + ClassNoType] = 2;
                s_visible[b + ClassMissing] = (byte)(d == (int)Direction.up || border ? 1 : 0);
            }
        }
    }

    private static byte ClassOf(Transparency t)
        => t == Transparency.solid ? ClassSolid : t == Transparency.transparent ? ClassClear : ClassSemi;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte NeighbourClass(ushort id, byte[] classes)
    {
        if (s_stamp[id] != s_rebuild) Learn(id);
        return classes[id];
    }

    /// <summary>Gathers an id's block data without logging; the lookups that log are made where they are due.</summary>
    private void Learn(ushort id)
    {
        int slot = s_infoCount++;
        if (slot == s_infos.Count) s_infos.Add(new BlockInfo());
        var info = s_infos[slot];
        s_stamp[id] = s_rebuild;
        s_slot[id] = slot;

        int typeId = id == ushort.MaxValue ? 0 : id;
        var blocks = Engine.Blocks;
        // The same test the block lookup makes before it reports an id; only an id that passes is looked up now.
        bool usable = typeId < blocks.Length && blocks[typeId] is { } element && element.GetComponent<Voxel>() is not null;
        var type = usable ? Engine.GetVoxelType(id) : null;
        if (type is null)
        {
            info.Kind = BlockKind.NoType;
            s_class[id] = s_farClass[id] = id == ushort.MaxValue ? ClassMissing : ClassNoType;
            s_irregular[id] = 1;
            return;
        }
        // As a neighbour, the empty block and a transparent custom mesh hide no side (their cells show no cube
        // face): the semi-transparent class gives exactly that.
        s_class[id] = id == ushort.MaxValue ? ClassMissing
            : id == 0 || (type.VCustomMesh && type.VTransparency == Transparency.transparent) ? ClassSemi
            : ClassOf(type.VTransparency);
        info.Kind = type.VCustomMesh ? BlockKind.Custom : BlockKind.Cube;
        info.Own = ClassOf(type.VTransparency);
        s_farClass[id] = info.Kind == BlockKind.Cube && s_class[id] == ClassSemi && id != 0 ? ClassSolid : s_class[id];
        info.Collider = type.VColliderType;
        info.Submesh = SubmeshFor(type.VSubmeshIndex);
        info.Mesh = type.VMesh;
        info.Rotation = type.VRotation;
        s_irregular[id] = (byte)(info.Kind != BlockKind.Cube || id == ushort.MaxValue
                                || (info.Collider == ColliderType.none && Engine.GenerateColliders) ? 1 : 0);
        info.SolidQuads = info.Kind == BlockKind.Cube && type.VColliderType == ColliderType.cube && Engine.GenerateColliders;
        info.TextureWarning = type.VTexture is null || type.VTexture.Length == 0;
        if (info.Kind == BlockKind.Cube && !info.TextureWarning)
        {
            for (int f = 0; f < 6; f++)
            {
                TileCorners(Engine.GetTextureOffset(id, (Facing)f), out var c0, out var c1, out var c2, out var c3);
                info.UV[f * 4] = c0; info.UV[f * 4 + 1] = c1; info.UV[f * 4 + 2] = c2; info.UV[f * 4 + 3] = c3;
            }
        }
    }

    /// <summary>
    /// The class of every cell of the chunk and of the face-adjacent cells of its six neighbours, read from
    /// <paramref name="classTable"/> (<see cref="s_class"/>, or <see cref="s_farClass"/> for a far build).
    /// </summary>
    private void FillGrid(Chunk c, int s, byte[] classTable)
    {
        int p = s + 2, p2 = p * p, s2 = s * s;
        if (s_grid.Length < p * p2) s_grid = new byte[p * p2];
        var g = s_grid;
        var data = c.VoxelData;
        int stamp = s_rebuild;
        // Every index below stays inside its array (data has s³ cells, the grid (s + 2)³, the tables 65536
        // entries), so the loop reads and writes without per-element checks.
        ref int stamps = ref MemoryMarshal.GetArrayDataReference(s_stamp);
        ref byte classes = ref MemoryMarshal.GetArrayDataReference(classTable);
        ref ushort src = ref MemoryMarshal.GetArrayDataReference(data);
        ref byte dst = ref MemoryMarshal.GetArrayDataReference(g);
        for (int z = 0; z < s; z++)
        {
            for (int y = 0; y < s; y++)
            {
                ref ushort row = ref Unsafe.Add(ref src, y * s + z * s2);
                ref byte cells = ref Unsafe.Add(ref dst, 1 + (y + 1) * p + (z + 1) * p2);
                for (int x = 0; x < s; x++)
                {
                    ushort id = Unsafe.Add(ref row, x);
                    if (Unsafe.Add(ref stamps, id) != stamp) Learn(id);
                    Unsafe.Add(ref cells, x) = Unsafe.Add(ref classes, id);
                }
            }
        }
        var n = c.NeighborChunks;
        FillBorder(n[(int)Direction.left], g, p + p2, p, p2, s - 1, s, s2, s, classTable);
        FillBorder(n[(int)Direction.right], g, s + 1 + p + p2, p, p2, 0, s, s2, s, classTable);
        FillBorder(n[(int)Direction.down], g, 1 + p2, 1, p2, (s - 1) * s, 1, s2, s, classTable);
        FillBorder(n[(int)Direction.up], g, 1 + (s + 1) * p + p2, 1, p2, 0, 1, s2, s, classTable);
        FillBorder(n[(int)Direction.back], g, 1 + p, 1, p, (s - 1) * s2, 1, s, s, classTable);
        FillBorder(n[(int)Direction.forward], g, 1 + p + (s + 1) * p2, 1, p, 0, 1, s, s, classTable);
    }

    private void FillBorder(Chunk? n, byte[] g, int g0, int ga, int gb, int n0, int na, int nb, int s, byte[] classes)
    {
        if (n is null)
        {
            for (int b = 0; b < s; b++)
                for (int a = 0; a < s; a++) g[g0 + a * ga + b * gb] = ClassMissing;
            return;
        }
        var data = n.VoxelData;
        for (int b = 0; b < s; b++)
            for (int a = 0; a < s; a++) g[g0 + a * ga + b * gb] = NeighbourClass(data[n0 + a * na + b * nb], classes);
    }

    private void Walk(ref Sink k, Chunk c, int s)
    {
        int p = s + 2, p2 = p * p, s2 = s * s;
        var g = s_grid;
        var vis = s_visible;
        var data = c.VoxelData;
        bool colliders = Engine.GenerateColliders;
        ushort lastId = 0;
        BlockInfo? info = null;
        var infos = s_infos;
        ref byte g0 = ref MemoryMarshal.GetArrayDataReference(g);
        ref ushort src = ref MemoryMarshal.GetArrayDataReference(data);
        const int Forward = (int)Direction.forward * 3 * Classes, Back = (int)Direction.back * 3 * Classes;
        const int Up = (int)Direction.up * 3 * Classes, Down = (int)Direction.down * 3 * Classes;
        const int Right = (int)Direction.right * 3 * Classes, Left = (int)Direction.left * 3 * Classes;

        for (int x = 0; x < s; x++)
        {
            for (int y = 0; y < s; y++)
            {
                int i = x + y * s;
                int gi = (x + 1) + (y + 1) * p + p2;
                for (int z = 0; z < s; z++, i += s2, gi += p2)
                {
                    ushort id = Unsafe.Add(ref src, i);
                    if (id == 0) continue;
                    // Grid cells of a voxel and its six neighbours always lie inside the grid.
                    ref byte cell = ref Unsafe.Add(ref g0, gi);
                    byte nf = Unsafe.Add(ref cell, p2), nbk = Unsafe.Subtract(ref cell, p2);
                    byte nu = Unsafe.Add(ref cell, p), nd = Unsafe.Subtract(ref cell, p);
                    byte nr = Unsafe.Add(ref cell, 1), nl = Unsafe.Subtract(ref cell, 1);
                    // A solid or semi-transparent cell enclosed by solid cells shows no side, and a custom mesh
                    // there is skipped whole; only a cube without collider still needs its ray-cast cube.
                    bool enclosed = cell <= ClassSemi && (nf | nbk | nu | nd | nr | nl) == 0;
                    if (enclosed && !colliders) continue;
                    if (id != lastId || info is null)
                    {
                        info = infos[s_slot[id]];
                        lastId = id;
                    }
                    if (info.Kind == BlockKind.Cube)
                    {
                        int own = info.Own;
                        if (enclosed)
                        {
                            if (info.Collider == ColliderType.none) AddCube(ref k, false, x, y, z);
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
                        if (!Enclosed(g, gi, p, p2, x, y, z)) Custom(ref k, info, id, x, y, z, colliders);
                    }
                    else
                    {
                        Report(id); // as the plain rebuild's lookup does
                    }
                }
            }
        }
    }

    /// <summary>The enclosure test on the grid; cells whose test would log go through the plain test.</summary>
    private bool Enclosed(byte[] g, int gi, int p, int p2, int x, int y, int z)
    {
        // Direction order: up, down, right, left, forward, back.
        ReadOnlySpan<int> steps = stackalloc int[] { p, -p, 1, -1, p2, -p2 };
        foreach (int step in steps)
        {
            byte nc = g[gi + step];
            if (nc == ClassSolid) continue;
            if (nc >= ClassNoType) return CheckAllAdjacent(x, y, z);
            return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Side(ref Sink k, BlockInfo info, ushort id, int visibility, Facing facing, int x, int y, int z)
    {
        if (visibility == 2)
        {
            int d = (int)facing;
            Report(chunk!.GetVoxel(x + DirectionExtensions.StepX[d], y + DirectionExtensions.StepY[d], z + DirectionExtensions.StepZ[d]));
        }
        Quad(ref k, info, id, facing, x, y, z);
    }

    private void Quad(ref Sink k, BlockInfo info, ushort id, Facing facing, int x, int y, int z)
    {
        int f4 = (int)facing * 4;
        var pos = new Vector3(x, y, z);
        int sub = info.Submesh;
        if (sub >= 0)
        {
            if (k.VC + 4 > Mesh.MaxVertices) Split(ref k);
            if (k.VC + 4 > k.VCap) GrowRender(ref k, 4);
            int b = k.VC;
            // Room for four was made above: write without per-element checks.
            ref var v = ref Unsafe.Add(ref MemoryMarshal.GetReference(k.V), b);
            ref var rc = ref MemoryMarshal.GetArrayDataReference(RenderCorners);
            v = pos + Unsafe.Add(ref rc, f4);
            Unsafe.Add(ref v, 1) = pos + Unsafe.Add(ref rc, f4 + 1);
            Unsafe.Add(ref v, 2) = pos + Unsafe.Add(ref rc, f4 + 2);
            Unsafe.Add(ref v, 3) = pos + Unsafe.Add(ref rc, f4 + 3);
            var n = FacingNormals[(int)facing];
            ref var nn = ref Unsafe.Add(ref MemoryMarshal.GetReference(k.N), b);
            nn = n; Unsafe.Add(ref nn, 1) = n; Unsafe.Add(ref nn, 2) = n; Unsafe.Add(ref nn, 3) = n;
            ref var t = ref Unsafe.Add(ref MemoryMarshal.GetReference(k.T), b);
            if (info.TextureWarning)
            {
                TileCorners(Engine.GetTextureOffset(id, facing), out var c0, out var c1, out var c2, out var c3);
                t = c0; Unsafe.Add(ref t, 1) = c1; Unsafe.Add(ref t, 2) = c2; Unsafe.Add(ref t, 3) = c3;
            }
            else
            {
                ref var uv = ref MemoryMarshal.GetArrayDataReference(info.UV);
                t = Unsafe.Add(ref uv, f4); Unsafe.Add(ref t, 1) = Unsafe.Add(ref uv, f4 + 1);
                Unsafe.Add(ref t, 2) = Unsafe.Add(ref uv, f4 + 2); Unsafe.Add(ref t, 3) = Unsafe.Add(ref uv, f4 + 3);
            }
            if (s_occlusion) QuadOcclusion(k.C, b, facing, x, y, z);
            k.VC = b + 4;

            int fc = _faceCounts[sub];
            var idx = sub == 0 ? k.I0 : sub == 1 ? k.I1 : sub == 2 ? k.I2 : _target!.WritableIndices(sub);
            if (fc + 6 > idx.Length) { GrowIndices(ref k, sub, fc + 6); idx = _target!.WritableIndices(sub); }
            idx[fc] = b; idx[fc + 1] = b + 1; idx[fc + 2] = b + 3;
            idx[fc + 3] = b + 1; idx[fc + 4] = b + 2; idx[fc + 5] = b + 3;
            _faceCounts[sub] = fc + 6;
        }
        if (info.SolidQuads)
        {
            if (k.SC + 4 > k.SV.Length) k.SV = Grow(SolidColliderVertices, k.SC + 4);
            if (k.SFC + 6 > k.SF.Length) k.SF = Grow(SolidColliderFaces, k.SFC + 6);
            int b = k.SC;
            var cc = ColliderCorners;
            k.SV[b] = pos + cc[f4];
            k.SV[b + 1] = pos + cc[f4 + 1];
            k.SV[b + 2] = pos + cc[f4 + 2];
            k.SV[b + 3] = pos + cc[f4 + 3];
            int t = k.SFC;
            k.SF[t] = b; k.SF[t + 1] = b + 1; k.SF[t + 2] = b + 3;
            k.SF[t + 3] = b + 1; k.SF[t + 4] = b + 2; k.SF[t + 5] = b + 3;
            k.SC = b + 4;
            k.SFC = t + 6;
        }
        if (k.VC > SplitThreshold) Split(ref k);
    }

    private void Custom(ref Sink k, BlockInfo info, ushort id, int x, int y, int z, bool colliders)
    {
        var mesh = info.Mesh;
        if (mesh is null)
        {
            Log.Error(NoMeshMessage(id));
            return;
        }
        int n = mesh.vertexCount;
        var pos = new Vector3(x, y, z);
        var rotation = info.Rotation;
        var source = mesh.Vertices;
        int sub = info.Submesh;
        if (sub >= 0)
        {
            if (k.VC + n >= CustomSplitLimit) Split(ref k);
            if (k.VC + n > k.VCap) GrowRender(ref k, n);
            int b = k.VC;
            var uv = mesh.UV;
            for (int i = 0; i < n; i++)
            {
                k.V[b + i] = Turn(source[i], rotation) + pos;
                k.T[b + i] = i < uv.Length ? uv[i] : Vector2.Zero;
            }

            int fc = _faceCounts[sub];
            int total = 0;
            for (int s = 0; s < mesh.subMeshCount; s++) total += mesh.GetIndices(s).Length;
            var idx = _target!.WritableIndices(sub);
            if (fc + total > idx.Length) { GrowIndices(ref k, sub, fc + total); idx = _target!.WritableIndices(sub); }
            int w = fc;
            for (int s = 0; s < mesh.subMeshCount; s++)
                foreach (int i in mesh.GetIndices(s)) idx[w++] = i + b;
            _faceCounts[sub] = w;
            CustomNormals(mesh, rotation, k.V.Slice(b, n), k.N.Slice(b, n), idx.Slice(fc, total), b);
            if (s_occlusion) CustomOcclusion(k.C.Slice(b, n), k.V.Slice(b, n), pos, x, y, z);
            k.VC = b + n;
        }

        if (!colliders) return;
        switch (info.Collider)
        {
            case ColliderType.cube:
                AddCube(ref k, true, x, y, z);
                break;
            case ColliderType.mesh:
                if (k.SC + n > k.SV.Length) k.SV = Grow(SolidColliderVertices, k.SC + n);
                for (int i = 0; i < n; i++) k.SV[k.SC + i] = Turn(source[i], rotation) + pos;
                for (int s = 0; s < mesh.subMeshCount; s++)
                {
                    var src = mesh.GetIndices(s);
                    if (k.SFC + src.Length > k.SF.Length) k.SF = Grow(SolidColliderFaces, k.SFC + src.Length);
                    foreach (int i in src) k.SF[k.SFC++] = i + k.SC;
                }
                k.SC += n;
                if (id != 0) AddCube(ref k, false, x, y, z);
                break;
            case ColliderType.none:
                if (id != 0) AddCube(ref k, false, x, y, z);
                break;
        }
    }

    /// <summary>
    /// Normals of a custom mesh's vertices in the chunk: the mesh's own, turned with it, when it has one per vertex
    /// (a plant's crossed quads carry upward normals, so both their sides are lit like the ground beside them;
    /// normals recalculated from its two-sided triangles would cancel out); otherwise what a normal recalculation
    /// gives these vertices, which belong to no other triangle.
    /// </summary>
    private static void CustomNormals(Mesh mesh, MeshRotation rotation, ReadOnlySpan<Vector3> v, Span<Vector3> normals, ReadOnlySpan<int> indices, int b)
    {
        var own = mesh.Normals;
        if (own.Length == normals.Length)
        {
            for (int i = 0; i < own.Length; i++)
            {
                var t = Turn(own[i], rotation);
                float len = t.Length();
                normals[i] = len > 1e-12f ? t / len : Vector3.UnitY;
            }
            return;
        }
        normals.Clear();
        int n = v.Length;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i] - b, c1 = indices[i + 1] - b, c2 = indices[i + 2] - b;
            if ((uint)a >= (uint)n || (uint)c1 >= (uint)n || (uint)c2 >= (uint)n) continue;
            var fn = Vector3.Cross(v[c1] - v[a], v[c2] - v[a]);
            normals[a] += fn; normals[c1] += fn; normals[c2] += fn;
        }
        for (int i = 0; i < n; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
    }

    private void AddCube(ref Sink k, bool solid, int x, int y, int z)
    {
        var cube = Cube;
        if (cube is null) return;
        var pos = new Vector3(x, y, z);
        var src = cube.Vertices;
        int b = solid ? k.SC : k.NC;
        if (solid)
        {
            if (b + src.Length > k.SV.Length) k.SV = Grow(SolidColliderVertices, b + src.Length);
            for (int i = 0; i < src.Length; i++) k.SV[b + i] = src[i] + pos;
            k.SC += src.Length;
        }
        else
        {
            if (b + src.Length > k.NV.Length) k.NV = Grow(NoCollideVertices, b + src.Length);
            for (int i = 0; i < src.Length; i++) k.NV[b + i] = src[i] + pos;
            k.NC += src.Length;
        }
        for (int s = 0; s < cube.subMeshCount; s++)
        {
            var idx = cube.GetIndices(s);
            if (solid)
            {
                if (k.SFC + idx.Length > k.SF.Length) k.SF = Grow(SolidColliderFaces, k.SFC + idx.Length);
                foreach (int i in idx) k.SF[k.SFC++] = i + b;
            }
            else
            {
                if (k.NFC + idx.Length > k.NF.Length) k.NF = Grow(NoCollideFaces, k.NFC + idx.Length);
                foreach (int i in idx) k.NF[k.NFC++] = i + b;
            }
        }
    }

    /// <summary>Flushes what was gathered into a new mesh container and goes on with empty buffers.</summary>
    private void Split(ref Sink k)
    {
        // The portion so far sits in the scratch mesh; the container takes it through the lists.
        var mesh = _target!;
        Vertices.AddRange(k.V[..k.VC]);
        UVs.AddRange(k.T[..k.VC]);
        _normals.AddRange(k.N[..k.VC]);
        if (s_occlusion) _colors.AddRange(k.C[..k.VC]);
        for (int i = 0; i < Faces.Count; i++) Faces[i].AddRange(mesh.WritableIndices(i)[.._faceCounts[i]]);
        Collapse(ref k);
        FaceCount = k.VC;
        CreateNewMeshObject();
        Expand(ref k);
    }

    /// <summary>
    /// Opens the scratch mesh's render storage and the collider lists' whole storage for writing; the true counts are
    /// kept in the sink. Render geometry starts empty (at the start and after each split).
    /// </summary>
    private void Expand(ref Sink k)
    {
        var mesh = _target!;
        k.VC = 0;
        mesh.SetVertexDataCount(s_vertexRoom, s_occlusion);
        k.V = mesh.WritableVertices;
        k.T = mesh.WritableUV;
        k.N = mesh.WritableNormals;
        k.C = mesh.WritableColors;
        k.VCap = s_vertexRoom;
        for (int i = 0; i < Faces.Count; i++)
        {
            _faceCounts[i] = 0;
            mesh.SetIndexCount(i, s_indexRoom[i]);
        }
        OpenIndices(ref k);
        k.SC = SolidColliderVertices.Count;
        k.SFC = SolidColliderFaces.Count;
        k.NC = NoCollideVertices.Count;
        k.NFC = NoCollideFaces.Count;
        k.SV = Open(SolidColliderVertices);
        k.SF = Open(SolidColliderFaces);
        k.NV = Open(NoCollideVertices);
        k.NF = Open(NoCollideFaces);
    }

    /// <summary>Sets the collider lists back to their true counts, so the list operations and the flush see them.</summary>
    private void Collapse(ref Sink k)
    {
        CollectionsMarshal.SetCount(SolidColliderVertices, k.SC);
        CollectionsMarshal.SetCount(SolidColliderFaces, k.SFC);
        CollectionsMarshal.SetCount(NoCollideVertices, k.NC);
        CollectionsMarshal.SetCount(NoCollideFaces, k.NFC);
        SolidFaceCount = k.SC;
        NoCollideFaceCount = k.NC;
    }

    private void GrowRender(ref Sink k, int extra)
    {
        var mesh = _target!;
        s_vertexRoom = Math.Max(k.VC + extra, s_vertexRoom * 2);
        mesh.SetVertexDataCount(s_vertexRoom, s_occlusion);
        k.V = mesh.WritableVertices;
        k.T = mesh.WritableUV;
        k.N = mesh.WritableNormals;
        k.C = mesh.WritableColors;
        k.VCap = s_vertexRoom;
    }

    private void GrowIndices(ref Sink k, int submesh, int need)
    {
        s_indexRoom[submesh] = Math.Max(need, s_indexRoom[submesh] * 2);
        _target!.SetIndexCount(submesh, s_indexRoom[submesh]);
        OpenIndices(ref k);
    }

    private void OpenIndices(ref Sink k)
    {
        var mesh = _target!;
        int n = Faces.Count;
        k.I0 = n > 0 ? mesh.WritableIndices(0) : default;
        k.I1 = n > 1 ? mesh.WritableIndices(1) : default;
        k.I2 = n > 2 ? mesh.WritableIndices(2) : default;
    }

    private static Span<T> Open<T>(List<T> list)
    {
        if (list.Capacity < 64) list.Capacity = 64;
        CollectionsMarshal.SetCount(list, list.Capacity);
        return CollectionsMarshal.AsSpan(list);
    }

    // The list's count is its capacity while the rebuild writes, so raising the capacity keeps every element.
    private static Span<T> Grow<T>(List<T> list, int need)
    {
        list.Capacity = Math.Max(need, list.Capacity * 2);
        CollectionsMarshal.SetCount(list, list.Capacity);
        return CollectionsMarshal.AsSpan(list);
    }
}
