using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quarrix.Runtime;

public sealed partial class PhysicsWorld
{
    // Pairs currently inside each other, keyed by the two serials (lower first). Kept here rather than taken from
    // Jitter2 contacts, so a body that falls asleep inside a trigger does not read as having left it.
    private readonly Dictionary<ulong, (Collider a, Collider b)> _pairs = new();
    private readonly HashSet<ulong> _seen = new();
    private readonly List<ulong> _gone = new();
    private readonly List<(Collider target, Collider other, bool enter)> _events = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<(Vector3 min, Vector3 max)> _candidateBounds = new();
    private readonly List<MeshCollider> _triggerMeshes = new();

    private static ulong PairKey(Collider a, Collider b)
        => a.serial < b.serial ? ((ulong)(uint)a.serial << 32) | (uint)b.serial : ((ulong)(uint)b.serial << 32) | (uint)a.serial;

    private void UpdateTriggers()
    {
        // Mesh colliders never act as the trigger side; the ones a body's trigger may touch come from the static
        // index, so the cost does not grow with the number of chunk colliders.
        _triggers.Clear(); _candidates.Clear(); _candidateBounds.Clear();
        foreach (var c in _primitives)
        {
            if (!c.simulated) continue;
            Vector3 min, max;
            if (c.body != null) c.ComputeBounds(c.transform.localToWorldMatrix, out min, out max);
            else { min = c.boundsMin; max = c.boundsMax; }
            if (c.isTrigger) _triggers.Add(c);
            _candidates.Add(c);
            _candidateBounds.Add((min, max));
        }
        _seen.Clear();
        if (_triggers.Count > 0)
        {
            // With many triggers, each meets only the primitives in the grid cells its bounds cover.
            bool grid = _triggers.Count >= GridFromTriggers;
            if (grid) GridCandidates();
            for (int i = 0; i < _candidates.Count; i++)
            {
                var t = _candidates[i];
                if (!t.isTrigger) continue;
                var (tmin, tmax) = _candidateBounds[i];
                _triggerMeshes.Clear();
                if (t.body != null) MeshesNear(tmin, tmax, _triggerMeshes);
                bool near = grid && CandidatesNear(tmin, tmax);
                int n = near ? _near.Count : _candidates.Count;
                // Primitives and nearby meshes are met in serial order, so events keep the order of registration.
                int p = 0, k = 0;
                while (p < n || k < _triggerMeshes.Count)
                {
                    Collider o;
                    Vector3 omin, omax;
                    int j = p < n ? (near ? _near[p] : p) : -1;
                    if (k < _triggerMeshes.Count && (j < 0 || _triggerMeshes[k].serial < _candidates[j].serial))
                    {
                        o = _triggerMeshes[k++];
                        (omin, omax) = (o.boundsMin, o.boundsMax);
                    }
                    else
                    {
                        o = _candidates[j];
                        (omin, omax) = _candidateBounds[j];
                        p++;
                    }
                    if (o == t) continue;
                    // A trigger pair is handled once, from the trigger with the lower serial.
                    if (o.isTrigger && o.serial < t.serial) continue;
                    if (t.body == null && o.body == null) continue;
                    if (t.body != null && t.body == o.body) continue;
                    if (!ShapeMath.Overlaps(tmin, tmax, omin, omax)) continue;
                    if (Layers.GetIgnoreLayerCollision(t.gameObject.layer, o.gameObject.layer)) continue;
                    if (!Touching(t, o, tmin, tmax)) continue;
                    ulong key = PairKey(t, o);
                    _seen.Add(key);
                    if (_pairs.TryAdd(key, (t, o))) { _events.Add((t, o, true)); _events.Add((o, t, true)); }
                }
            }
        }
        _gone.Clear();
        foreach (var (key, pair) in _pairs) if (!_seen.Contains(key)) _gone.Add(key);
        foreach (var key in _gone)
        {
            var (a, b) = _pairs[key];
            _pairs.Remove(key);
            _events.Add((a, b, false)); _events.Add((b, a, false));
        }
    }

    // The trigger grid: candidate indices by cell, for steps with at least GridFromTriggers triggers (below that the
    // plain pass over every candidate costs less than filling the grid).
    private const int GridFromTriggers = 8;
    private const float GridCell = 8f;
    private const int MostCellsPerBox = 27;
    private readonly Dictionary<(int, int, int), List<int>> _cells = new();
    private readonly List<List<int>> _cellPool = new();
    private readonly List<int> _large = new();
    private readonly List<int> _near = new();

    // The cells a box covers; false for a box too large (or too far out) to file cell by cell.
    private static bool CellRange(Vector3 min, Vector3 max, out (int x, int y, int z) a, out (int x, int y, int z) b)
    {
        a = b = default;
        const float limit = 1e7f;
        if (!(Math.Abs(min.X) < limit && Math.Abs(min.Y) < limit && Math.Abs(min.Z) < limit
              && Math.Abs(max.X) < limit && Math.Abs(max.Y) < limit && Math.Abs(max.Z) < limit)) return false;
        a = ((int)MathF.Floor(min.X / GridCell), (int)MathF.Floor(min.Y / GridCell), (int)MathF.Floor(min.Z / GridCell));
        b = ((int)MathF.Floor(max.X / GridCell), (int)MathF.Floor(max.Y / GridCell), (int)MathF.Floor(max.Z / GridCell));
        return (long)(b.x - a.x + 1) * (b.y - a.y + 1) * (b.z - a.z + 1) <= MostCellsPerBox;
    }

    private void GridCandidates()
    {
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _cellPool.Add(list);
        }
        _cells.Clear();
        _large.Clear();
        for (int i = 0; i < _candidates.Count; i++)
        {
            var (min, max) = _candidateBounds[i];
            if (!CellRange(min, max, out var a, out var b))
            {
                _large.Add(i);
                continue;
            }
            for (int x = a.x; x <= b.x; x++)
                for (int y = a.y; y <= b.y; y++)
                    for (int z = a.z; z <= b.z; z++)
                    {
                        if (!_cells.TryGetValue((x, y, z), out var list))
                        {
                            if (_cellPool.Count > 0)
                            {
                                list = _cellPool[^1];
                                _cellPool.RemoveAt(_cellPool.Count - 1);
                            }
                            else list = new List<int>();
                            _cells[(x, y, z)] = list;
                        }
                        list.Add(i);
                    }
        }
    }

    // Fills _near with the indices, ascending and once each, of the candidates that share a cell with the box (and
    // of those too large for cells); false for a box too large itself, which meets every candidate.
    private bool CandidatesNear(Vector3 min, Vector3 max)
    {
        _near.Clear();
        if (!CellRange(min, max, out var a, out var b)) return false;
        for (int x = a.x; x <= b.x; x++)
            for (int y = a.y; y <= b.y; y++)
                for (int z = a.z; z <= b.z; z++)
                    if (_cells.TryGetValue((x, y, z), out var list)) _near.AddRange(list);
        _near.AddRange(_large);
        _near.Sort();
        int kept = 0;
        for (int i = 0; i < _near.Count; i++)
            if (kept == 0 || _near[i] != _near[kept - 1]) _near[kept++] = _near[i];
        _near.RemoveRange(kept, _near.Count - kept);
        return true;
    }

    private bool Touching(Collider trigger, Collider other, Vector3 tmin, Vector3 tmax)
    {
        if (!PrimitiveSupport.Of(trigger, out var ts, out var tq, out var tp)) return false;
        if (other is MeshCollider mesh)
        {
            if (!Matrix4x4.Invert(mesh.pose, out var inv)) return false;
            ShapeMath.TransformBounds(inv, tmin, tmax, out var lmin, out var lmax);
            _triScratch.Clear();
            mesh.grid.Query(lmin, lmax, _triScratch);
            var identity = JQuaternion.Identity;
            var zero = JVector.Zero;
            foreach (int k in _triScratch)
            {
                var tri = new TriangleSupport(
                    ToJ(Vector3.Transform(mesh.grid.Vertex(k, 0), mesh.pose)),
                    ToJ(Vector3.Transform(mesh.grid.Vertex(k, 1), mesh.pose)),
                    ToJ(Vector3.Transform(mesh.grid.Vertex(k, 2), mesh.pose)));
                if (NarrowPhase.Overlap(tri, ts, identity, tq, zero, tp)) return true;
            }
            return false;
        }
        if (!PrimitiveSupport.Of(other, out var os, out var oq, out var op)) return false;
        return NarrowPhase.Overlap(ts, os, tq, oq, tp, op);
    }

    /// <summary>Ends every pair a leaving collider is in; only the side that stays is told.</summary>
    private void DropTriggerPairs(Collider c)
    {
        _gone.Clear();
        foreach (var (key, pair) in _pairs) if (pair.a == c || pair.b == c) _gone.Add(key);
        foreach (var key in _gone)
        {
            var (a, b) = _pairs[key];
            _pairs.Remove(key);
            var stay = a == c ? b : a;
            _events.Add((stay, c, false));
        }
    }

    /// <summary>Calls OnTriggerEnter / OnTriggerExit gathered by the fixed steps, in order, on live objects.</summary>
    internal void DeliverTriggers()
    {
        if (_events.Count == 0) return;
        var batch = _events.ToArray();
        _events.Clear();
        foreach (var (target, other, enter) in batch)
        {
            var go = target.gameObject;
            if (go == null || go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var comp in go.Components.ToArray())
            {
                if (comp.destroyed) continue;
                try
                {
                    if (enter) comp.OnTriggerEnter(other);
                    else comp.OnTriggerExit(other);
                }
                catch (Exception e) { Log.Error($"{comp.GetType().Name} on {go.name} failed: {e}"); }
            }
        }
    }
}
