using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// Watches a streaming world frame by frame (tests and the walk benchmark share it): chunks generated more than once
/// in one life, animals and objects that exist twice on one spot, and holes around the player. A hole is a chunk
/// position the spawn pass handles (within the height range and the pass's diamond) that has no chunk with voxels,
/// or whose chunk has had voxels all round for a second and still no mesh. Inner positions (those the pass of the
/// chunk next door handles as well: one ring and one diamond step short of the range) must never be holes, since the
/// player reaches them only by crossing a border from a finished pass; the full range must have none whenever no pass
/// is running.
/// </summary>
public sealed class StreamingAudit : IDisposable
{
    /// <summary>Chunk fills by the generator seen, over all chunk lives.</summary>
    public int Generations => Lives + Regenerations;

    /// <summary>Chunk lives (chunk objects) seen with generated voxels.</summary>
    public int Lives { get; private set; }

    /// <summary>Generations beyond the first in one chunk's life.</summary>
    public int Regenerations { get; private set; }

    /// <summary>Distinct chunk positions generated at least once (a position may have several lives).</summary>
    public int ChunksGenerated => _generatedPositions.Count;

    /// <summary>Animals and objects created by the generator.</summary>
    public int PropsCreated { get; private set; }

    /// <summary>Frames in which a live animal or object shared its spawn spot and kind with another live one.</summary>
    public int DuplicatePropFrames { get; private set; }

    /// <summary>Most animals and objects alive at once.</summary>
    public int PeakPropsAlive { get; private set; }

    /// <summary>Animals and objects alive now.</summary>
    public int PropsAlive => _props.Count(p => !p.go.IsDestroyed);

    /// <summary>Frames with a hole among the inner positions.</summary>
    public int InnerHoleFrames { get; private set; }

    /// <summary>Idle frames (no pass running) with a hole anywhere in the range.</summary>
    public int IdleHoleFrames { get; private set; }

    /// <summary>The first hole seen, described.</summary>
    public string? FirstHole { get; private set; }

    /// <summary>Largest working set and managed heap seen, in bytes.</summary>
    public long PeakWorkingSet { get; private set; }

    /// <summary>Largest managed heap seen, in bytes.</summary>
    public long PeakHeap { get; private set; }

    /// <summary>Frames observed.</summary>
    public int Frames { get; private set; }

    private readonly HashSet<(int, int, int)> _generatedPositions = new();
    private readonly List<(GameObject go, string key)> _props = new();
    private readonly Dictionary<Chunk, int> _readySince = new();
    private readonly HashSet<string> _spots = new();

    /// <summary>Starts watching the generator's animals and objects.</summary>
    public StreamingAudit() => ExampleTerrainGeneratorWithTrees.Spawned = OnSpawned;

    private void OnSpawned(GameObject go)
    {
        PropsCreated++;
        var p = go.transform.position;
        _props.Add((go, go.name + "@" + MathF.Round(p.X, 2) + "," + MathF.Round(p.Y, 2) + "," + MathF.Round(p.Z, 2)));
    }

    /// <summary>Checks the world after a frame, around the chunk at <paramref name="player"/>.</summary>
    public void Observe(Vector3 player)
    {
        Frames++;
        foreach (var c in ChunkManager.Chunks.Values)
        {
            if (c.Generations == 0) continue;
            var i = c.ChunkIndex;
            _generatedPositions.Add((i.x, i.y, i.z));
            CountExtra(c);
        }

        _props.RemoveAll(p => p.go.IsDestroyed);
        PeakPropsAlive = Math.Max(PeakPropsAlive, _props.Count);
        _spots.Clear();
        foreach (var (_, key) in _props)
            if (!_spots.Add(key)) { DuplicatePropFrames++; break; }

        var origin = Engine.PositionToChunkIndex(player);
        int range = Engine.ChunkSpawnDistance;
        bool idle = ChunkManager.Initialized && Engine.ChunkManagerInstance is { Done: true } && ChunkManager.ChunkUpdateQueue.Count == 0;
        if (HasHole(origin, range - 1, range * 1.3f - 1)) InnerHoleFrames++;
        if (idle && HasHole(origin, range, range * 1.3f)) IdleHoleFrames++;

        if (Frames % 30 == 0)
        {
            foreach (var gone in _readySince.Keys.Where(c => c.IsDestroyed).ToList()) _readySince.Remove(gone);
            PeakHeap = Math.Max(PeakHeap, GC.GetTotalMemory(false));
            PeakWorkingSet = Math.Max(PeakWorkingSet, Environment.WorkingSet);
        }
    }

    // Keyed weakly, so that the audit keeps no removed chunk alive.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Chunk, System.Runtime.CompilerServices.StrongBox<int>> _extraCounted = new();

    private void CountExtra(Chunk c)
    {
        int extra = c.Generations - 1;
        if (!_extraCounted.TryGetValue(c, out var counted))
        {
            Lives++;
            counted = new System.Runtime.CompilerServices.StrongBox<int>(0);
            _extraCounted.Add(c, counted);
        }
        if (extra > counted.Value)
        {
            Regenerations += extra - counted.Value;
            counted.Value = extra;
        }
    }

    private bool HasHole(Index o, int range, float diamond)
    {
        if (range < 0) return false;
        bool hole = false;
        for (int x = o.x - range; x <= o.x + range; x++)
        for (int y = o.y - range; y <= o.y + range; y++)
        for (int z = o.z - range; z <= o.z + range; z++)
        {
            if (Math.Abs(y) > Engine.HeightRange || !(Math.Abs(o.x - x) + Math.Abs(o.z - z) < diamond)) continue;
            var c = ChunkManager.GetChunkComponent(x, y, z);
            if (c is null || c.IsDestroyed || !c.VoxelsDone)
            {
                Note(ref hole, x, y, z, c is null ? "no chunk" : "no voxels");
                continue;
            }
            if (c.Empty || c.GetComponent<MeshFilter>()?.sharedMesh is not null)
            {
                _readySince.Remove(c);
                continue;
            }
            bool ready = true;
            for (int d = 0; d < 6 && ready; d++)
            {
                var n = ChunkManager.GetChunkComponent(x + DirectionExtensions.StepX[d], y + DirectionExtensions.StepY[d], z + DirectionExtensions.StepZ[d]);
                ready = n is not null && n.VoxelsDone;
            }
            if (!ready) { _readySince.Remove(c); continue; }
            if (!_readySince.TryGetValue(c, out int since)) _readySince[c] = Frames;
            else if (Frames - since > 60) Note(ref hole, x, y, z, "no mesh");
        }
        return hole;
    }

    private void Note(ref bool hole, int x, int y, int z, string what)
    {
        hole = true;
        FirstHole ??= $"frame {Frames}: chunk {x},{y},{z}: {what}";
    }

    /// <summary>The figures in one line.</summary>
    public string Summary() =>
        $"{Frames} frames; {Lives} chunk lives generated {Generations} times ({Regenerations} regenerations) on {ChunksGenerated} positions; "
        + $"{PropsCreated} animals and objects created, peak {PeakPropsAlive} alive, {DuplicatePropFrames} frames with a duplicate; "
        + $"{InnerHoleFrames} frames with an inner hole, {IdleHoleFrames} idle frames with a hole{(FirstHole is null ? "" : " (first: " + FirstHole + ")")}; "
        + $"peak working set {PeakWorkingSet / (1024 * 1024)} MiB, heap {PeakHeap / (1024 * 1024)} MiB";

    /// <inheritdoc/>
    public void Dispose() => ExampleTerrainGeneratorWithTrees.Spawned = null;
}
