using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// A world scene with a small block table of its own (tile unit 0.25, no padding) and chunks made from the real
/// chunk template, meshed on request.
/// </summary>
internal sealed class MeshWorld : IDisposable
{
    public const ushort Air = 0, Stone = 1, Leaves = 2, Glass = 3, Plant = 4, Fence = 5, Ghost = 6, Broken = 7, Grass = 8;

    public WorldFixture F { get; }
    public GameObject?[] Table { get; } = new GameObject?[10];

    public MeshWorld(int side = 16, bool colliders = true, bool borderFaces = false)
    {
        F = WorldFixture.Create(s =>
        {
            s.ChunkSideLength = side;
            s.TextureUnit = 0.25f;
            s.TexturePadding = 0f;
            s.GenerateColliders = colliders;
            s.ShowBorderFaces = borderFaces;
        });
        Define(Air, Transparency.transparent, ColliderType.none);
        Define(Stone, Transparency.solid, ColliderType.cube).VTexture = new[] { new Vector2(1, 2) };
        Define(Leaves, Transparency.semiTransparent, ColliderType.cube, submesh: 1).VTexture = new[] { new Vector2(2, 0) };
        Define(Glass, Transparency.transparent, ColliderType.cube, submesh: 2).VTexture = new[] { new Vector2(3, 0) };
        var plant = Define(Plant, Transparency.transparent, ColliderType.none, submesh: 1);
        plant.VCustomMesh = true;
        plant.VMesh = Cube.Create();
        var fence = Define(Fence, Transparency.semiTransparent, ColliderType.mesh);
        fence.VCustomMesh = true;
        fence.VMesh = Cube.Create();
        Define(Ghost, Transparency.solid, ColliderType.none).VTexture = new[] { new Vector2(0, 1) };
        var broken = Define(Broken, Transparency.transparent, ColliderType.none);
        broken.VCustomMesh = true; // and no mesh
        var grass = Define(Grass, Transparency.solid, ColliderType.cube);
        grass.VCustomSides = true;
        grass.VTexture = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 1) };
        Engine.Blocks = Table;
    }

    public Voxel Define(ushort id, Transparency t, ColliderType c, int submesh = 0)
    {
        var go = GameObject.CreateTemplate("block_" + id.ToString(CultureInfo.InvariantCulture));
        var v = go.AddComponent<Voxel>();
        v.VTransparency = t;
        v.VColliderType = c;
        v.VSubmeshIndex = submesh;
        Table[id] = go;
        return v;
    }

    public Voxel Type(ushort id) => Table[id]!.GetComponent<Voxel>()!;

    /// <summary>A chunk from the template at a chunk index, with voxels marked as created.</summary>
    public Chunk Chunk(int x = 0, int y = 0, int z = 0)
    {
        var c = F.SpawnBareChunk(x, y, z);
        c.VoxelsDone = true;
        return c;
    }

    public static Mesh RenderMesh(Chunk c) => c.GetComponent<MeshFilter>()!.sharedMesh!;

    public static Mesh? SolidCollider(Chunk c) => c.GetComponent<MeshCollider>()!.sharedMesh;

    /// <summary>The chunk's live children that carry no renderer (the no-collide colliders).</summary>
    public static List<GameObject> ColliderChildren(Chunk c)
        => c.transform.children.Select(t => t.gameObject)
            .Where(g => !g.IsDestroyed && g.GetComponent<MeshRenderer>() is null).ToList();

    public static List<GameObject> ContainerChildren(Chunk c)
        => c.transform.children.Select(t => t.gameObject)
            .Where(g => !g.IsDestroyed && g.GetComponent<MeshRenderer>() is not null).ToList();

    public void Dispose() => F.Dispose();
}

/// <summary>Turns meshes into sets of quads (corners with texture coordinates, in winding order) for comparison.</summary>
internal static class QuadSet
{
    /// <summary>The quads of one submesh; each six indices must form the quad pattern a b d, b c d.</summary>
    public static HashSet<string> Of(Mesh mesh, int submesh)
    {
        var v = mesh.Vertices.ToArray();
        var uv = mesh.UV.ToArray();
        var idx = mesh.GetIndices(submesh);
        Assert.Equal(0, idx.Length % 6);
        var set = new HashSet<string>();
        for (int t = 0; t < idx.Length; t += 6)
        {
            Assert.Equal(idx[t + 1], idx[t + 3]);
            Assert.Equal(idx[t + 2], idx[t + 5]);
            int[] corners = { idx[t], idx[t + 1], idx[t + 4], idx[t + 2] };
            Assert.True(set.Add(Canon(corners.Select(i => (v[i], uv[i])).ToArray())), "duplicate quad");
        }
        return set;
    }

    /// <summary>
    /// The expected quad of a voxel side, from the rule "clockwise seen from outside": seen from outside, up is +y
    /// on the four side faces, +z on the top and −z on the bottom; corners run top-left, top-right, bottom-right,
    /// bottom-left and show the tile upright.
    /// </summary>
    public static string Expected(int x, int y, int z, Facing facing, Vector2 tile, float unit = 0.25f)
    {
        var n = facing switch
        {
            Facing.up => Vector3.UnitY, Facing.down => -Vector3.UnitY, Facing.right => Vector3.UnitX,
            Facing.left => -Vector3.UnitX, Facing.forward => Vector3.UnitZ, _ => -Vector3.UnitZ,
        };
        var up = facing == Facing.up ? Vector3.UnitZ : facing == Facing.down ? -Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Cross(up, -n);
        var centre = new Vector3(x, y, z) + 0.5f * n;
        const float c = 0.5001f;
        float u0 = tile.X * unit, u1 = u0 + unit, v0 = tile.Y * unit, v1 = v0 + unit;
        return Canon(new[]
        {
            (centre + c * (-right + up), new Vector2(u0, v1)),
            (centre + c * (right + up), new Vector2(u1, v1)),
            (centre + c * (right - up), new Vector2(u1, v0)),
            (centre + c * (-right - up), new Vector2(u0, v0)),
        });
    }

    // Rotated to start at the smallest corner: the same quad from any start matches, a reversed one does not.
    private static string Canon((Vector3 p, Vector2 uv)[] corners)
    {
        var s = corners.Select(c => F(c.p.X) + "," + F(c.p.Y) + "," + F(c.p.Z) + "|" + F(c.uv.X) + "," + F(c.uv.Y)).ToArray();
        int start = Enumerable.Range(0, 4).OrderBy(i => s[i], StringComparer.Ordinal).First();
        return string.Join(" ", Enumerable.Range(0, 4).Select(i => s[(start + i) % 4]));
    }

    private static string F(float f)
    {
        var r = MathF.Round(f, 4);
        return (r == 0 ? 0f : r).ToString("0.0000", CultureInfo.InvariantCulture);
    }
}
