using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Drives the simulated advertising SDK each frame: the rewarded video's countdown and the free cursor while a card is up.</summary>
public sealed class SimulatedAdSdkHost : Component
{
    /// <summary>The SDK this object serves.</summary>
    internal SimulatedAdSdk? sdk;

    /// <inheritdoc/>
    public override void Update() => sdk?.Tick();

    /// <summary>After every update, so that nothing locks the cursor under an open card for the next frame.</summary>
    public override void LateUpdate() => sdk?.HoldCursor();
}
