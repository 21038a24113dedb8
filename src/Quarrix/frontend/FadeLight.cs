using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A prop that dims a light linearly from intensity 4 to 0 over <see cref="maxTime"/> seconds of game time.</summary>
public sealed class FadeLight : Component
{
    /// <summary>Intensity at the start of the fade.</summary>
    public const float StartIntensity = 4f;

    /// <summary>The light dimmed; nothing happens without one.</summary>
    public Light? lightToDim;

    /// <summary>Length of the fade in seconds.</summary>
    public float maxTime = 30f;

    /// <summary>Game time at which the fade ends.</summary>
    public float mEndTime;

    /// <summary>Game time at which the fade began.</summary>
    public float mStartTime;

    /// <summary>The fade begins now.</summary>
    public override void Awake()
    {
        mStartTime = Time.time;
        mEndTime = mStartTime + maxTime;
    }

    /// <summary>Sets the light's intensity for the current game time.</summary>
    public override void Update()
    {
        if (lightToDim is not { IsDestroyed: false } light) return;
        float span = mStartTime - mEndTime;
        // A zero-length fade is over at once.
        float t = span == 0 ? 0 : Math.Clamp((Time.time - mEndTime) / span, 0f, 1f);
        light.intensity = StartIntensity * t;
    }
}
