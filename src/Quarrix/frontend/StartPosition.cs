using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Puts its object above the ground of the world's origin column once that ground is known: the object holds at a
/// safe height, the column (0, *, 0) is read from the top of the spawn range downwards as its chunks get voxels
/// (moving the object down when the search leaves the spawned range), and the object then goes
/// <see cref="heightAboveGround"/> above the top of the highest non-empty block.
/// </summary>
public sealed class StartPosition : Component
{
    /// <summary>Where the object waits while the ground is not known yet (above the highest hills and trees).</summary>
    public Vector3 holdPosition = new(0f, 48f, 0f);

    /// <summary>Units between the top face of the highest block and the object.</summary>
    public float heightAboveGround = 2f;

    /// <summary>Start high above the ground, looking down at about 45°, instead of standing on it.</summary>
    public bool fromAbove;

    /// <summary>Stand level on the ground (a body that turns only about the vertical), instead of looking 10° down.</summary>
    public bool level;

    /// <summary>Height above the ground and distance back for <see cref="fromAbove"/>.</summary>
    public float aboveHeight = 28f;

    /// <summary>True once the object has been placed.</summary>
    public bool Placed { get; private set; }

    /// <summary>World height of the highest non-empty block of the origin column, once placed (null: none found).</summary>
    public int? GroundTop { get; private set; }

    private int _probe = int.MinValue;

    /// <summary>Moves the object to the hold position and turns off its camera controls until placed.</summary>
    public override void Awake()
    {
        transform.position = holdPosition;
        if (GetComponent<SpectatorCamera>() is { } cam) cam.controlsEnabled = false;
    }

    /// <summary>Moves the object to the hold position (fields are set after creation).</summary>
    public override void Start() => transform.position = holdPosition;

    /// <summary>Advances the search by as far as the spawned chunks allow.</summary>
    public override void Update()
    {
        if (Placed || !Engine.Initialized || !ChunkManager.Initialized) return;
        int s = Engine.ChunkSideLength;
        int range = Engine.ChunkSpawnDistance;
        if (s < 1 || range < 1) { Place(null); return; }
        int hr = Engine.HeightRange;
        if (_probe == int.MinValue)
            _probe = Math.Min(hr, Engine.PositionToChunkIndex(holdPosition).y + range);

        while (_probe >= -hr)
        {
            if (!ColumnReady(_probe, range)) { FollowProbe(_probe, s, range); return; }
            int? top = HighestBlock(_probe, s);
            if (top is null) { _probe--; continue; }
            // A tree rooted in the chunk below may reach into this one: that chunk must have its voxels too.
            if (_probe - 1 >= -hr && !ColumnReady(_probe - 1, range)) { FollowProbe(_probe - 1, s, range); return; }
            int? above = _probe + 1 <= hr ? HighestBlock(_probe + 1, s) : null;
            Place(above ?? HighestBlock(_probe, s));
            return;
        }
        Place(null);
    }

    /// <summary>Whether the origin column's chunk at chunk height <paramref name="cy"/> and the spawned chunks around it have voxels.</summary>
    private static bool ColumnReady(int cy, int range)
    {
        float diamond = range * 1.3f;
        for (int dx = -1; dx <= 1; dx++)
        for (int dz = -1; dz <= 1; dz++)
        {
            // Only the chunks a spawn pass fills; others stay bare and never get voxels.
            if (Math.Abs(dx) > range || Math.Abs(dz) > range || Math.Abs(dx) + Math.Abs(dz) >= diamond) continue;
            var c = ChunkManager.GetChunkComponent(dx, cy, dz);
            if (c is null || c.IsDestroyed || !c.VoxelsDone) return false;
        }
        return true;
    }

    /// <summary>Keeps the object within spawn range of the chunk the search waits for.</summary>
    private void FollowProbe(int cy, int s, int range)
    {
        int at = Engine.PositionToChunkIndex(transform.position).y;
        if (Math.Abs(at - cy) <= range) return;
        var p = transform.position;
        transform.position = new Vector3(p.X, cy * s + s / 2, p.Z);
    }

    /// <summary>World height of the highest non-empty voxel of column (0, 0) in the chunk at chunk height <paramref name="cy"/>.</summary>
    private static int? HighestBlock(int cy, int s)
    {
        var c = ChunkManager.GetChunkComponent(0, cy, 0);
        if (c is null || c.IsDestroyed || !c.VoxelsDone || c.Empty) return null;
        for (int y = s - 1; y >= 0; y--)
            if (c.GetVoxelSimple(0, y, 0) != 0) return cy * s + y;
        return null;
    }

    private void Place(int? top)
    {
        Placed = true;
        GroundTop = top;
        float ground = top is { } t ? t + 0.5f : holdPosition.Y - heightAboveGround;
        if (top is null) Log.Warning("View: no ground found in the origin column; the camera starts at its waiting height.");
        if (fromAbove)
        {
            // Back and up by the same amount, looking down at 45° at the origin.
            transform.position = new Vector3(0f, ground + aboveHeight, -aboveHeight);
            transform.rotation = MathUtil.FromEulerDegrees(new Vector3(45f, 0f, 0f));
        }
        else
        {
            transform.position = new Vector3(0f, ground + heightAboveGround, 0f);
            transform.rotation = level ? Quaternion.Identity : MathUtil.FromEulerDegrees(new Vector3(10f, 0f, 0f));
        }
        if (GetComponent<SpectatorCamera>() is { } cam)
        {
            cam.SyncFromRotation();
            cam.controlsEnabled = true;
        }
    }
}
