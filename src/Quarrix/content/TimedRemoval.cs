using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Destroys its object a fixed time of game time after it starts (placeholder animals use it).</summary>
public sealed class TimedRemoval : Component
{
    /// <summary>Seconds of game time until the object is destroyed.</summary>
    public float seconds = 120f;

    public override void Start() => Destroy(gameObject, seconds);
}
