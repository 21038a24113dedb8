using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarrix.Runtime;

/// <summary>
/// The physics world of one runtime. Jitter2 simulates the bodies, their contacts with each other and with static
/// primitive colliders, sleeping and the solver. Static mesh colliders live in our own grid index: ray casts walk it,
/// and before each step the triangles near every awake body are turned into contacts for Jitter2.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private readonly HashSet<Collider> _colliders = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshCollider> _meshes = new();
    private readonly List<Collider> _primitives = new(); // every collider but the mesh colliders, in serial order
    private readonly StaticMeshIndex _meshIndex = new();
    private readonly List<MeshCollider> _dirtyMeshes = new(); // mesh colliders whose pose or active state may have changed
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private int _serial;
    private int _syncedFrame = -1;
    private bool _disposed;

    internal PhysicsWorld()
    {
        _world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        _world.BroadPhaseFilter = new LayerFilter(this);
    }

    /// <summary>Number of bodies in the simulation (for diagnostics).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies awake in the simulation, with the names of their objects (for diagnostics).</summary>
    internal IEnumerable<string> AwakeBodies() => _bodies.Where(b => b.body is { IsActive: true }).Select(b => b.gameObject.name);

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- registration ----

    internal void Add(Collider c)
    {
        if (_disposed || c.world == this || c.IsDestroyed) return;
        c.world = this;
        c.serial = ++_serial;
        c.simulated = false;
        _colliders.Add(c);
        if (c is MeshCollider m) { _meshes.Add(m); m.BuildGrid(); m.dirty = false; MarkDirty(m); }
        else { _primitives.Add(c); AttachToBody(c); }
        _syncedFrame = -1;
    }

    internal void Remove(Collider c)
    {
        if (c.world != this) return;
        DropTriggerPairs(c);
        if (c.body != null) { c.body.colliders.Remove(c); c.body.shapesDirty = true; c.body = null; c.jitterShape = null; }
        RemoveStaticShape(c);
        if (c is MeshCollider m)
        {
            RemoveInSerialOrder(_meshes, m);
            _meshIndex.Remove(m);
            DropContactBody(m);
        }
        else RemoveInSerialOrder(_primitives, c);
        _colliders.Remove(c);
        c.world = null;
        c.simulated = false;
    }

    // The lists are in serial order (serials only grow), so the collider is found by a binary search: a far view
    // removes thousands of chunk colliders.
    private static void RemoveInSerialOrder<T>(List<T> list, T c) where T : Collider
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int serial = list[mid].serial;
            if (serial == c.serial)
            {
                if (ReferenceEquals(list[mid], c)) list.RemoveAt(mid);
                else list.Remove(c);
                return;
            }
            if (serial < c.serial) lo = mid + 1; else hi = mid - 1;
        }
        list.Remove(c);
    }

    internal void Add(Rigidbody rb)
    {
        if (_disposed || rb.world == this || rb.IsDestroyed) return;
        rb.world = this;
        _bodies.Add(rb);
        // Colliders already on this object or its descendants now move with the body.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.world == this && c is not MeshCollider) AttachToBody(c);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.world != this) return;
        foreach (var c in rb.colliders) { c.body = null; c.jitterShape = null; c.simulated = false; }
        rb.colliders.Clear();
        DropBody(rb);
        _bodies.Remove(rb);
        rb.world = null;
    }

    private void AttachToBody(Collider c)
    {
        Rigidbody? found = null;
        for (var t = c.transform; t != null && found == null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.world == this) found = rb;
        }
        if (found == c.body) return;
        if (c.body != null) { c.body.colliders.Remove(c); c.body.shapesDirty = true; c.jitterShape = null; }
        RemoveStaticShape(c);
        c.body = found;
        c.simulated = false;
        if (found != null) { found.colliders.Add(c); found.shapesDirty = true; }
    }

    internal void MeshRebuilt(MeshCollider m)
    {
        // Contacts with the old triangles are stale: drop them and wake whatever rested there.
        WakeBodiesNear(m.boundsMin, m.boundsMax);
        DropContactBody(m);
        m.ComputeBounds(m.pose, out m.boundsMin, out m.boundsMax);
        Reindex(m);
        WakeBodiesNear(m.boundsMin, m.boundsMax);
        _syncedFrame = -1;
    }

    /// <summary>Files a mesh collider in the static index under its current bounds, or takes it out when it is not simulated.</summary>
    private void Reindex(MeshCollider m) => _meshIndex.Update(m, m.world == this && m.simulated && m.grid.TriangleCount > 0);

    /// <summary>
    /// The simulated mesh colliders whose bounds meet the box, in serial order, into <paramref name="into"/>: from the
    /// static index, or from a scan of every mesh collider when the box is too large for it.
    /// </summary>
    internal void MeshesNear(Vector3 min, Vector3 max, List<MeshCollider> into)
    {
        if (_meshIndex.Query(min, max, into)) return;
        into.Clear();
        foreach (var m in _meshes)
            if (m.simulated && m.grid.TriangleCount > 0 && ShapeMath.Overlaps(min, max, m.boundsMin, m.boundsMax)) into.Add(m);
    }

    private void DropContactBody(MeshCollider m)
    {
        if (m.contactBody == null) return;
        if (!_disposed) _world.Remove(m.contactBody);
        m.contactBody = null;
    }

    private void WakeBodiesNear(Vector3 min, Vector3 max)
    {
        foreach (var rb in _bodies)
        {
            if (rb.body == null || rb.body.IsActive) continue;
            var p = ToV(rb.body.Position);
            if (ShapeMath.Overlaps(p - new Vector3(4), p + new Vector3(4), min, max)) rb.body.SetActivationState(true);
        }
    }

    // ---- keeping the world in step with the scene ----

    /// <summary>
    /// Queues a mesh collider for the next sync. Mesh colliders are many (one per chunk) and almost never change, so
    /// only those whose object moved, was reparented, activated or deactivated, or whose enabled flag changed are
    /// looked at; primitive and body colliders are few and are checked at every sync.
    /// </summary>
    internal void MarkDirty(Collider c)
    {
        if (c is not MeshCollider m || m.dirty || c.world != this) return;
        m.dirty = true;
        _dirtyMeshes.Add(m);
        _syncedFrame = -1;
    }

    /// <summary>Mesh colliders the last sync looked at (diagnostics, tests).</summary>
    internal int MeshesSyncedLastStep { get; private set; }

    /// <summary>Brings static colliders up to date with their objects (pose, active state, shape edits).</summary>
    private void SyncStatics()
    {
        _syncedFrame = Time.frameCount;
        for (int i = 0; i < _primitives.Count; i++) SyncCollider(_primitives[i], true);
        // Mesh colliders queued while this runs wait for the next sync.
        int count = _dirtyMeshes.Count;
        MeshesSyncedLastStep = count;
        for (int i = 0; i < count; i++)
        {
            var m = _dirtyMeshes[i];
            m.dirty = false;
            if (m.world == this) SyncCollider(m, false);
        }
        _dirtyMeshes.RemoveRange(0, count);
    }

    /// <summary>Brings one collider up to date; <paramref name="poll"/> first checks its transform chain for a change.</summary>
    private void SyncCollider(Collider c, bool poll)
    {
        bool active = c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy;
        if (c.body != null)
        {
            int v = c.ShapeVersion() ^ (c.isTrigger ? 0x5bd1e995 : 0);
            if (active != c.simulated || v != c.shapeVersion)
            {
                if (!active && c.simulated) DropTriggerPairs(c);
                c.body.shapesDirty = true;
                c.shapeVersion = v;
                c.simulated = active;
            }
            return;
        }
        if (!active)
        {
            if (c.simulated) { DropTriggerPairs(c); RemoveStaticShape(c); if (c is MeshCollider mm) DropContactBody(mm); }
            c.simulated = false;
            if (c is MeshCollider gone) _meshIndex.Remove(gone);
            return;
        }
        bool poseChanged = !poll || c.PoseChanged();
        int version = c.ShapeVersion() ^ (c.isTrigger ? 0x5bd1e995 : 0);
        if (c.simulated && !poseChanged && version == c.shapeVersion) return;
        var m = c.transform.localToWorldMatrix;
        bool changed = c.simulated && (m != c.pose || version != c.shapeVersion);
        // Whatever rested on the old shape wakes, so it notices the change.
        if (changed) WakeBodiesNear(c.boundsMin, c.boundsMax);
        c.pose = m;
        c.shapeVersion = version;
        c.simulated = true;
        c.ComputeBounds(m, out c.boundsMin, out c.boundsMax);
        if (changed) WakeBodiesNear(c.boundsMin, c.boundsMax);
        if (c is MeshCollider mesh) { if (changed) DropContactBody(mesh); Reindex(mesh); }
        else UpdateStaticShape(c);
    }

    internal void EnsureSynced()
    {
        if (_syncedFrame != Time.frameCount) SyncStatics();
    }

    internal void FixedStep(float dt)
    {
        if (_disposed) return;
        try
        {
            EnsureSynced();
            SyncBodies(dt);
            FeedMeshContacts(dt);
            _world.Step(dt, false);
            WriteBackBodies();
            UpdateTriggers();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A bad value from game code (a non-finite position, say) must not stop the frame loop.
            if (_failures++ < 3) Log.Error($"Physics: the fixed step failed: {e.Message}");
        }
    }

    private int _failures;

    /// <summary>Destroys the Jitter2 world; colliders and bodies stop being simulated.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _colliders) { c.world = null; c.jitterShape = null; c.simulated = false; }
        foreach (var rb in _bodies) { rb.world = null; rb.body = null; }
        _meshIndex.Clear();
        _dirtyMeshes.Clear();
        _colliders.Clear(); _meshes.Clear(); _primitives.Clear(); _bodies.Clear(); _shapeOwner.Clear();
        _pairs.Clear(); _events.Clear();
        _world.Dispose();
    }

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            if (!owner._shapeOwner.TryGetValue(a, out var ca) || !owner._shapeOwner.TryGetValue(b, out var cb)) return true;
            return !Layers.GetIgnoreLayerCollision(ca.gameObject.layer, cb.gameObject.layer);
        }
    }
}
