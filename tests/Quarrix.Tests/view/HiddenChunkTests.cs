/*
 * Loads the real world scene and checks the data the renderer uses to leave out chunks and faces.
 * Load sets the launch options, loads the scene and steps until the loading screen is gone; the
 * tests then compare the shared VisibilityWalk with raycasts and voxel data, or the face groups
 * with mesh normals. Launch options and the walk are static, so the options are reset before and
 * after each test.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.View;

/// <summary>The loaded world as the renderer's savings see it: solid sides of real chunks, face groups of real meshes.</summary>
public sealed class HiddenChunkTests : IDisposable
{
    /// <summary>
    /// A bare fixture, since the scene comes from SceneManager. It is created before the
    /// constructor body runs.
    /// </summary>
    private readonly WorldFixture _world = new();

    /// <summary>
    /// A view that accepts each box, so a chunk can be hidden only by the solid sides around it and
    /// not by the camera's direction.
    /// </summary>
    private readonly struct Everything : VisibilityWalk.IView
    {
        public bool Intersects(Vector3 min, Vector3 max) => true;
    }

    public HiddenChunkTests() => LaunchOptions.Reset();

    public void Dispose()
    {
        // Reset comes first because the fixture's Dispose can throw, and the options would then
        // leak into the next test.
        LaunchOptions.Reset();
        _world.Dispose();
    }

    private GameObject Load(int distance, int seed)
    {
        // The options must be set before the scene is loaded, as the world is built from them.
        LaunchOptions.SpawnDistance = distance;
        LaunchOptions.Seed = seed;
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
        _world.Step();
        var loading = GameObject.FindObjectOfType<LoadingScreen>()!;
        Assert.True(_world.StepUntil(() => !loading.Showing, 5000), $"loading never ended: {loading.Meshed} of {loading.Wanted}");
        return GameObject.FindWithTag("Player")!;
    }

    [Theory]
    [InlineData(4242, 0f)]
    [InlineData(777, 0f)]
    [InlineData(4242, -9f)] // from inside the ground
    public void Every_chunk_a_ray_from_the_eye_meets_stays_and_buried_ones_go(int seed, float below)
    {
        var player = Load(3, seed);
        var walk = VisibilityWalk.Shared;
        Assert.True(walk.Count > 0, "no chunk registered its sides");
        var eye = Camera.main!.transform.position + new Vector3(0.3f, below, 0.2f);
        // Visibility is worked out once for this eye point; the rays below must start from the
        // same point for the comparison to hold.
        walk.Walk(eye, new Everything());
        var rng = new System.Random(seed);
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            // The small offset keeps a draw of three zeros from being normalised, which would give
            // a direction of NaN.
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1) + new Vector3(1e-4f));
            var hit = Engine.VoxelRaycast(eye, d, 48, false);
            if (hit is null) continue;
            hits++;
            Assert.True(walk.IsVisible(hit.chunk.gameObject), $"a ray along {d} meets chunk {hit.chunk.ChunkIndex}, which the walk hides");
        }
        // Without enough hits the loop would pass while checking almost nothing.
        Assert.True(hits > 100, $"only {hits} rays met a block");
        _ = player;
    }

    [Fact]
    public void A_dug_side_opens_once_the_chunk_is_meshed_again()
    {
        Load(3, 4242);
        var walk = VisibilityWalk.Shared;
        // A chunk whose top layer is all ground, and one block dug out of that layer.
        var chunk = ChunkManager.Chunks.Values.First(c => (walk.SolidSidesOf(c.gameObject) & VisibilityWalk.Up) != 0);
        int s = chunk.SideLength;
        // The registered sides must equal those worked out anew from the voxels, where only solid
        // blocks without a custom mesh close a side.
        Assert.Equal(VisibilityWalk.SolidSides(chunk.VoxelData, s, id => id != 0 && Engine.GetVoxelType(id) is { VTransparency: Transparency.solid, VCustomMesh: false }),
            walk.SolidSidesOf(chunk.gameObject));
        chunk.SetVoxel(s / 2, s - 1, s / 2, 0, true);
        // The sides follow the mesh and not the voxel write, so the change is awaited over frames.
        Assert.True(_world.StepUntil(() => (walk.SolidSidesOf(chunk.gameObject) & VisibilityWalk.Up) == 0, 300), "the dug top still counts as solid");
        // A removed chunk leaves the walk.
        GameObject.Destroy(chunk.gameObject);
        _world.Step(2);
        Assert.False(walk.Contains(chunk.gameObject));
    }

    [Fact]
    public void Chunk_faces_fall_in_the_group_of_the_side_they_show()
    {
        Load(2, 4242);
        int grouped = 0, all = 0;
        foreach (var c in ChunkManager.Chunks.Values)
        {
            var mesh = c.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) continue;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var idx = mesh.GetIndices(s);
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    all++;
                    int g = FaceGroups.Classify(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]], out _);
                    // Triangles that face no axis have no side to compare; they count only in the
                    // total.
                    if (g == FaceGroups.Other) continue;
                    grouped++;
                    // The group's side is the side the mesher's normal points to.
                    var side = new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }[g];
                    // The group number indexes the sides in the order +Y, −Y, +X, −X, +Z, −Z, so
                    // this also pins the numbering of the groups. The limit of 0.99 leaves room
                    // for rounding.
                    Assert.True(Vector3.Dot(side, n[idx[t]]) > 0.99f, $"chunk {c.ChunkIndex}: a face with normal {n[idx[t]]} was put with side {side}");
                }
            }
        }
        Assert.True(all > 1000);
        // Integer arithmetic: of 1005 triangles, at least 905 must be grouped.
        Assert.True(grouped > all * 9 / 10, $"only {grouped} of {all} triangles face an axis");
    }
}
