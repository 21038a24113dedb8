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
            for (int i = 0; i < _candidates.Count; i++)
            {
                var t = _candidates[i];
                if (!t.isTrigger) continue;
                var (tmin, tmax) = _candidateBounds[i];
                _triggerMeshes.Clear();
                if (t.body != null) MeshesNear(tmin, tmax, _triggerMeshes);
                // Primitives and nearby meshes are met in serial order, so events keep the order of registration.
                int j = 0, k = 0;
                while (j < _candidates.Count || k < _triggerMeshes.Count)
                {
                    Collider o;
                    Vector3 omin, omax;
                    if (k < _triggerMeshes.Count && (j == _candidates.Count || _triggerMeshes[k].serial < _candidates[j].serial))
                    {
                        o = _triggerMeshes[k++];
                        (omin, omax) = (o.boundsMin, o.boundsMax);
                    }
                    else
                    {
                        o = _candidates[j];
                        (omin, omax) = _candidateBounds[j++];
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
