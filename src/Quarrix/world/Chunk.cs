using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A chunk: owns S³ voxels, knows its six neighbours, and carries the flags of its life.</summary>
public partial class Chunk : Component
{
    /// <summary>
    /// Block ids, element x + y·S + z·S²; all 0 at creation. Read it freely; write through the setters or
    /// <see cref="GetWritableVoxelData"/>, since it may be an array shared with other chunks (<see cref="VoxelsShared"/>).
    /// </summary>
    public ushort[] VoxelData = Array.Empty<ushort>();

    /// <summary>The chunk's index in chunk units.</summary>
    public Index ChunkIndex = new(0, 0, 0);

    /// <summary>Linked neighbours in <see cref="Direction"/> order; null while a neighbour is not linked.</summary>
    public Chunk?[] NeighborChunks = new Chunk?[6];

    /// <summary>The chunk holds only empty voxels (set when its voxels are made; writing a block clears it).</summary>
    public bool Empty;

    /// <summary>True from creation until the update queue has processed the chunk.</summary>
    public bool Fresh = true;

    /// <summary>The chunk removes itself after the chunk timeout (server-side chunks for remote players).</summary>
    public bool EnableTimeout
    {
        get => _enableTimeout;
        set { _enableTimeout = value; if (value) ListForAfterUpdate(); }
    }

    /// <summary>The chunk builds no meshes.</summary>
    public bool DisableMesh;

    /// <summary>The chunk saves (when saving is on) and destroys itself in its after-update step.</summary>
    public bool FlaggedToRemove
    {
        get => _flaggedToRemove;
        set { _flaggedToRemove = value; if (value) ListForAfterUpdate(); }
    }

    /// <summary>Seconds accumulated while the timeout applies.</summary>
    public float Lifetime;

    /// <summary>The chunk's meshes must be rebuilt.</summary>
    public bool FlaggedToUpdate
    {
        get => _flaggedToUpdate;
        set { _flaggedToUpdate = value; if (value) ListForAfterUpdate(); }
    }

    private bool _enableTimeout, _flaggedToRemove, _flaggedToUpdate;

    /// <summary>The voxels have been generated, loaded or received; never cleared.</summary>
    public bool VoxelsDone
    {
        get => _voxelsDone;
        set
        {
            bool news = value && !_voxelsDone;
            _voxelsDone = value;
            // This chunk and the chunks beside it, if waiting for their neighbours' voxels, look again at the end of the frame.
            if (news) RaiseNeighbourVoxels();
            if (news && !Empty) FilledCount++;
        }
    }

    private bool _voxelsDone;

    /// <summary>
    /// Raised when this chunk or a chunk beside it gets its voxels, and when a chunk beside it goes: the chunk's task
    /// waiting to be queued for its first mesh looks at its neighbours again at the end of that frame. Only the six
    /// chunks around a change wake, however many wait along the rim.
    /// </summary>
    internal readonly FrameSignal NeighbourVoxels = new();

    /// <summary>Chunks given voxels that are not all air, meshed for the first time, and mesh rebuilds, since the process
    /// started (the soak reports their growth; counting them keeps it from walking every chunk every frame).</summary>
    internal static long FilledCount, FirstMeshedCount, RebuildTotal;

    // The chunks beside are found by position, not by the links, which may be set on one side only.
    private void RaiseNeighbourVoxels()
    {
        NeighbourVoxels.Raise();
        var i = ChunkIndex;
        for (int d = 0; d < 6; d++)
            ChunkManager.GetChunkComponent(i.x + DirectionExtensions.StepX[d], i.y + DirectionExtensions.StepY[d], i.z + DirectionExtensions.StepZ[d])
                ?.NeighbourVoxels.Raise();
    }

    /// <summary>S, copied at creation.</summary>
    public int SideLength;

    /// <summary>S × S.</summary>
    public int SquaredSideLength;

    /// <summary>The mesh builder on the same object.</summary>
    public ChunkMeshCreator? MeshCreator;

    /// <summary>Template of the holder of an additional render mesh.</summary>
    public GameObject? MeshContainer;

    /// <summary>Template of the holder of the non-colliding collider mesh.</summary>
    public GameObject? ChunkCollider;

    /// <summary>Voxel data requests a client has sent and not yet seen answered.</summary>
    public static int CurrentChunkDataRequests;

    /// <summary>A task waits to queue this chunk once its neighbours have voxels (at most one at a time).</summary>
    internal bool WaitingForQueue;

    /// <summary>
    /// The voxels are the terrain generator's and nothing else has written them since: trees of neighbours that are
    /// generated later may still grow into them. False for loaded or received voxels and after any edit.
    /// </summary>
    internal bool GeneratedUnchanged;

    /// <summary>Loose objects the generator placed on this chunk; they go with it.</summary>
    internal List<GameObject>? Props;

    /// <summary>Times the terrain generator has filled this chunk (diagnostics and tests).</summary>
    internal int Generations;

    /// <summary>Mesh rebuilds this chunk has run (diagnostics and tests).</summary>
    internal int RebuildCount;

    /// <summary>Rebuilds of all chunks so far, and the number of this chunk's latest (diagnostics and tests).</summary>
    internal static int RebuildSequence;

    /// <summary>The value of <see cref="RebuildSequence"/> at this chunk's latest rebuild.</summary>
    internal int LastRebuild;

    /// <summary>Saves this chunk has handed to the persistence (diagnostics and tests).</summary>
    internal int SaveCount;

    /// <summary>Creation: index from the position, registration, the shared all-empty voxels, its place in the world.</summary>
    public override void Awake()
    {
        ChunkIndex = new Index(transform.position);
        SideLength = Engine.ChunkSideLength;
        SquaredSideLength = SideLength * SideLength;
        NeighborChunks = new Chunk?[6];
        MeshCreator = GetComponent<ChunkMeshCreator>();
        Fresh = true;
        CreationSerial = ++s_creationSerial;
        ChunkManager.RegisterChunk(this);
        ShareVoxels(0);
        var p = ChunkIndex.ToVector3() * SideLength;
        var scale = transform.localScale;
        transform.position = new Vector3(p.X * scale.X, p.Y * scale.Y, p.Z * scale.Z);
    }

    /// <summary>
    /// At destruction the chunk leaves the registry and its neighbours' links: a link to a destroyed chunk would
    /// send border writes into it, where they are lost, and would keep a chunk later created at its place unlinked.
    /// </summary>
    public override void OnDestroy()
    {
        ChunkManager.UnregisterChunk(this);
        VisibilityWalk.Shared.Remove(gameObject);
        if (Props is not null)
            foreach (var p in Props)
                if (!p.IsDestroyed) Destroy(p);
        for (int d = 0; d < 6; d++)
        {
            var n = NeighborChunks[d];
            int o = (d & 1) == 0 ? d + 1 : d - 1;
            if (n is not null && ReferenceEquals(n.NeighborChunks[o], this)) n.NeighborChunks[o] = null;
        }
        // A neighbour that waited for this chunk's voxels no longer counts it.
        RaiseNeighbourVoxels();
    }
}
