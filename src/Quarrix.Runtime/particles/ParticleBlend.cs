namespace Quarrix.Runtime.Particles;

/// <summary>How a particle's quad mixes with what lies behind it.</summary>
public enum ParticleBlend
{
    /// <summary>Adds its light (sparks, fire, magic): order does not matter and dark parts vanish.</summary>
    Additive,

    /// <summary>Covers by its alpha (smoke, dust).</summary>
    Alpha,
}
