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
