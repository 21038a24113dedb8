using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.Tests;

namespace Quarrix.Tests.World;

/// <summary>The voxel raycast over chunk collider geometry: indices, chunk children, blockers, length and the transparent re-cast.</summary>
public sealed class VoxelRaycastTests : IDisposable
{
    private readonly WorldFixture _world = WorldFixture.Create();
    private readonly Chunk _chunk;

    public VoxelRaycastTests()
    {
        _world.Step();
        _chunk = _world.SpawnBareChunk(0, 0, 0);
        _chunk.VoxelsDone = true;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Writes blocks and gives the chunk a collider with every face of each (chunk-local, as the mesher lays them out).</summary>
    private void Blocks(params (int x, int y, int z, ushort id)[] blocks)
    {
        var centres = new List<Vector3>();
        foreach (var (x, y, z, id) in blocks)
        {
            _chunk.SetVoxelSimple(x, y, z, id);
            centres.Add(new Vector3(x, y, z));
        }
        _chunk.GetComponent<MeshCollider>()!.sharedMesh = BlockCubeMesh.Create(AtlasTiles.Tile.Stone, AtlasTiles.Tile.Stone, AtlasTiles.Tile.Stone, centres);
    }

    [Theory]
    [InlineData(3.2f, 9f, 5.1f, 0f, -1f, 0f, 3, 5, 5)]   // top face
    [InlineData(3f, 4f, 9f, 0f, 0f, -1f, 3, 4, 6)]       // forward face, along the quad diagonal's plane
    [InlineData(-2f, 4.3f, 4.8f, 1f, 0f, 0f, 2, 4, 5)]   // left face
    public void Hit_gives_the_block_and_the_cell_in_front_of_the_face(float ox, float oy, float oz, float dx, float dy, float dz, int ax, int ay, int az)
    {
        Blocks((3, 4, 5, 3));
        var info = Engine.VoxelRaycast(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)), 20f, false);
        Assert.NotNull(info);
        Assert.Same(_chunk, info.chunk);
        Assert.Equal("3,4,5", info.index.ToString());
        Assert.Equal(new Index(ax, ay, az).ToString(), info.adjacentIndex?.ToString());
    }

    [Fact]
    public void Hit_on_a_chunk_extension_child_gives_the_parent_chunk_and_its_indices()
    {
        // The chunk sits away from the origin, so indices local to the child and to the chunk differ in world terms.
        var far = _world.SpawnBareChunk(2, 0, 1);
        var child = GameObject.Instantiate(far.ChunkCollider!, far.transform);
        child.transform.localPosition = Vector3.Zero;
        Assert.Equal(Engine.NoCollideLayer, child.layer);
        child.GetComponent<MeshCollider>()!.sharedMesh = BlockCubeMesh.Create(AtlasTiles.Tile.Stone, AtlasTiles.Tile.Stone, AtlasTiles.Tile.Stone,
            new[] { new Vector3(7, 2, 3) });
        var top = far.VoxelIndexToPosition(7, 2, 3) + new Vector3(0.1f, 5f, 0.2f);

        var info = Engine.VoxelRaycast(new Ray(top, -Vector3.UnitY), 10f, false);

        Assert.NotNull(info);
        Assert.Same(far, info.chunk);
        Assert.Equal("7,2,3", info.index.ToString());
        Assert.Equal("7,3,3", info.adjacentIndex?.ToString());
    }

    [Theory]
    [InlineData("box")]
    [InlineData("trigger")]
    public void A_non_chunk_collider_in_front_blocks_the_ray(string kind)
    {
        Blocks((3, 4, 5, 3));
        var mob = new GameObject("mob");
        mob.transform.position = new Vector3(3f, 7f, 5f);
        var box = mob.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, 0.4f, 0.4f);
        box.isTrigger = kind == "trigger";
        Assert.Null(Engine.VoxelRaycast(new Vector3(3.1f, 10f, 5.1f), -Vector3.UnitY, 20f, false));
        // Beside the mob the block is found.
        Assert.NotNull(Engine.VoxelRaycast(new Vector3(3.4f, 10f, 5.4f), -Vector3.UnitY, 20f, false));
    }

    [Theory]
    [InlineData(5.4f, false)]
    [InlineData(5.6f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Ray_shorter_than_the_distance_to_the_block_finds_nothing(float range, bool hits)
    {
        Blocks((3, 4, 5, 3));
        // The top face lies 5.5 below the origin.
        var info = Engine.VoxelRaycast(new Vector3(3.1f, 10f, 5.1f), -Vector3.UnitY, range, false);
        Assert.Equal(hits, info != null);
    }

    /// <summary>
    /// Leaves (semi-transparent) at (3, 4, 5) with only their top face in the collider, hit at distance 2 by a
    /// slanted ray of range 5. The re-cast starts 0.5 below the hit point (a thin box between the two would stop a
    /// cast from the hit point itself), points straight down (the slant would miss the block below) and is 3 long.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]    // top face 2.5 below the re-cast's start: found
    [InlineData(0, false, -1)]   // 3.5 below: beyond the remaining 3
    [InlineData(1, true, 1)]     // a thin obstacle just under the hit point is skipped
    public void Transparent_hit_recasts_from_half_a_unit_below_straight_down_with_the_rest_of_the_range(int solidY, bool obstacle, int expectY)
    {
        _chunk.SetVoxelSimple(3, 4, 5, 9);
        _chunk.SetVoxelSimple(3, solidY, 5, 3);
        var v = new List<Vector3>();
        var t = new List<int>();
        FlatFloor.AddTop(v, t, 3, 4.5f, 5);
        AddCube(v, t, new Vector3(3, solidY, 5));
        var mesh = new Mesh();
        mesh.SetVertices(v);
        mesh.SetTriangles(t, 0);
        _chunk.GetComponent<MeshCollider>()!.sharedMesh = mesh;
        if (obstacle)
        {
            var thin = new GameObject("thin");
            thin.transform.position = new Vector3(3f, 4.25f, 5f);
            thin.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.1f, 0.2f);
        }

        var dir = new Vector3(0.6f, -0.8f, 0f);
        var origin = new Vector3(3f, 4.5f, 5f) - dir * 2f;
        Assert.Equal("3,4,5", Engine.VoxelRaycast(origin, dir, 5f, false)?.index.ToString());

        var info = Engine.VoxelRaycast(origin, dir, 5f, true);

        if (expectY < 0) Assert.Null(info);
        else Assert.Equal($"3,{expectY},5", info?.index.ToString());
    }

    /// <summary>On a flat world meshed by the game's own mesher: leaves, a plant (no-collide child) and grass.</summary>
    [Theory]
    [InlineData(3.2f, 5.1f, false, "3,8,5", "3,9,5")]   // the leaves
    [InlineData(3.2f, 5.1f, true, "3,7,5", "3,8,5")]    // through the leaves onto the grass below
    [InlineData(6.1f, 5.2f, false, "6,8,5", "6,9,5")]   // the plant's non-colliding cube, in the parent chunk's indices
    [InlineData(9.3f, 9.4f, false, "9,7,9", "9,8,9")]   // plain grass top
    public void Raycast_on_meshed_terrain(float x, float z, bool ignoreTransparent, string index, string adjacent)
    {
        _world.Dispose();
        using var world = new WorldFixture();
        Preferences.SetInt("WorldType", 1);
        world.Build(new WorldSettings { ChunkSpawnDistance = 1 }, withPlayer: true);
        world.Player!.transform.position = new Vector3(0.5f, 8f, 0.5f);
        Chunk? origin = null;
        Assert.True(world.StepUntil(() => (origin = ChunkManager.GetChunkComponent(0, 0, 0)) is { Fresh: false } && world.Manager.Done, 600));
        origin!.SetVoxel(3, 8, 5, 9, true);
        origin.SetVoxel(6, 8, 5, 8, true);
        world.Step();
        Assert.NotNull(origin.GetComponent<ChunkMeshCreator>()!.noCollideCollider);

        var info = Engine.VoxelRaycast(new Vector3(x, 20f, z), -Vector3.UnitY, 30f, ignoreTransparent);

        Assert.NotNull(info);
        Assert.Same(origin, info.chunk);
        Assert.Equal(index, info.index.ToString());
        Assert.Equal(adjacent, info.adjacentIndex?.ToString());
    }

    private static void AddCube(List<Vector3> v, List<int> t, Vector3 centre)
    {
        var cube = BlockCubeMesh.Create(AtlasTiles.Tile.Stone, AtlasTiles.Tile.Stone, AtlasTiles.Tile.Stone, new[] { centre });
        int s = v.Count;
        v.AddRange(cube.vertices);
        foreach (int i in cube.triangles) t.Add(s + i);
    }
}
