namespace Quarrix.Runtime;

/// <summary>The physics world of one runtime: bodies, static mesh colliders, triggers and ray casts.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal void FixedStep(float dt) { }

    internal void DeliverTriggers() { }

    /// <inheritdoc/>
    public void Dispose() { }
}
