// Stub: filled in by the meshing work.
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Turns a chunk's voxels into its render mesh, its solid collider mesh and its non-colliding collider.</summary>
public class ChunkMeshCreator : Component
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

    /// <summary>Links the chunk and makes one triangle list per renderer material.</summary>
    public void Initialize()
    {
        chunk = GetComponent<Chunk>();
        SideLength = chunk?.SideLength ?? 0;
        int materials = GetComponent<MeshRenderer>()?.materials.Length ?? 1;
        for (int i = 0; i < materials; i++) Faces.Add(new List<int>());
        initialized = true;
    }

    /// <summary>Rebuilds every mesh of the chunk from its voxels.</summary>
    public void RebuildMesh()
    {
        if (!initialized) Initialize();
        var filter = GetComponent<MeshFilter>();
        if (filter is not null && filter.sharedMesh is null) filter.sharedMesh = new Mesh();
    }

    /// <summary>Writes the gathered geometry into a render mesh and the colliders, then empties the buffers.</summary>
    public void UpdateMesh(Mesh mesh) { }

    /// <summary>Flushes the gathered geometry into a new mesh container child.</summary>
    public void CreateNewMeshObject() { }

    /// <summary>Whether the side of the block at (x, y, z) facing <paramref name="direction"/> is drawn.</summary>
    public bool CheckAdjacent(int x, int y, int z, Direction direction, Transparency transparency) => false;

    /// <summary>Whether all six neighbours of the voxel are solid.</summary>
    public bool CheckAllAdjacent(int x, int y, int z) => false;

    /// <summary>Appends one render quad and, when required, one solid collider quad.</summary>
    public void CreateFace(ushort voxel, Facing facing, ColliderType colliderType, int x, int y, int z) { }

    /// <summary>Appends a copy of <see cref="Cube"/> at the voxel to the solid or non-colliding collider geometry.</summary>
    public void AddCubeMesh(int x, int y, int z, bool solid) { }

    /// <summary>Copies a block's custom mesh into the geometry at the voxel, turned by its rotation.</summary>
    public void CreateCustomMesh(ushort voxel, int x, int y, int z, Mesh? mesh) { }
}
