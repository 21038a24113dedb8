using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;
using GameRuntime = Quarrix.Runtime.RuntimeHost;

namespace Quarrix.Bench;

/// <summary>
/// One headless frame of a loaded flat world with 0 or 40 animals walking among the loaded chunks: the difference is
/// what the animals' behaviour and physics cost a frame (the goal is under 1 ms).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(600)]
public class AnimalBenchmarks
{
    private GameRuntime _runtime = null!;
    private string _dir = "";
    private GameObject[] _templates = Array.Empty<GameObject>();
    private readonly List<GameObject> _animals = new();
    private Vector3[] _spots = Array.Empty<Vector3>();

    /// <summary>Animals in the world.</summary>
    [Params(0, 40)]
    public int Animals;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = HeadlessRun.QuietRuntime(out _dir);
        var settings = new WorldSettings { ChunkSpawnDistance = 5, SaveVoxelData = false, TerrainGenerator = typeof(FlatTerrainGenerator) };
        var engine = WorldScene.Build(settings);
        var player = GameObject.Find(WorldScene.PlayerObjectName)!;
        player.SetActive(false);
        GameObject.Destroy(player);
        _runtime.Step(1f / 60f);
        var manager = engine.GetComponent<ChunkManager>()!;
        manager.targetFrameDuration = float.PositiveInfinity;
        ChunkManager.SpawnChunks(0, 0, 0);
        for (int i = 0; i < 2000 && !(manager.Done && ChunkManager.ChunkUpdateQueue.Count == 0); i++) _runtime.Step(1f / 60f);
        _templates = PropTemplates.CreateMobs();

        // Standing places a little above the flat ground (its top at y 7.5) in the five middle ground chunks, far
        // from the edge of the loaded world (the outer ring has no ground yet), so no animal walks off it meanwhile.
        var ground = ChunkManager.Chunks.Values
            .Where(c => c.ChunkIndex.y == 0 && c.VoxelsDone && Math.Abs(c.ChunkIndex.x) + Math.Abs(c.ChunkIndex.z) <= 1).ToArray();
        if (ground.Length != 5) throw new InvalidOperationException($"{ground.Length} middle ground chunks loaded, not 5.");
        var random = new System.Random(7);
        _spots = new Vector3[40];
        for (int i = 0; i < _spots.Length; i++)
        {
            var c = ground[random.Next(ground.Length)];
            _spots[i] = c.transform.position + new Vector3(2 + random.Next(12), 9f, 2 + random.Next(12));
        }
    }

    /// <summary>Fresh animals on their feet for each iteration (an animal lives 120 s of game time).</summary>
    [IterationSetup]
    public void PlaceAnimals()
    {
        foreach (var a in _animals) GameObject.Destroy(a);
        _animals.Clear();
        for (int i = 0; i < Animals; i++)
            _animals.Add(GameObject.Instantiate(_templates[i % _templates.Length], _spots[i], Quaternion.CreateFromAxisAngle(Vector3.UnitY, i)));
        for (int i = 0; i < 60; i++) _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadlessRun.End(_runtime, _dir);
    }

    /// <summary>One frame at 60 frames a second.</summary>
    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);
}

/// <summary>
/// One headless frame with and without the stats HUD (its hunger changing every frame, the worst case), the hotbar,
/// the crosshair, the frame-rate line and the shown F3 overlay: the difference is their CPU cost a frame, layout and
/// GUI passes included, the renderer's drawing not (the goal is under 0.3 ms).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HudBenchmarks
{
    private GameRuntime _runtime = null!;
    private string _dir = "";
    private Character? _character;
    private int _frame;

    /// <summary>Whether the HUD and overlay are there.</summary>
    [Params(false, true)]
    public bool Hud;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = HeadlessRun.QuietRuntime(out _dir);
        new GameObject("Camera").AddComponent<Camera>();
        var player = new GameObject("Player");
        player.transform.position = new Vector3(17.5f, 40.25f, -3f);
        if (Hud)
        {
            _character = PickupTemplates.AddSurvival(player);
            var hud = new GameObject("World HUD");
            hud.AddComponent<Crosshair>();
            hud.AddComponent<FrameRateDisplay>();
            var overlay = hud.AddComponent<DebugOverlay>();
            overlay.player = player.transform;
            overlay.view = player.transform;
            overlay.shown = true;
            hud.AddComponent<Hotbar>();
        }
        for (int i = 0; i < 10; i++) _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadlessRun.End(_runtime, _dir);
    }

    /// <summary>One frame; with the HUD, its hunger row changes.</summary>
    [Benchmark]
    public void Frame()
    {
        if (_character != null) _character.Hunger = ++_frame % 21;
        _character?.hud?.UpdateHunger();
        _runtime.Step(1f / 60f);
    }
}
