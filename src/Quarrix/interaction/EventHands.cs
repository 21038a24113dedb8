using Quarrix.Runtime;

namespace Quarrix;

/// <summary>On the animated hand model: passes the digging clip's swing to the player two levels up.</summary>
public sealed class EventHands : Component
{
    /// <summary>The "OnSwing" event of the digging clip.</summary>
    public void OnSwing() => transform.parent?.parent?.gameObject.GetComponent<CharControl>()?.OnSwing();
}
