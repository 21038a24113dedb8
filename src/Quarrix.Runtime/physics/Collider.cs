using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Base of every collider. A collider belongs to the physics world while it is enabled on an active object. Without a
/// <see cref="Rigidbody"/> on its object or an ancestor it is static; otherwise it moves with that body.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and leave calls instead of blocking bodies; ray casts still hit it.</summary>
    public bool isTrigger;

    internal PhysicsWorld? world;
    internal int serial;
    internal Rigidbody? body;          // the body this collider moves with, or null when static
    internal bool simulated;           // last seen enabled on an active object
    internal Matrix4x4 pose;           // world matrix of the object (static colliders; refreshed on sync)
    internal Vector3 boundsMin, boundsMax;
    internal Jitter2.Collision.Shapes.RigidBodyShape? jitterShape; // while part of a body or a static primitive body
    internal int shapeVersion;
    internal bool dirty;               // waiting in the world's list of mesh colliders to sync
    private PoseLink[] _chain = Array.Empty<PoseLink>();
    private int _chainLength;

    private struct PoseLink
    {
        public Transform transform;
        public Vector3 position, scale;
        public Quaternion rotation;
    }

    /// <summary>
    /// True when the local poses of this object and its ancestors differ from the last call (which recorded them).
    /// Comparing the raw local fields is much cheaper than building the world matrix every frame.
    /// </summary>
    internal bool PoseChanged()
    {
        int n = 0;
        bool changed = false;
        for (var t = transform; t != null; t = t.parent, n++)
        {
            if (n == _chain.Length) Array.Resize(ref _chain, Math.Max(4, n * 2));
            ref var link = ref _chain[n];
            if (n >= _chainLength || link.transform != t || link.position != t.localPosition || link.rotation != t.localRotation || link.scale != t.localScale)
            {
                changed = true;
                link.transform = t; link.position = t.localPosition; link.rotation = t.localRotation; link.scale = t.localScale;
            }
        }
        if (n != _chainLength) changed = true;
        _chainLength = n;
        return changed;
    }

    /// <summary>The object's pose, active state or this collider's enabled flag may have changed.</summary>
    internal void SceneChanged() => world?.MarkDirty(this);

    internal override void EnabledChanged() => SceneChanged();

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody => body;

    /// <inheritdoc/>
    public override void Awake() => RuntimeHost.Current?.Physics.Add(this);

    /// <inheritdoc/>
    public override void OnDestroy() => world?.Remove(this);

    /// <summary>World-space bounds of the collider at the object's current pose.</summary>
    internal abstract void ComputeBounds(in Matrix4x4 m, out Vector3 min, out Vector3 max);

    /// <summary>Analytic ray test in world space; <paramref name="dir"/> is unit length.</summary>
    internal abstract bool Raycast(in Matrix4x4 m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>A fingerprint of the shape parameters, to notice edits after creation.</summary>
    internal abstract int ShapeVersion();
}
