using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

public partial class CharControl
{
    /// <summary>Where the held block sits below the hand, in the hand's frame.</summary>
    public static readonly Vector3 HeldBlockPosition = new(-0.43f, -1.27f, -1.62f);

    /// <summary>The held block's scale.</summary>
    public static readonly Vector3 HeldBlockScale = new(5, 5, 5);

    /// <summary>Vertices of the held-block model being built.</summary>
    public List<Vector3> Vertices = new();

    /// <summary>One texture coordinate per model vertex.</summary>
    public List<Vector2> UVs = new();

    /// <summary>The model's one triangle list (created before the first frame).</summary>
    public List<List<int>> Faces = new();

    /// <summary>Model vertices so far.</summary>
    public int FaceCount;

    /// <summary>The held-block model in the hand, or none.</summary>
    public GameObject? lastObjectOnHand;

    /// <summary>The block in the hand, placed by a tap; 0 until one is chosen.</summary>
    public ushort lastIDBlock;

    /// <summary>Parent of the held-block model.</summary>
    public Transform? Hand;

    /// <summary>The block atlas.</summary>
    public Texture2D? texture;

    /// <summary>Puts a model of the block in the hand in place of the tool; that block is then placed by a tap.</summary>
    public void ChangeBlockOnHand(ushort blockId)
    {
        if (lastObjectOnHand is { IsDestroyed: false } old) Destroy(old);
        if (ItemInHand.Length > 0) SetShown(ItemInHand[CurrentItem], false);
        Vertices.Clear();
        UVs.Clear();
        if (Faces.Count == 0) Faces.Add(new List<int>());
        Faces[0].Clear();
        FaceCount = 0;

        var model = new GameObject("Block");
        model.transform.SetParent(Hand, worldPositionStays: true);
        model.transform.localPosition = HeldBlockPosition;
        model.transform.localScale = HeldBlockScale;
        lastObjectOnHand = model;
        var filter = model.AddComponent<MeshFilter>();

        var type = blockId < Engine.Blocks.Length ? Engine.Blocks[blockId]?.GetComponent<Voxel>() : null;
        if (type is { VCustomMesh: true })
        {
            filter.sharedMesh = type.VMesh;
        }
        else
        {
            foreach (var facing in new[] { Facing.up, Facing.down, Facing.right, Facing.left, Facing.forward, Facing.back })
                CreateFace(blockId, facing);
            var mesh = new Mesh { name = "ScriptedMesh" };
            mesh.SetVertices(Vertices);
            mesh.SetUVs(UVs);
            mesh.SetTriangles(Faces[0], 0);
            mesh.RecalculateNormals();
            filter.sharedMesh = mesh;
        }
        model.AddComponent<MeshRenderer>().materials = new[] { new Material(Shaders.Diffuse) { mainTexture = texture, name = "Held block" } };
        lastIDBlock = blockId;
    }

    /// <summary>Appends one quad of the held-block model: the chunk face of the block at the origin.</summary>
    public void CreateFace(ushort voxel, Facing facing)
    {
        int f = (int)facing * 4;
        for (int k = 0; k < 4; k++) Vertices.Add(ChunkMeshCreator.RenderCorners[f + k]);
        ChunkMeshCreator.TileCorners(Engine.GetTextureOffset(voxel, facing), out var uv0, out var uv1, out var uv2, out var uv3);
        UVs.Add(uv0); UVs.Add(uv1); UVs.Add(uv2); UVs.Add(uv3);
        var list = Faces[0];
        int b = FaceCount;
        list.Add(b); list.Add(b + 1); list.Add(b + 3);
        list.Add(b + 1); list.Add(b + 2); list.Add(b + 3);
        FaceCount += 4;
    }
}
