using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.View;

/// <summary>The world scene as the desktop opens it: start position, loading screen, launch options, spectator camera.</summary>
public sealed class WorldViewTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public WorldViewTests() => LaunchOptions.Reset();

    public void Dispose()
    {
        LaunchOptions.Reset();
        _world.Dispose();
    }

    private GameObject Open(int spawnDistance, int worldType = 0, int seed = 4242)
    {
        LaunchOptions.SpawnDistance = spawnDistance;
        LaunchOptions.WorldType = worldType;
        LaunchOptions.Seed = seed;
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
        _world.Step();
        return GameObject.FindWithTag("Player")!;
    }

    /// <summary>The highest non-empty voxel of world column (0, 0) over every chunk that has voxels; null for none.</summary>
    private static int? ColumnTop()
    {
        int? top = null;
        foreach (var c in ChunkManager.Chunks.Values)
        {
            if (c.ChunkIndex.x != 0 || c.ChunkIndex.z != 0 || !c.VoxelsDone) continue;
            for (int y = c.SideLength - 1; y >= 0; y--)
            {
                if (c.GetVoxelSimple(0, y, 0) == 0) continue;
                int world = c.ChunkIndex.y * c.SideLength + y;
                if (top is null || world > top) top = world;
                break;
            }
        }
        return top;
    }

    [Theory]
    [InlineData(0, 4242, 3)]
    [InlineData(0, 777, 3)]
    [InlineData(0, 31337, 1)]  // the range reaches too little height: the search must follow the column down
    [InlineData(1, 4242, 2)]
    public void Player_starts_standing_on_the_highest_block_of_the_origin_column(int worldType, int seed, int distance)
    {
        var cam = Open(distance, worldType, seed);
        var start = cam.GetComponent<StartPosition>()!;
        Assert.True(_world.StepUntil(() => start.Placed, 3000), "the start search never ended");
        var loading = GameObject.FindObjectOfType<LoadingScreen>()!;
        Assert.True(_world.StepUntil(() => !loading.Showing, 3000), $"loading never ended: {loading.Meshed} of {loading.Wanted}");

        // Checked against every chunk of the column that exists by now, trees from neighbouring chunks included.
        int? top = ColumnTop();
        Assert.NotNull(top);
        Assert.Equal(top, start.GroundTop);
        if (worldType == 1) Assert.Equal(7, top);
        // Placed just above the ground (by the time the region is loaded the body may have settled a little).
        var placed = cam.transform.position;
        Assert.Equal((0f, 0f), (placed.X, placed.Z));
        Assert.InRange(placed.Y, top.Value + 0.5f + PlayerObject.Height / 2 - 0.05f, top.Value + 0.5f + start.heightAboveGround + 0.001f);
        Assert.Equal(Quaternion.Identity, cam.transform.rotation); // level: the body turns only about the vertical
        Assert.Empty(WorldFixture.Messages(LogLevel.Error));

        // The body comes to rest on the ground instead of falling through it.
        _world.Step(120);
        Assert.InRange(cam.transform.position.Y, top.Value + 0.5f + PlayerObject.Height / 2 - 0.05f, top.Value + 0.5f + PlayerObject.Height / 2 + 0.1f);
    }

    [Fact]
    public void Above_view_starts_high_up_looking_down_at_45_degrees()
    {
        LaunchOptions.ViewFromAbove = true;
        var cam = Open(2, 1);
        var start = cam.GetComponent<StartPosition>()!;
        Assert.True(_world.StepUntil(() => start.Placed, 3000));
        Assert.Equal(new Vector3(0f, 7.5f + start.aboveHeight, -start.aboveHeight), cam.transform.position);
        var forward = cam.transform.forward;
        Assert.Equal(-45f, MathF.Asin(forward.Y) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void Loading_screen_counts_the_start_region_and_goes_once_every_wanted_chunk_is_meshed()
    {
        var cam = Open(2);
        var loading = GameObject.FindObjectOfType<LoadingScreen>()!;
        Assert.True(loading.Showing);
        Gui.BeginFrame();
        loading.OnGui();
        Assert.Contains(Gui.Frame, c => c.kind == GuiCommandKind.Label && c.text!.Contains("chunks meshed", StringComparison.Ordinal));

        Assert.True(_world.StepUntil(() => !loading.Showing, 3000));

        Assert.True(loading.Wanted > 0);
        Assert.Equal(loading.Wanted, loading.Meshed);
        // Every chunk of the region that holds blocks and has all its neighbours' voxels got its first mesh.
        var origin = cam.GetComponent<ChunkLoader>()!.currentPos!;
        int checkedChunks = 0;
        foreach (var c in ChunkManager.Chunks.Values)
        {
            var i = c.ChunkIndex;
            if (!LoadingScreen.InRegion(origin, i.x, i.y, i.z) || !c.VoxelsDone || c.Empty || !c.AllNeighborsHaveData()) continue;
            Assert.True(c.RebuildCount > 0, $"chunk {i} has no mesh");
            checkedChunks++;
        }
        Assert.Equal(loading.Meshed, checkedChunks);
        Assert.Contains(WorldFixture.Messages(LogLevel.Info), m => m.StartsWith("View: start region ready", StringComparison.Ordinal));
        // The crosshair replaces it.
        Gui.BeginFrame();
        loading.OnGui();
        GameObject.FindObjectOfType<Crosshair>()!.OnGui();
        Assert.Equal(4, Gui.Frame.Count);
    }

    [Fact]
    public void Launch_options_set_the_spawn_distance_the_world_type_preference_and_a_new_world_seed()
    {
        Open(3, 1, -42);
        Assert.Equal(3, Engine.ChunkSpawnDistance);
        Assert.Equal(1, Preferences.GetInt("WorldType", 0));
        Assert.Equal("-42", File.ReadAllText(Engine.WorldPath + Engine.SeedFileName));
        Assert.Equal(-42, Engine.WorldSeed);
        _world.StepUntil(() => ChunkManager.Chunks.Count > 0, 100);
        Assert.All(ChunkManager.Chunks.Values, c => Assert.Equal(1, c.GetComponent<ExampleTerrainGeneratorWithTrees>()!.CurrentWorldType));
    }

    [Theory]
    [InlineData(123, 123)]
    [InlineData(2_000_000_000, 2_000_000_000 % 65534 + 1)]    // too large for float terrain coordinates: folded
    public void Seed_option_is_used_only_for_a_world_without_a_seed_file(int seed, int expected)
    {
        Open(1, 0, seed);
        Assert.Equal(expected, Engine.WorldSeed);

        // The next run of the same world keeps its seed whatever the option says.
        var again = new WorldFixture();
        try
        {
            DataFolder.Use(_world.DataDir);
            LaunchOptions.Seed = 999;
            WorldScene.Register();
            SceneManager.LoadScene(WorldScene.Index);
            again.Step();
            _ = again.StepUntil(() => Engine.WorldSeed != 0 && ChunkManager.Chunks.Values.Any(c => c.VoxelsDone), 100);
            Assert.Equal(expected, Engine.WorldSeed);
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Engine.WorldPath + Engine.SeedFileName));
        }
        finally
        {
            again.Dispose();
        }
    }

    [Fact]
    public void Spectator_flies_along_the_view_rises_sinks_and_frees_the_cursor_on_escape()
    {
        var go = new GameObject("spectator");
        go.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(0f, 90f, 0f)); // looking along +x
        var cam = go.AddComponent<SpectatorCamera>();
        _world.Step();
        Assert.True(Input.cursorLocked);

        Input.SetAxis("Vertical", 1f);
        _world.Step(60, 1f / 60f);
        Input.SetAxis("Vertical", 0f);
        Assert.Equal(10f, go.transform.position.X, 2);
        Assert.Equal(0f, go.transform.position.Z, 2);

        Input.SetKey(KeyCode.Space, true);
        Input.SetKey(KeyCode.LeftControl, true);
        _world.Step(30, 1f / 60f);
        Input.SetKey(KeyCode.Space, false);
        Input.SetKey(KeyCode.LeftControl, false);
        Assert.Equal(cam.speed * cam.fastFactor * 0.5f, go.transform.position.Y, 2);

        Input.SetAxis("Mouse X", 45f / cam.lookSensitivity);
        _world.Step();
        Input.SetAxis("Mouse X", 0f);
        Assert.Equal(135f, go.transform.localEulerAngles.Y, 1);

        Input.SetKey(KeyCode.Escape, true);
        _world.Step();
        Input.SetKey(KeyCode.Escape, false);
        Assert.False(Input.cursorLocked);
        // Unlocked, the mouse no longer turns the view; a click locks it again.
        Input.SetAxis("Mouse X", 10f);
        _world.Step();
        Input.SetAxis("Mouse X", 0f);
        Assert.Equal(135f, go.transform.localEulerAngles.Y, 1);
        Input.SetMouseButton(0, true);
        _world.Step();
        Assert.True(Input.cursorLocked);
    }
}
