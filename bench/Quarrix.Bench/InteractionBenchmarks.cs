using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;
using GameRuntime = Quarrix.Runtime.RuntimeHost;

namespace Quarrix.Bench;

/// <summary>
/// The player's edits and body in a meshed hilly world: one edit through the event path (template copy, write,
/// event, destroy) with the mesh and collider rebuilds it causes in the same frame, for an inner voxel and for a
/// chunk corner; and one physics step of the player standing on the terrain.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class InteractionBenchmarks
{
    private GameRuntime _runtime = null!;
    private string _dir = "";
    private Chunk _chunk = null!;
    private Index _inner = null!, _corner = null!;
    private bool _filled;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = HeadlessRun.QuietRuntime(out _dir);
        GameRandom.Seed(4242);
        var engine = WorldScene.Build(new WorldSettings { ChunkSpawnDistance = 3, SaveVoxelData = false });
        var player = GameObject.Find(WorldScene.PlayerObjectName)!;
        var cam = PlayerObject.Equip(player, Atlas.Texture);
        cam.AddComponent<Camera>();
        player.transform.position = new Vector3(8, 40, 8);
        Chunk? Ground() => ChunkManager.Chunks.Values.Where(c => !c.Empty && !c.Fresh && c.ChunkIndex.x == 0 && c.ChunkIndex.z == 0)
            .OrderByDescending(c => c.ChunkIndex.y).FirstOrDefault();
        for (int i = 0; i < 5000 && Ground() is null; i++) _runtime.Step(1f / 60f);
        for (int i = 0; i < 300; i++) _runtime.Step(1f / 60f);
        // A meshed chunk with solid ground: the highest one under the start column.
        _chunk = Ground() ?? throw new InvalidOperationException("no meshed ground under the start column");
        int s = _chunk.SideLength;
        _inner = new Index(s / 2, s / 2, s / 2);
        _corner = new Index(0, 0, 0);
        // Stand the player on the ground of that column.
        int top = s - 1;
        while (top > 0 && _chunk.GetVoxelSimple(8, top, 8) == 0) top--;
        var ground = _chunk.VoxelIndexToPosition(8, top, 8);
        player.transform.position = ground + new Vector3(0, 0.5f + PlayerObject.Height / 2 + 0.02f, 0);
        for (int i = 0; i < 120; i++) _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadlessRun.End(_runtime, _dir);
    }

    private void Edit(Index at)
    {
        var info = new VoxelInfo(at, _chunk);
        if (_filled) Voxel.DestroyBlock(info);
        else Voxel.PlaceBlock(info, 3);
        _filled = !_filled;
        _runtime.Step(1f / 60f); // the rebuilds of the chunk and its touched neighbours run in this frame's after-update step
    }

    /// <summary>One frame with an edit of a voxel in the middle of a chunk.</summary>
    [Benchmark]
    public void EditInnerVoxelFrame() => Edit(_inner);

    /// <summary>One frame with an edit of a chunk's corner voxel (three neighbours rebuilt as well).</summary>
    [Benchmark]
    public void EditCornerVoxelFrame() => Edit(_corner);

    /// <summary>One frame without an edit, to subtract from the two above.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => _runtime.Step(1f / 60f);

    /// <summary>One physics step of the player standing on meshed terrain.</summary>
    [Benchmark]
    public void PlayerPhysicsStep() => _runtime.Physics.FixedStep(0.02f);
}
