using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>
/// Rebuilding the mesh of a hilly surface chunk (real generator and block table) with its six neighbours present:
/// the fast rebuild, with and without colliders, beside the plain one that makes a new index per neighbour test
/// and a block lookup per face; the render-only rebuild also with smooth lighting (corner occlusion); and the far mesh
/// of the same chunk.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshingBenchmarks
{
    private RuntimeHost _runtime = null!;
    private string _dir = "";
    private ChunkMeshCreator _mesher = null!;
    private int _rebuilds;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = HeadlessRun.QuietRuntime(out _dir);
        GameRandom.Seed(12345);
        var engineObject = WorldScene.Build(new WorldSettings());
        // No player: nothing may spawn or regenerate chunks while the benchmark runs.
        var loader = GameObject.FindObjectOfType<ChunkLoader>();
        if (loader is not null)
        {
            loader.enabled = false;
            GameObject.Destroy(loader.gameObject);
        }
        _runtime.Step(1f / 60f);
        var manager = engineObject.GetComponent<ChunkManager>()!;
        _mesher = SurfaceChunk(manager).MeshCreator!;
    }

    private static Chunk SurfaceChunk(ChunkManager manager)
    {
        for (int y = 2; y >= -5; y--)
        {
            var c = Spawn(manager, 0, y, 0);
            c.CreateVoxel();
            if (c.Empty || Array.IndexOf(c.VoxelData, (ushort)0) < 0) continue;
            for (int d = 0; d < 6; d++)
            {
                var n = ChunkManager.GetChunkComponent(DirectionExtensions.StepX[d], y + DirectionExtensions.StepY[d], DirectionExtensions.StepZ[d])
                        ?? Spawn(manager, DirectionExtensions.StepX[d], y + DirectionExtensions.StepY[d], DirectionExtensions.StepZ[d]);
                n.CreateVoxel();
            }
            c.GetNeighbors();
            return c;
        }
        throw new InvalidOperationException("no surface chunk");
    }

    private static Chunk Spawn(ChunkManager manager, int x, int y, int z)
        => GameObject.Instantiate(manager.ChunkObject!, new System.Numerics.Vector3(x, y, z), System.Numerics.Quaternion.Identity).GetComponent<Chunk>()!;

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadlessRun.End(_runtime, _dir);
    }

    // Children of earlier rebuilds are only marked; a frame now and then carries the destruction out.
    private void Settle()
    {
        if (++_rebuilds % 256 == 0) _runtime.Step(0f);
    }

    [Benchmark(Baseline = true)]
    public void RebuildMesh()
    {
        Engine.GenerateColliders = false;
        ChunkMeshCreator.SmoothLighting = false;
        _mesher.RebuildMesh();
        Settle();
    }

    [Benchmark]
    public void RebuildMeshWithSmoothLighting()
    {
        Engine.GenerateColliders = false;
        ChunkMeshCreator.SmoothLighting = true;
        _mesher.RebuildMesh();
        Settle();
    }

    [Benchmark]
    public void RebuildMeshWithColliders()
    {
        Engine.GenerateColliders = true;
        ChunkMeshCreator.SmoothLighting = false;
        _mesher.RebuildMesh();
        Settle();
    }

    /// <summary>The far form of the same chunk: merged sides, no colliders.</summary>
    [Benchmark]
    public void FarRebuildMesh()
    {
        _mesher.RebuildFarMesh();
        Settle();
    }

    [Benchmark]
    public void PlainRebuildMesh()
    {
        Engine.GenerateColliders = false;
        _mesher.RebuildMeshPlain();
        Settle();
    }

    [Benchmark]
    public void PlainRebuildMeshWithColliders()
    {
        Engine.GenerateColliders = true;
        _mesher.RebuildMeshPlain();
        Settle();
    }
}
