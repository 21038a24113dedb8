using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;
using GameRuntime = Quarrix.Runtime.RuntimeHost;

namespace Quarrix.Bench;

/// <summary>Terrain generation of single chunks and a whole spawn pass, headless.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class WorldBenchmarks
{
    private GameRuntime _runtime = null!;
    private string _dir = "";
    private ExampleTerrainGeneratorWithTrees _surface = null!;
    private ExampleTerrainGeneratorWithTrees _air = null!;

    [GlobalSetup(Targets = new[] { nameof(GenerateSurfaceChunk), nameof(GenerateAirChunk) })]
    public void SetupGenerate()
    {
        StartWorld(new WorldSettings());
        Engine.WorldSeed = 4242;
        _surface = ChunkWithSurface();
        _air = Chunk(0, 3, 0).GetComponent<ExampleTerrainGeneratorWithTrees>()!;
        _air.seed = Engine.WorldSeed;
        _air.chunk = _air.GetComponent<Chunk>();
    }

    /// <summary>A chunk in the surface layer whose ground changes height across it.</summary>
    private ExampleTerrainGeneratorWithTrees ChunkWithSurface()
    {
        for (int cy = -3; cy <= 1; cy++)
        {
            var c = Chunk(3, cy, 2);
            var g = c.GetComponent<ExampleTerrainGeneratorWithTrees>()!;
            g.InitializeGenerator();
            int surface = 0;
            foreach (var v in c.VoxelData) if (v == 2) surface++;
            if (surface >= 200) return g;
        }
        throw new InvalidOperationException("No surface chunk found.");
    }

    private static Chunk Chunk(int x, int y, int z)
    {
        var manager = Engine.ChunkManagerInstance!;
        return GameObject.Instantiate(manager.ChunkObject!, new Vector3(x, y, z), Quaternion.Identity).GetComponent<Chunk>()!;
    }

    private void StartWorld(WorldSettings settings)
    {
        _runtime = HeadlessRun.QuietRuntime(out _dir);
        WorldScene.Build(settings);
        var player = GameObject.Find(WorldScene.PlayerObjectName)!;
        player.SetActive(false);
        GameObject.Destroy(player);
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadlessRun.End(_runtime, _dir);
    }

    /// <summary>GenerateVoxelData of a hilly chunk that holds the surface (decorations drawn as in play).</summary>
    [Benchmark]
    public void GenerateSurfaceChunk()
    {
        Array.Clear(_surface.chunk!.GetWritableVoxelData());
        _surface.GenerateVoxelData();
    }

    /// <summary>GenerateVoxelData of a chunk above every possible surface.</summary>
    [Benchmark]
    public void GenerateAirChunk() => _air.GenerateVoxelData();

    private int _spawned;

    [IterationSetup(Target = nameof(SpawnPassDistance5))]
    public void SetupSpawn()
    {
        StartWorld(new WorldSettings());
        Engine.WorldSeed = 4242;
        // No frame budget: the pass runs to its end within the measured call.
        Engine.ChunkManagerInstance!.targetFrameDuration = float.PositiveInfinity;
    }

    [IterationCleanup(Target = nameof(SpawnPassDistance5))]
    public void CleanupSpawn() => Cleanup();

    /// <summary>
    /// One spawn pass at distance 5 from an empty world without a frame budget, until every queued chunk has had
    /// its mesh build: 891 chunks filled (81 columns × 11 layers) and 470 bare neighbours created.
    /// </summary>
    [Benchmark]
    public int SpawnPassDistance5()
    {
        ChunkManager.SpawnChunks(0, 0, 0);
        var manager = Engine.ChunkManagerInstance!;
        while (!manager.Done || ChunkManager.ChunkUpdateQueue.Count > 0) _runtime.Step(1f / 60f);
        _spawned = manager.ChunksCreated;
        return _spawned;
    }
}
