using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Drives the simulated advertising SDK each frame: the rewarded video's countdown and the free cursor while a card is up.</summary>
public sealed class SimulatedAdSdkHost : Component
{
    /// <summary>The SDK this object serves.</summary>
    internal SimulatedAdSdk? sdk;

    /// <summary>Escape closes an open card as its close button does (and goes no further); then the video's countdown.</summary>
    public override void Update()
    {
        if (sdk is { IsShowing: true } && TouchInput.EscapeDown())
        {
            TouchInput.TakeEscape();
            sdk.Close();
        }
        sdk?.Tick();
    }

    /// <summary>After every update, so that nothing locks the cursor under an open card for the next frame.</summary>
    public override void LateUpdate() => sdk?.HoldCursor();
}
