using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Turns a chunk's voxels into its render mesh, its solid collider mesh and its non-colliding collider.</summary>
public partial class ChunkMeshCreator : Component
{
    /// <summary>The chunk component on the same object; set by <see cref="Initialize"/>.</summary>
    public Chunk? chunk;

    /// <summary>The chunk's side in voxels, copied by <see cref="Initialize"/>.</summary>
    public int SideLength;

    /// <summary>The latest non-colliding collider object.</summary>
    public GameObject? noCollideCollider;

    /// <summary>Unit cube mesh (corners at ±0.5) copied by <see cref="AddCubeMesh"/>.</summary>
    public Mesh? Cube;

    /// <summary>Render vertices gathered so far.</summary>
    public List<Vector3> Vertices = new();

    /// <summary>Render triangle indices, one list per material of the chunk's renderer.</summary>
    public List<List<int>> Faces = new();

    /// <summary>One texture coordinate per render vertex.</summary>
    public List<Vector2> UVs = new();

    /// <summary>Render vertices gathered so far (base index of the next quad).</summary>
    public int FaceCount;

    /// <summary>Vertices of the solid collider geometry.</summary>
    public List<Vector3> SolidColliderVertices = new();

    /// <summary>Triangle indices of the solid collider geometry.</summary>
    public List<int> SolidColliderFaces = new();

    /// <summary>Solid collider vertices gathered so far.</summary>
    public int SolidFaceCount;

    /// <summary>Vertices of the non-colliding collider geometry.</summary>
    public List<Vector3> NoCollideVertices = new();

    /// <summary>Triangle indices of the non-colliding collider geometry.</summary>
    public List<int> NoCollideFaces = new();

    /// <summary>Non-colliding collider vertices gathered so far.</summary>
    public int NoCollideFaceCount;

    /// <summary>Set by <see cref="Initialize"/>.</summary>
    public bool initialized;

    /// <summary>A cube quad flushes the render geometry once it leaves more than this many vertices gathered.</summary>
    public const int SplitThreshold = 65530;

    /// <summary>A custom mesh flushes first when it would bring the gathered vertices to this many or more.</summary>
    public const int CustomSplitLimit = 65535;

    // In-plane corner offset of render quads (a hair beyond the cell, so neighbouring quads overlap and no seam
    // shows) and the plane offset, which is also the corner offset of collider quads.
    private const float C = 0.5001f;
    private const float H = 0.5f;

    /// <summary>Render quad corners relative to the voxel centre, four per <see cref="Facing"/>, clockwise from outside.</summary>
    internal static readonly Vector3[] RenderCorners = QuadCorners(C);

    /// <summary>Collider quad corners relative to the voxel centre, four per <see cref="Facing"/>.</summary>
    internal static readonly Vector3[] ColliderCorners = QuadCorners(H);

    /// <summary>Outward unit normal of each <see cref="Facing"/>.</summary>
    internal static readonly Vector3[] FacingNormals =
    {
        Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ,
    };

    // The no-collide child made by a flush of the running rebuild; a later flush of the same rebuild without such
    // geometry must not destroy it, or the blocks of the earlier portion would lose their ray-cast cube.
    private GameObject? _noCollideMadeThisRebuild;

    private static Vector3[] QuadCorners(float c) => new Vector3[]
    {
        new(-c, H, c), new(c, H, c), new(c, H, -c), new(-c, H, -c),       // up
        new(-c, -H, -c), new(c, -H, -c), new(c, -H, c), new(-c, -H, c),   // down
        new(H, c, -c), new(H, c, c), new(H, -c, c), new(H, -c, -c),       // right
        new(-H, c, c), new(-H, c, -c), new(-H, -c, -c), new(-H, -c, c),   // left
        new(c, c, H), new(-c, c, H), new(-c, -c, H), new(c, -c, H),       // forward
        new(-c, c, -H), new(c, c, -H), new(c, -c, -H), new(-c, -c, -H),   // back
    };

    /// <summary>Links the chunk and makes one triangle list per renderer material.</summary>
    public void Initialize()
    {
        chunk = GetComponent<Chunk>();
        SideLength = chunk?.SideLength ?? 0;
        int materials = GetComponent<MeshRenderer>()?.materials.Length ?? 0;
        for (int i = 0; i < materials; i++) Faces.Add(new List<int>());
        initialized = true;
    }

    /// <summary>
    /// The triangle list of a material index. An index outside the lists (the start-up check reports such block
    /// types) draws with material 0, so the block stays visible; null only when the renderer has no materials.
    /// </summary>
    private List<int>? FacesFor(int submesh)
    {
        if ((uint)submesh < (uint)Faces.Count) return Faces[submesh];
        return Faces.Count > 0 ? Faces[0] : null;
    }

    private int SubmeshFor(int submesh)
    {
        if ((uint)submesh < (uint)Faces.Count) return submesh;
        return Faces.Count > 0 ? 0 : -1;
    }

    /// <summary>
    /// Whether the side of the block at (x, y, z) facing <paramref name="direction"/> is drawn. An empty cell (id 0,
    /// or an id without a block type, which counts as empty) hides no side, whatever the empty block's own
    /// transparency; a transparent block hides the side of a transparent neighbour only when it is a cube, so the
    /// face between two glass blocks goes while glass beside air or beside a plant keeps its side.
    /// </summary>
    public bool CheckAdjacent(int x, int y, int z, Direction direction, Transparency transparency)
    {
        var n = chunk!.GetAdjacentIndex(x, y, z, direction);
        ushort id = chunk.GetVoxel(n.x, n.y, n.z);
        if (id == ushort.MaxValue) return direction == Direction.up || Engine.ShowBorderFaces;
        var t = TypeOf(id);
        if (t is null || id == 0) return true;
        return transparency == Transparency.transparent
            ? t.VTransparency != Transparency.transparent || t.VCustomMesh
            : t.VTransparency != Transparency.solid;
    }

    /// <summary>Whether all six neighbours of the voxel are solid.</summary>
    public bool CheckAllAdjacent(int x, int y, int z)
    {
        var c = chunk!;
        for (int d = 0; d < 6; d++)
        {
            var t = TypeOf(c.GetVoxel(c.GetAdjacentIndex(x, y, z, (Direction)d)));
            if (t is null || t.VTransparency != Transparency.solid) return false;
        }
        return true;
    }

    // Ids without a usable block type already reported under the current block table. Such ids come from disk
    // (a world saved with another table); every rebuild of every chunk holding them meets them again, and one
    // message per id tells the user as much as one per voxel and rebuild would.
    private static readonly HashSet<ushort> s_reported = new();
    private static GameObject?[]? s_reportedFor;

    /// <summary>
    /// The block type of an id as the mesher uses it (65535 counts as 0): null for an id without a usable type,
    /// which is then meshed as the empty block. The lookup's error is logged the first time the id is met under
    /// the current block table.
    /// </summary>
    internal static Voxel? TypeOf(ushort id)
    {
        if (HasType(id)) return Engine.GetVoxelType(id);
        Report(id);
        return null;
    }

    /// <summary>Whether the block lookup finds a block type for the id (without logging).</summary>
    private static bool HasType(ushort id)
    {
        int typeId = id == ushort.MaxValue ? 0 : id;
        var blocks = Engine.Blocks;
        return typeId < blocks.Length && blocks[typeId] is { } element && element.GetComponent<Voxel>() is not null;
    }

    /// <summary>Logs the block lookup's error for an id without a block type, once per id and block table.</summary>
    private static void Report(ushort id)
    {
        if (!ReferenceEquals(s_reportedFor, Engine.Blocks))
        {
            s_reported.Clear();
            s_reportedFor = Engine.Blocks;
        }
        if (s_reported.Add(id == ushort.MaxValue ? (ushort)0 : id)) Engine.GetVoxelType(id);
    }

    /// <summary>Forgets which ids were reported, so the next rebuild reports them again.</summary>
    internal static void ForgetReportedIds() => s_reported.Clear();

    /// <summary>Appends one render quad and, when required, one solid collider quad.</summary>
    public void CreateFace(ushort voxel, Facing facing, ColliderType colliderType, int x, int y, int z)
    {
        var type = TypeOf(voxel);
        if (type is null) return;
        var faces = FacesFor(type.VSubmeshIndex);
        int f = (int)facing * 4;
        var p = new Vector3(x, y, z);
        bool collider = colliderType == ColliderType.cube && Engine.GenerateColliders;

        // A face after a custom mesh may find up to 65534 vertices gathered; flushing first keeps every mesh
        // within the 16-bit index range.
        if (faces is not null && Vertices.Count + 4 > Mesh.MaxVertices) CreateNewMeshObject();
        if (faces is not null)
        {
            for (int k = 0; k < 4; k++) Vertices.Add(p + RenderCorners[f + k]);
            var normal = FacingNormals[(int)facing];
            for (int k = 0; k < 4; k++) _normals.Add(normal);
        }
        if (collider)
        {
            for (int k = 0; k < 4; k++) SolidColliderVertices.Add(p + ColliderCorners[f + k]);
        }
        if (faces is not null)
        {
            var offset = Engine.GetTextureOffset(voxel, facing);
            TileCorners(offset, out var uv0, out var uv1, out var uv2, out var uv3);
            UVs.Add(uv0); UVs.Add(uv1); UVs.Add(uv2); UVs.Add(uv3);
            int b = FaceCount;
            faces.Add(b); faces.Add(b + 1); faces.Add(b + 3);
            faces.Add(b + 1); faces.Add(b + 2); faces.Add(b + 3);
        }
        if (collider)
        {
            int s = SolidFaceCount;
            SolidColliderFaces.Add(s); SolidColliderFaces.Add(s + 1); SolidColliderFaces.Add(s + 3);
            SolidColliderFaces.Add(s + 1); SolidColliderFaces.Add(s + 2); SolidColliderFaces.Add(s + 3);
            SolidFaceCount += 4;
        }
        if (faces is not null) FaceCount += 4;
        if (Vertices.Count > SplitThreshold) CreateNewMeshObject();
    }

    /// <summary>The four texture coordinates of a quad showing the atlas tile at <paramref name="tile"/>, inset by the padding.</summary>
    internal static void TileCorners(Vector2 tile, out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        float u = Engine.TextureUnit;
        float pad = u * Engine.TexturePadding;
        float left = u * tile.X + pad;
        float right = (u + u * tile.X) - pad;
        float top = (u + u * tile.Y) - pad;
        float bottom = u * tile.Y + pad;
        c0 = new Vector2(left, top);
        c1 = new Vector2(right, top);
        c2 = new Vector2(right, bottom);
        c3 = new Vector2(left, bottom);
    }

    /// <summary>Appends a copy of <see cref="Cube"/> at the voxel to the solid or non-colliding collider geometry.</summary>
    public void AddCubeMesh(int x, int y, int z, bool solid)
    {
        var cube = Cube;
        if (cube is null) return;
        var p = new Vector3(x, y, z);
        var vertices = solid ? SolidColliderVertices : NoCollideVertices;
        var faces = solid ? SolidColliderFaces : NoCollideFaces;
        int b = solid ? SolidFaceCount : NoCollideFaceCount;
        foreach (var v in cube.Vertices) vertices.Add(v + p);
        for (int s = 0; s < cube.subMeshCount; s++)
            foreach (int i in cube.GetIndices(s)) faces.Add(i + b);
        if (solid) SolidFaceCount += cube.vertexCount;
        else NoCollideFaceCount += cube.vertexCount;
    }

    /// <summary>A mesh vertex turned about the vertical axis through the voxel centre.</summary>
    internal static Vector3 Turn(Vector3 v, MeshRotation rotation) => rotation switch
    {
        MeshRotation.back => new Vector3(-v.X, v.Y, -v.Z),
        MeshRotation.left => new Vector3(-v.Z, v.Y, v.X),
        MeshRotation.right => new Vector3(v.Z, v.Y, -v.X),
        _ => v,
    };

    /// <summary>The error logged for a custom-mesh block type without a mesh.</summary>
    internal static string NoMeshMessage(ushort voxel)
        => "Quarrix: The voxel id " + voxel.ToString(CultureInfo.InvariantCulture) + " uses a custom mesh, but no mesh has been assigned!";

    /// <summary>Copies a block's custom mesh into the geometry at the voxel, turned by its rotation.</summary>
    public void CreateCustomMesh(ushort voxel, int x, int y, int z, Mesh? mesh)
    {
        var type = TypeOf(voxel);
        if (type is null) return;
        var faces = FacesFor(type.VSubmeshIndex);
        if (mesh is null)
        {
            Log.Error(NoMeshMessage(voxel));
            return;
        }
        int n = mesh.vertexCount;
        if (faces is not null && Vertices.Count + n >= CustomSplitLimit) CreateNewMeshObject();

        var p = new Vector3(x, y, z);
        var rotation = type.VRotation;
        var source = mesh.Vertices;
        if (faces is not null)
        {
            int start = Vertices.Count;
            foreach (var v in source) Vertices.Add(Turn(v, rotation) + p);
            // One coordinate per vertex keeps the mesh valid even for an asset whose lists disagree.
            var uv = mesh.UV;
            for (int i = 0; i < n; i++) UVs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            int b = FaceCount;
            int first = faces.Count;
            for (int s = 0; s < mesh.subMeshCount; s++)
                foreach (int i in mesh.GetIndices(s)) faces.Add(i + b);
            FaceCount += n;
            CollectionsMarshal.SetCount(_normals, _normals.Count + n);
            CustomNormals(mesh, rotation, CollectionsMarshal.AsSpan(Vertices).Slice(start, n),
                CollectionsMarshal.AsSpan(_normals)[^n..], CollectionsMarshal.AsSpan(faces)[first..], b);
        }

        if (!Engine.GenerateColliders) return;
        switch (type.VColliderType)
        {
            case ColliderType.cube:
                AddCubeMesh(x, y, z, true);
                break;
            case ColliderType.mesh:
                foreach (var v in source) SolidColliderVertices.Add(Turn(v, rotation) + p);
                int b = SolidFaceCount;
                for (int s = 0; s < mesh.subMeshCount; s++)
                    foreach (int i in mesh.GetIndices(s)) SolidColliderFaces.Add(i + b);
                SolidFaceCount += n;
                if (voxel != 0) AddCubeMesh(x, y, z, false);
                break;
            case ColliderType.none:
                if (voxel != 0) AddCubeMesh(x, y, z, false);
                break;
        }
    }
}
