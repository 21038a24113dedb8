using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The smallest animal behaviour: it finds its body and animation and removes its object two minutes after its first
/// frame. For templates that need nothing but that lifetime.
/// </summary>
public sealed class AICore : Component
{
    /// <summary>Behaviour states of a core animal (not used by any behaviour yet).</summary>
    public enum AIStatus
    {
        Idle = 0,
        Walk = 1,
    }

    /// <summary>The physics body of this object; looked up before the first frame.</summary>
    public Rigidbody? AIRig;

    /// <summary>The animation on this object or its nearest ancestor that has one; looked up before the first frame.</summary>
    public Animation? AIAnim;

    /// <inheritdoc/>
    public override void Start()
    {
        AIRig = GetComponent<Rigidbody>();
        AIAnim = GetComponentInParent<Animation>();
        Destroy(gameObject, MobsAI.Lifetime);
    }
}
