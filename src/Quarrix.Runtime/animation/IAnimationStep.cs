namespace Quarrix.Runtime;

/// <summary>A component the frame loop advances in its animation step (after tasks and timers, before the late updates).</summary>
internal interface IAnimationStep
{
    /// <summary>Advances playback by <paramref name="dt"/> seconds of scaled time, fires crossed events, poses the hierarchy.</summary>
    void StepAnimation(float dt);
}
