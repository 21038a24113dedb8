/*
 * Measures how chunks become text records and back, and how those records reach region files and
 * return. Setup builds the sample chunks and 1,000 edited records once and writes them to disk, so
 * that the load benchmark has files to read and the write benchmark has regions to merge into. The
 * write and load benchmarks both depend on the static caches of ChunkDataFiles, which their
 * iteration set-ups put into a known state before each measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>Chunk record coding, region writing and loading chunks from region files.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PersistenceBenchmarks
{
    private RuntimeHost _runtime = null!;
    private string _dataDir = null!;
    private ChunkManager _manager = null!;
    private Chunk _hilly = null!;
    private Chunk _uniform = null!;
    /// <summary>
    /// The target of decoding and loading, placed far from the other chunks; its voxels and index
    /// are overwritten by the benchmarks.
    /// </summary>
    private Chunk _probe = null!;
    private string _hillyRecord = "";
    private string _uniformRecord = "";
    private readonly List<(string key, string record)> _edited = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = HeadlessRun.QuietRuntime(out _dataDir);
        Layers.Reset();
        GameRandom.Seed(12345);
        var engineObject = WorldScene.Build(new WorldSettings { TerrainGenerator = typeof(ExampleTerrainGenerator) });
        var player = GameObject.Find(WorldScene.PlayerObjectName);
        // Destruction only takes effect in a later frame, so the loader is switched off first and
        // cannot spawn chunks during the step below.
        if (player?.GetComponent<ChunkLoader>() is { } loader) loader.enabled = false;
        if (player is not null) GameObject.Destroy(player);
        _runtime.Step(1f / 60f);
        _manager = engineObject.GetComponent<ChunkManager>()!;

        // The hilly surface chunk: of the columns' chunks, the one whose record has the most runs.
        int best = -1;
        for (int y = -3; y <= 3; y++)
        {
            var c = Spawn(0, y, 0);
            c.GetComponent<TerrainGenerator>()!.InitializeGenerator();
            // The length of the record serves as the measure of its runs; on a tie the lower chunk
            // stays.
            int len = ChunkDataFiles.CompressData(c).Length;
            if (len > best) { best = len; _hilly = c; }
        }
        _hillyRecord = ChunkDataFiles.CompressData(_hilly);
        _uniform = Spawn(0, 20, 0);
        // One block type throughout, the opposite extreme to the hilly chunk.
        Array.Fill(_uniform.GetWritableVoxelData(), (ushort)1);
        _uniformRecord = ChunkDataFiles.CompressData(_uniform);
        _probe = Spawn(100, 100, 100);

        // 1,000 edited chunks (the surface chunk with five blocks changed), x, y, z in −5…4: eight regions.
        var rng = new System.Random(7);
        // A copy, because the loop below writes its edits into the hilly chunk itself and starts
        // each record from this state.
        var ground = (ushort[])_hilly.VoxelData.Clone();
        for (int x = -5; x < 5; x++)
        for (int y = -5; y < 5; y++)
        for (int z = -5; z < 5; z++)
        {
            ground.CopyTo(_hilly.GetWritableVoxelData(), 0);
            // Up to five voxels change, as a position can come up twice. The fixed seed of the
            // generator makes the records the same in each run.
            for (int e = 0; e < 5; e++) _hilly.GetWritableVoxelData()[rng.Next(4096)] = (ushort)rng.Next(1, 200);
            _edited.Add((Index.ToText(x, y, z), ChunkDataFiles.CompressData(_hilly)));
        }
        // Puts the unedited surface back, since CompressHillyChunk measures this same chunk.
        ground.CopyTo(_hilly.GetWritableVoxelData(), 0);
        FillTempData();
        ChunkDataFiles.WriteLoadedChunks();
    }

    private Chunk Spawn(int x, int y, int z)
        => GameObject.Instantiate(_manager.ChunkObject!, new Vector3(x, y, z), Quaternion.Identity).GetComponent<Chunk>()!;

    /// <summary>
    /// Queues the edited records again and empties the region cache, so a write has to read its
    /// regions from disk before merging.
    /// </summary>
    private void FillTempData()
    {
        ChunkDataFiles.LoadedRegions.Clear();
        foreach (var (key, record) in _edited) ChunkDataFiles.TempChunkData[key] = record;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadlessRun.End(_runtime, _dataDir);
    }

    [Benchmark]
    public string CompressHillyChunk() => ChunkDataFiles.CompressData(_hilly);

    [Benchmark]
    public void DecompressHillyChunk() => ChunkDataFiles.DecompressData(_probe, _hillyRecord);

    [Benchmark]
    public string CompressUniformChunk() => ChunkDataFiles.CompressData(_uniform);

    [Benchmark]
    public void DecompressUniformChunk() => ChunkDataFiles.DecompressData(_probe, _uniformRecord);

    /// <summary>
    /// With an iteration set-up BenchmarkDotNet by default calls the benchmark once per iteration,
    /// so each measured write starts with the full set of records.
    /// </summary>
    [IterationSetup(Target = nameof(WriteLoadedChunks1000ChunksIn8Regions))]
    public void SetupWrite() => FillTempData();

    /// <summary>Merges 1,000 records into their 8 regions (read from disk) and writes the 8 files.</summary>
    [Benchmark]
    public bool WriteLoadedChunks1000ChunksIn8Regions() => ChunkDataFiles.WriteLoadedChunks();

    [IterationSetup(Target = nameof(LoadChunkFromRegionFiles))]
    public void SetupLoad()
    {
        // Neither waiting records nor cached regions may remain, or the load would not have to go
        // to the files.
        ChunkDataFiles.TempChunkData.Clear();
        ChunkDataFiles.LoadedRegions.Clear();
    }

    /// <summary>Loads the 1,000 chunks through a fresh cache: 8 region files read, 1,000 records decoded (per chunk).</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public int LoadChunkFromRegionFiles()
    {
        var files = _probe.GetComponent<ChunkDataFiles>()!;
        int loaded = 0;
        // The ranges must match those in Setup; their 10 × 10 × 10 chunks are also the 1,000
        // operations declared above.
        for (int x = -5; x < 5; x++)
        for (int y = -5; y < 5; y++)
        for (int z = -5; z < 5; z++)
        {
            // The index selects the record to load, so one chunk serves for all of them and no
            // spawning is timed.
            _probe.ChunkIndex = new Index(x, y, z);
            if (files.LoadData()) loaded++;
        }
        return loaded;
    }
}
