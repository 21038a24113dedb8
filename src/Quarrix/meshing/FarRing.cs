using Quarrix.Runtime;

namespace Quarrix;

// Which form (near or far) each chunk's render mesh takes, and the rebuilds that put chunks crossing the near
// ring into the right form as the player moves, within the chunk work slice.
public partial class ChunkManager
{
    /// <summary>Far meshes on or off for this world; null until first asked, then read from <see cref="FarView.ReadSetting"/>.</summary>
    internal bool? FarMeshes;

    /// <summary>Near ring distance in chunks.</summary>
    internal int FarNearDistance = FarView.DefaultNearDistance;

    /// <summary>
    /// Ring distance in chunks beyond which far meshes are built from cells of 2 × 2 × 2 blocks; the cell doubles
    /// where the distance doubles.
    /// </summary>
    internal int FarCoarseDistance = FarView.DefaultCoarseDistance;

    /// <summary>Far chunks of cells this large or larger are drawn with their region (<see cref="FarRegions"/>).</summary>
    internal int FarBatchCell = FarView.DefaultBatchCell;

    /// <summary>The regions that draw the coarse far chunks together.</summary>
    internal readonly FarRegions Regions = new();

    private Index? _ringOrigin;
    private bool _ringActive;
    private readonly List<Chunk> _reform = new();
    // The registry as it was when the origin last moved, and how far the search for chunks to rebuild has got in it.
    private readonly List<Chunk> _reformScan = new();
    private int _reformScanned;

    /// <summary>Whether any chunk can be far: far meshes on, and a spawn distance beyond the near ring.</summary>
    internal bool FarActive => (FarMeshes ??= FarView.ReadSetting()) && Engine.ChunkSpawnDistance > FarNearDistance;

    /// <summary>Chunks still waiting to be rebuilt in their other form (diagnostics and tests).</summary>
    internal int ReformsWaiting => _reform.Count + (_reformScan.Count - _reformScanned);

    /// <summary>Whether the chunk lies beyond the near ring (a square of columns) around the origin of the latest pass.</summary>
    public static bool WantsFar(Chunk chunk) => WantedForm(chunk) > 0;

    /// <summary>
    /// The form the chunk's render mesh should take: 0 near, else the far mesh's cell size in blocks: 1 within
    /// <see cref="FarCoarseDistance"/>, then doubling each time the distance doubles, up to <see cref="FarView.LargestCell"/>.
    /// </summary>
    internal static int WantedForm(Chunk chunk)
    {
        var m = Engine.ChunkManagerInstance;
        if (m is null || m.IsDestroyed || !m.FarActive || m.LastPassOrigin is not { } o) return 0;
        int ring = RingDistance(chunk.ChunkIndex, o);
        if (ring <= m.FarNearDistance) return 0;
        int cell = 1;
        for (int d = m.FarCoarseDistance; ring > d && cell < FarView.LargestCell; d *= 2) cell *= 2;
        return cell;
    }

    // Across the ground only: the world is a few chunks high, and a body falls through the chunks under it faster
    // than it walks across them, so every chunk of the player's columns keeps its colliders.
    private static int RingDistance(Index a, Index b) => Math.Max(Math.Abs(a.x - b.x), Math.Abs(a.z - b.z));

    /// <summary>
    /// After a pass starts from a new origin (or far meshes come on or go off), rebuilds every meshed chunk whose form
    /// no longer fits its distance, nearest first (chunks coming near get their colliders first), within this frame's
    /// chunk work slice.
    /// </summary>
    private void ReformRing()
    {
        if (LastPassOrigin is not { } o) return;
        // A spawn distance lowered to the near ring (the settings apply at once) turns far meshes off: the far
        // chunks then go back to the near form.
        bool active = FarActive;
        if (!active && !_ringActive && _reform.Count == 0) return;
        // Collecting and sorting count as chunk work too: at long distances they visit tens of thousands of chunks.
        ResumeWork();
        try
        {
            if (active != _ringActive || _ringOrigin is null || _ringOrigin.x != o.x || _ringOrigin.y != o.y || _ringOrigin.z != o.z)
            {
                _ringActive = active;
                _ringOrigin = new Index(o.x, o.y, o.z);
                _reform.Clear();
                // The chunks are looked at over as many frames as the slice needs (a far view holds tens of thousands),
                // from a copy of the registry taken now.
                _reformScan.Clear();
                _reformScan.AddRange(Chunks.Values);
                _reformScanned = 0;
            }
            if (_reformScanned < _reformScan.Count)
            {
                while (_reformScanned < _reformScan.Count)
                {
                    var chunk = _reformScan[_reformScanned++];
                    if (NeedsReform(chunk)) _reform.Add(chunk);
                    if ((_reformScanned & 1023) == 0 && BudgetSpent) return;
                }
                _reformScan.Clear();
                _reformScanned = 0;
                // Farthest first in the list, so the nearest comes off its end.
                _reform.Sort((a, b) => RingDistance(b.ChunkIndex, o).CompareTo(RingDistance(a.ChunkIndex, o)));
            }
            while (_reform.Count > 0 && !BudgetSpent)
            {
                var chunk = _reform[^1];
                _reform.RemoveAt(_reform.Count - 1);
                if (NeedsReform(chunk)) chunk.MeshCreator!.RebuildMesh();
            }
        }
        finally
        {
            PauseWork();
        }
    }

    /// <summary>A chunk that was meshed (the queue is done with it) and shows the other form than it should.</summary>
    private static bool NeedsReform(Chunk chunk)
        => !chunk.IsDestroyed && chunk.MeshCreator is { initialized: true } mc && chunk.VoxelsDone && !chunk.Fresh
           && !chunk.Empty && !chunk.DisableMesh && mc.Form != WantedForm(chunk);
}
