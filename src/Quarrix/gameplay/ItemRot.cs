using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Spins its object slowly about the object's own up axis; the base of the pickups.</summary>
public class ItemRot : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public const float DegreesPerSecond = 20f;

    /// <inheritdoc/>
    public override void Update() => transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.deltaTime, 0f));
}
