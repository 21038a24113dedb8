using Quarrix.Runtime;

namespace Quarrix;

public partial class ChunkMeshCreator
{
    /// <summary>Face directions in the order a rebuild tries them.</summary>
    internal static readonly Direction[] FaceOrder =
    {
        Direction.forward, Direction.back, Direction.up, Direction.down, Direction.right, Direction.left,
    };

    /// <summary>
    /// The rebuild written plainly on top of the face operations: one voxel read and one block lookup per test,
    /// a new index per neighbour. Same result as <see cref="RebuildMesh"/>, kept as its yardstick in tests and
    /// benchmarks.
    /// </summary>
    internal void RebuildMeshPlain()
    {
        if (!initialized) Initialize();
        var c = chunk;
        if (c is null || !c.VoxelsDone) return;
        DestroyChildren();
        c.GetNeighbors();
        _noCollideMadeThisRebuild = null;
        int s = SideLength;
        for (int x = 0; x < s; x++)
        {
            for (int y = 0; y < s; y++)
            {
                for (int z = 0; z < s; z++)
                {
                    ushort id = c.GetVoxel(x, y, z);
                    if (id == 0) continue;
                    var t = TypeOf(id);
                    if (t is null) continue; // meshed as the empty block
                    if (t.VCustomMesh)
                    {
                        if (!CheckAllAdjacent(x, y, z)) CreateCustomMesh(id, x, y, z, t.VMesh);
                        continue;
                    }
                    var transparency = t.VTransparency;
                    var collider = t.VColliderType;
                    foreach (var d in FaceOrder)
                        if (CheckAdjacent(x, y, z, d, transparency)) CreateFace(id, (Facing)d, collider, x, y, z);
                    if (collider == ColliderType.none && Engine.GenerateColliders) AddCubeMesh(x, y, z, false);
                }
            }
        }
        var filter = GetComponent<MeshFilter>();
        if (Vertices.Count == 0 && filter is not null)
        {
            ShowNothing(filter);
            FlushColliders(GetComponent<MeshCollider>());
        }
        else UpdateMesh(OwnMesh());
        _noCollideMadeThisRebuild = null;
    }
}
