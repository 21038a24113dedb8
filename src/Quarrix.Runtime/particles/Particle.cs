using System.Numerics;

namespace Quarrix.Runtime.Particles;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 position;

    /// <summary>World velocity, units per second.</summary>
    public Vector3 velocity;

    /// <summary>Seconds of game time since it was emitted.</summary>
    public float age;

    /// <summary>Seconds it lives in all.</summary>
    public float lifetime;

    /// <summary>Share of its life gone, 0 at emission and 1 at its end.</summary>
    public readonly float Life => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}
