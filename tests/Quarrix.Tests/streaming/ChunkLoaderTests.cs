/*
 * Checks how a chunk loader turns player movement into spawn passes: a change of the player's
 * chunk index requests a pass, a move inside the chunk does not, and in multiplayer nothing is
 * requested without a connection. A connected client reports its index and range through the
 * network hooks. The tests move the player's transform, step frames through a world fixture and
 * read the manager's pass counters. The loader reacts only while frames run, so each move needs a
 * step before the assertions.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class ChunkLoaderTests
{
    /// <summary>
    /// The configure callback runs last, so a test can override these small ranges.
    /// </summary>
    private static WorldFixture World(Action<WorldSettings>? configure = null)
        => WorldFixture.Create(s =>
        {
            s.TerrainGenerator = typeof(FlatTerrainGenerator);
            s.ChunkSpawnDistance = 1;
            s.HeightRange = 1;
            configure?.Invoke(s);
        }, withPlayer: true);

    [Fact]
    public void LoaderInsideOneChunkRequestsExactlyOnePass()
    {
        using var f = World();
        // The first frame already asked for the player's start chunk.
        Assert.Equal(1, f.Manager.PassesStarted);
        Assert.Equal("0,2,0", f.Manager.LastPassOrigin!.ToString());
        f.Step(20);
        Assert.Equal(1, f.Manager.PassesStarted);
        // Chunks are 16 high and 38 / 16 is 2.375, so the player stays in chunk y 2 and no pass
        // may follow.
        f.Player!.transform.position = new Vector3(3, 38, 3);
        f.Step(5);
        Assert.Equal(1, f.Manager.PassesStarted);
        Assert.Equal("0,2,0", f.Player.GetComponent<ChunkLoader>()!.LastPos!.ToString());
    }

    [Fact]
    public void CrossingABorderInYAloneRequestsANewPass()
    {
        using var f = World();
        // The first pass has to be over, so that the second can only come from the move to chunk y
        // 1.
        Assert.True(f.StepUntil(() => f.Manager.Done));
        f.Player!.transform.position = new Vector3(3, 16, 3);
        Assert.True(f.StepUntil(() => f.Manager.PassesStarted == 2));
        Assert.Equal("0,1,0", f.Manager.LastPassOrigin!.ToString());
    }

    [Fact]
    public void MultiplayerWithoutAConnectionRequestsNothing()
    {
        using var f = World(s => s.EnableMultiplayer = true);
        f.Step(10);
        Assert.Equal(0, f.Manager.PassesStarted);
        Assert.Null(f.Player!.GetComponent<ChunkLoader>()!.LastPos);

        // LastPos is still null, so once a server runs the request goes out without any movement.
        WorldNetworkHooks.IsServerRunning = static () => true;
        f.Step(2);
        Assert.Equal(1, f.Manager.PassesStarted);
    }

    [Fact]
    public void LoaderDoesNothingBeforeTheEngineHasStarted()
    {
        // The plain constructor, unlike WorldFixture.Create, leaves the engine unstarted.
        using var f = new WorldFixture();
        var go = new GameObject("Walker");
        go.AddComponent<ChunkLoader>();
        f.Step(3);
        Assert.Null(go.GetComponent<ChunkLoader>()!.LastPos);
    }

    [Fact]
    public void ConnectedClientReportsItsChunkAndRangeOnceTheNetworkExists()
    {
        using var f = World(s => s.EnableMultiplayer = true);
        var positions = new List<string>();
        var ranges = new List<int>();
        WorldNetworkHooks.IsConnectedClient = static () => true;
        WorldNetworkHooks.UpdatePlayerPosition = i => positions.Add(i.ToString());
        WorldNetworkHooks.UpdatePlayerRange = ranges.Add;
        f.Player!.transform.position = new Vector3(20, 3, 3);
        f.Step(); // position computed; no network object yet, so nothing is reported
        var loader = f.Player.GetComponent<ChunkLoader>()!;
        // Being connected is not enough: the report waits for Engine.QuarrixNetwork and is then
        // sent once, not in each of the three frames.
        loader.OnConnectedToServer();
        f.Step(3);
        Assert.Empty(positions);
        Engine.QuarrixNetwork = new GameObject("Network");
        f.Step(3);
        Assert.Equal(new[] { "1,0,0" }, positions);
        Assert.Equal(new[] { 1 }, ranges);
        f.Player.transform.position = new Vector3(40, 3, 3);
        f.Step();
        Assert.Equal(new[] { "1,0,0", "2,0,0" }, positions);
    }

    [Fact]
    public void WalkingAcrossBordersBuildsMeshedChunksAheadAndRemovesThoseBehind()
    {
        using var f = WorldFixture.Create(s =>
        {
            s.TerrainGenerator = typeof(FlatTerrainGenerator);
            s.ChunkSpawnDistance = 2;
            s.HeightRange = 1;
            s.ChunkDespawnDistance = 0;
            s.TargetFPS = 60;
        }, withPlayer: true);
        var player = f.Player!;
        // Leaving start chunk 0,2,0 for 0,0,0 brings the second pass, so step n of the walk below
        // starts pass n + 2.
        player.transform.position = new Vector3(0, 8, 0);
        Assert.True(f.StepUntil(() => f.Manager.PassesStarted == 2 && f.Manager.Done && ChunkManager.ChunkUpdateQueue.Count == 0, 3000));
        f.Step(2);
        var start = ChunkManager.GetChunkComponent(0, 0, 0)!;
        Assert.NotNull(start.GetComponent<MeshFilter>()!.sharedMesh);

        for (int step = 1; step <= 5; step++)
        {
            player.transform.position = new Vector3(step * 16, 8, 0);
            Assert.True(f.StepUntil(() => f.Manager.PassesStarted == step + 2, 10));
            // The pass must end before the next move, since a new request would stop it with
            // chunks still unbuilt.
            Assert.True(f.StepUntil(() => f.Manager.Done && ChunkManager.ChunkUpdateQueue.Count == 0, 3000));
        }
        f.Step(3);

        Assert.True(start.IsDestroyed);
        Assert.Null(ChunkManager.GetChunk(0, 0, 0));
        var here = ChunkManager.GetChunkComponent(5, 0, 0)!;
        Assert.False(here.Fresh);
        Assert.True(here.VoxelsDone);
        Assert.NotNull(here.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.True(here.RebuildCount >= 1);
        foreach (var c in ChunkManager.Chunks.Values)
        {
            // Handled chunks satisfy |dx| + |dz| < 2 * 1.3 = 2.6, so they reach 2 away and their
            // bare neighbours 3, within the 3.2 allowed.
            float dx = c.ChunkIndex.x - 5, dz = c.ChunkIndex.z;
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) <= 3.2f, $"{c.ChunkIndex} should have been removed");
        }
        Assert.Empty(Log.Messages(LogLevel.Error));
    }
}
