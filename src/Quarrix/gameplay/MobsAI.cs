using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A wandering animal: it falls under physics, walks forward at a fixed speed, turns by a random angle every five
/// seconds, hops and backs off while its sensor reports an obstacle, plays its run clip, and removes itself two minutes
/// after its first frame or once it has fallen out of the world.
/// </summary>
public sealed class MobsAI : Component
{
    /// <summary>Behaviour states of an animal.</summary>
    public enum Mob
    {
        IDLE = 0,
        RUN = 1,
    }

    /// <summary>Forward speed while running, units per second.</summary>
    public const float WalkSpeed = 2f;

    /// <summary>Seconds between two turns.</summary>
    public const float TurnInterval = 5f;

    /// <summary>Turn angles are whole degrees in [<see cref="TurnMin"/>, <see cref="TurnMax"/>).</summary>
    public const int TurnMin = -150, TurnMax = 150;

    /// <summary>Upward speed while the sensor reports an obstacle, units per second.</summary>
    public const float HopSpeed = 2f;

    /// <summary>Below this world height the animal removes itself.</summary>
    public const float FallLimit = -100f;

    /// <summary>Seconds of game time from the first frame until the animal removes itself.</summary>
    public const float Lifetime = 120f;

    /// <summary>Name of the clip that shows the animal running.</summary>
    public const string RunClip = "run";

    /// <summary>The obstacle sensor: the first one on this object or its descendants; looked up before the first frame.</summary>
    public MobAICollision? collScript;

    /// <summary>The physics body of this object; looked up before the first frame.</summary>
    public Rigidbody? MobControll;

    /// <summary>The animation on this object or its nearest ancestor that has one; looked up before the first frame.</summary>
    public Animation? anim;

    /// <summary>Seconds left until the next turn; 0 at first, so the first step turns.</summary>
    public float timeChangeDirection;

    /// <summary>The behaviour state; an idle animal only turns in place.</summary>
    public Mob mob = Mob.RUN;

    /// <inheritdoc/>
    public override void Start()
    {
        MobControll = GetComponent<Rigidbody>();
        collScript = GetComponentInChildren<MobAICollision>();
        anim = GetComponentInParent<Animation>();
        Destroy(gameObject, Lifetime);
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (HeldOverFarGround()) return;
        if (timeChangeDirection <= 0)
        {
            transform.Rotate(0, GameRandom.Range(TurnMin, TurnMax), 0);
            timeChangeDirection = TurnInterval;
        }
        else timeChangeDirection -= Time.deltaTime;

        if (mob == Mob.RUN) Run();

        if (transform.position.Y < FallLimit) Destroy(gameObject);
    }

    /// <summary>
    /// Beyond the near ring the ground is drawn with far meshes and has no colliders, so an animal there would fall
    /// through it: it waits, held still, until the ring reaches it (its lifetime still runs).
    /// </summary>
    private bool HeldOverFarGround()
    {
        bool hold = Engine.ChunkManagerInstance is { IsDestroyed: false }
            && ChunkManager.GetChunkComponent(Engine.PositionToChunkIndex(transform.position))?.MeshCreator is { FarForm: true };
        if (MobControll != null && !MobControll.IsDestroyed && MobControll.isKinematic != hold)
        {
            MobControll.isKinematic = hold;
            if (hold) MobControll.velocity = Vector3.Zero;
        }
        return hold;
    }

    private void Run()
    {
        if (anim != null && !anim.IsDestroyed && !anim.IsPlaying(RunClip)) anim.Play();
        if (MobControll == null || MobControll.IsDestroyed) return;
        float vy = MobControll.velocity.Y;
        var w = Vector3.Transform(new Vector3(0, vy, WalkSpeed), transform.rotation);
        // While something is in front the animal rises and its walk along world z turns round, so it hops and swerves.
        MobControll.velocity = collScript != null && collScript.isCollision
            ? new Vector3(w.X, HopSpeed, -w.Z)
            : new Vector3(w.X, vy, w.Z);
    }
}
