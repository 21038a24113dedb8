using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The obstacle sensor in front of an animal: a trigger volume on a child of the animal that tells <see cref="MobsAI"/>
/// whether something is in the way. One flag, not a count: any collider leaving clears it, even with another still inside.
/// </summary>
public sealed class MobAICollision : Component
{
    /// <summary>Something is inside the sensor's trigger volume.</summary>
    public bool isCollision;

    /// <inheritdoc/>
    public override void OnTriggerEnter(Collider other) => isCollision = true;

    /// <inheritdoc/>
    public override void OnTriggerExit(Collider other) => isCollision = false;
}
