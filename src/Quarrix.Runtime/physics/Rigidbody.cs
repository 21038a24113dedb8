using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// A simulated body. The colliders on its object and on descendants without a body of their own move with it.
/// Each fixed step the body's pose is written to the transform; moving the transform by code teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Whether gravity (0, −9.81, 0) pulls the body.</summary>
    public bool useGravity = true;

    /// <summary>Locks the body's rotation; only translation is simulated.</summary>
    public bool freezeRotation;

    /// <summary>A kinematic body follows its transform and pushes dynamic bodies, but is not pushed.</summary>
    public bool isKinematic;

    /// <summary>The body was kinematic at the previous physics sync.</summary>
    internal bool wasKinematic;

    /// <summary>Mass in kilograms (positive).</summary>
    public float mass = 1f;

    internal PhysicsWorld? world;
    internal Jitter2.Dynamics.RigidBody? body;
    internal readonly List<Collider> colliders = new();
    internal bool shapesDirty = true;
    internal bool simulated;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation;
    internal (bool, bool, bool, float) lastSettings;
    internal Vector3 velocityStore;

    /// <summary>Linear velocity in world units per second. Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => body != null ? PhysicsWorld.ToV(body.Velocity) : velocityStore;
        set
        {
            velocityStore = value;
            if (body != null && body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                body.Velocity = PhysicsWorld.ToJ(value);
                if (value != Vector3.Zero && !body.IsActive) body.SetActivationState(true);
            }
        }
    }

    /// <summary>True while the body is asleep (at rest, not simulated until something touches it).</summary>
    public bool IsSleeping() => body != null && !body.IsActive;

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    /// <inheritdoc/>
    public override void Awake() => RuntimeHost.Current?.Physics.Add(this);

    /// <inheritdoc/>
    public override void OnDestroy() => world?.Remove(this);
}
