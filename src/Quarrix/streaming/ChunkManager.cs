using System.Diagnostics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The registry of live chunks and the builder of the world around the player: spawn passes, the mesh update
/// queue, and the per-frame time budget that paces both.
/// </summary>
public partial class ChunkManager : Component
{
    /// <summary>The chunk template.</summary>
    public GameObject? ChunkObject;

    /// <summary>True while no spawn pass is running.</summary>
    public bool Done;

    /// <summary>Origin of the spawn request that arrived while a pass was running.</summary>
    public Index? LastRequest;

    /// <summary>Per-frame time budget in seconds, 1 / TargetFPS.</summary>
    public float targetFrameDuration;

    /// <summary>
    /// Time chunk work (spawn pass and update queue) has spent in the current frame: it runs only while that work
    /// runs, so drawing and the other updates do not eat the work's slice.
    /// </summary>
    public Stopwatch frameStopwatch = new();

    /// <summary>1 when a request waits in <see cref="LastRequest"/>, otherwise 0.</summary>
    public int SpawnQueue;

    /// <summary>The update-queue frame task is running.</summary>
    public bool ProcessChunkQueueLoopActive;

    /// <summary>The registry: chunk index text → chunk.</summary>
    public static Dictionary<string, Chunk> Chunks = new();

    /// <summary>Chunks waiting for their mesh build, first in first out, without duplicates.</summary>
    public static List<Chunk> ChunkUpdateQueue = new();

    /// <summary>Chunks selected for removal by the latest spawn pass.</summary>
    public static List<Chunk> ChunksToDestroy = new();

    /// <summary>Removal saves done in the current frame.</summary>
    public static int SavesThisFrame;

    /// <summary>Chunks removed so far this frame; at most <see cref="MaxRemovalsPerFrame"/>, the rest go in later frames.</summary>
    internal static int RemovalsThisFrame;

    /// <summary>
    /// Most chunks removed in one frame. Removing a chunk (its objects, colliders and meshes) costs far more than
    /// flagging it, and a border crossing at a far view flags hundreds at once.
    /// </summary>
    internal const int MaxRemovalsPerFrame = 32;

    /// <summary>
    /// Chunks with a flag or a timeout for their after-update step, in the order listed; the rest need no step.
    /// </summary>
    internal static List<Chunk> AfterUpdateList = new();

    private readonly List<Chunk> _afterUpdateRun = new();

    /// <summary>A spawn pass is running.</summary>
    public static bool SpawningChunks;

    /// <summary>The running spawn pass must end at its next check.</summary>
    public static bool StopSpawning;

    /// <summary>The manager has finished its initialisation.</summary>
    public static bool Initialized;

    // The same registry keyed by the coordinates, so lookups by index need no text.
    private static Dictionary<(int, int, int), Chunk> _byIndex = new();

    /// <summary>Puts every static back to its value before any world scene (a fresh process).</summary>
    public static void ResetStatics()
    {
        Chunks = new Dictionary<string, Chunk>();
        _byIndex = new Dictionary<(int, int, int), Chunk>();
        ChunkUpdateQueue = new List<Chunk>();
        ChunksToDestroy = new List<Chunk>();
        SavesThisFrame = 0;
        RemovalsThisFrame = 0;
        AfterUpdateList = new List<Chunk>();
        SpawningChunks = false;
        StopSpawning = false;
        Initialized = false;
    }

    /// <summary>Initialisation before the first frame: budget, empty registry and queue, chunk scale.</summary>
    public override void Start()
    {
        targetFrameDuration = 1.0f / Engine.TargetFPS;
        Chunks = new Dictionary<string, Chunk>();
        _byIndex = new Dictionary<(int, int, int), Chunk>();
        ChunkUpdateQueue = new List<Chunk>();
        frameStopwatch = new Stopwatch();
        if (ChunkObject is not null)
        {
            var scale = ChunkObject.transform.localScale;
            Engine.ChunkScale = scale;
            var template = ChunkObject.GetComponent<Chunk>();
            if (template?.MeshContainer is { } container) container.transform.localScale = scale;
            if (template?.ChunkCollider is { } collider) collider.transform.localScale = scale;
        }
        Done = true;
        SpawningChunks = false;
        Initialized = true;
    }

    /// <summary>The world goes: the far regions go with it.</summary>
    public override void OnDestroy() => Regions.Clear();

    /// <summary>Files the chunk under the text form of its index.</summary>
    public static void RegisterChunk(Chunk chunk)
    {
        var i = chunk.ChunkIndex;
        Chunks[i.ToString()] = chunk;
        _byIndex[(i.x, i.y, i.z)] = chunk;
    }

    /// <summary>Removes the entry of the chunk's index.</summary>
    public static void UnregisterChunk(Chunk chunk)
    {
        var i = chunk.ChunkIndex;
        Chunks.Remove(i.ToString());
        _byIndex.Remove((i.x, i.y, i.z));
    }

    /// <summary>The registered chunk at a chunk index, or null.</summary>
    public static Chunk? GetChunkComponent(int x, int y, int z) => _byIndex.GetValueOrDefault((x, y, z));

    /// <summary>The registered chunk at a chunk index, or null.</summary>
    public static Chunk? GetChunkComponent(Index index) => GetChunkComponent(index.x, index.y, index.z);

    /// <summary>The scene object of the registered chunk, or null (a destroyed one counts as none).</summary>
    public static GameObject? GetChunk(int x, int y, int z)
    {
        var c = GetChunkComponent(x, y, z);
        return c is null || c.IsDestroyed ? null : c.gameObject;
    }

    /// <summary>The scene object of the registered chunk, or null.</summary>
    public static GameObject? GetChunk(Index index) => GetChunk(index.x, index.y, index.z);

    /// <summary>The chunk object at the index, spawned (and queued, without voxels) when there is none.</summary>
    public static GameObject? SpawnChunk(int x, int y, int z) => GetChunk(x, y, z) ?? Engine.ChunkManagerInstance?.DoSpawnChunk(new Index(x, y, z));

    /// <summary>The chunk object at the index, spawned when there is none.</summary>
    public static GameObject? SpawnChunk(Index index) => SpawnChunk(index.x, index.y, index.z);

    /// <summary>As <see cref="SpawnChunk(int, int, int)"/>; a newly spawned chunk is timed and builds no meshes.</summary>
    public static GameObject? SpawnChunkFromServer(int x, int y, int z)
    {
        var existing = GetChunk(x, y, z);
        if (existing is not null) return existing;
        var created = Engine.ChunkManagerInstance?.DoSpawnChunk(new Index(x, y, z));
        if (created?.GetComponent<Chunk>() is { } chunk)
        {
            chunk.EnableTimeout = true;
            chunk.DisableMesh = true;
        }
        return created;
    }

    /// <summary>As <see cref="SpawnChunk(int, int, int)"/>; a newly spawned chunk is timed and builds no meshes.</summary>
    public static GameObject? SpawnChunkFromServer(Index index) => SpawnChunkFromServer(index.x, index.y, index.z);

    /// <summary>Requests a spawn pass around a chunk index.</summary>
    public static void SpawnChunks(int x, int y, int z) => Engine.ChunkManagerInstance?.TrySpawnChunks(x, y, z);

    /// <summary>Requests a spawn pass around a chunk index.</summary>
    public static void SpawnChunks(Index index) => SpawnChunks(index.x, index.y, index.z);

    /// <summary>Requests a spawn pass around the chunk of a world position.</summary>
    public static void SpawnChunks(float x, float y, float z) => SpawnChunks(new System.Numerics.Vector3(x, y, z));

    /// <summary>Requests a spawn pass around the chunk of a world position.</summary>
    public static void SpawnChunks(System.Numerics.Vector3 position) => SpawnChunks(Engine.PositionToChunkIndex(position));

    /// <summary>Creates one chunk object at the index and queues it; its voxels are not created here.</summary>
    private GameObject? DoSpawnChunk(Index index)
    {
        var chunk = CreateChunkObject(index.x, index.y, index.z);
        if (chunk is null) return null;
        AddChunkToUpdateQueue(chunk);
        return chunk.gameObject;
    }

    /// <summary>A new chunk from the template at the chunk index, with the manager's rotation.</summary>
    private Chunk? CreateChunkObject(int x, int y, int z)
    {
        if (ChunkObject is null) return null;
        var go = Instantiate(ChunkObject, new System.Numerics.Vector3(x, y, z), transform.rotation);
        return go.GetComponent<Chunk>();
    }
}
