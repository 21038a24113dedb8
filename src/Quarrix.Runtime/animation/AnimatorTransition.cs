namespace Quarrix.Runtime;

/// <summary>
/// A transition of an <see cref="AnimatorGraph"/> from one state (or from any state) to another, taken at once when all
/// its conditions hold. With an exit time it is taken only once the state has played that fraction of its clip,
/// measured from the state's start over all its passes; the time left over in that frame goes on in the next state.
/// The change is immediate (no cross-fade).
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        this.from = from;
        this.to = to;
    }

    /// <summary>The source state, or null for a transition from any state.</summary>
    public AnimatorState? from;

    /// <summary>The target state.</summary>
    public AnimatorState to;

    /// <summary>Every condition must hold; a transition without conditions needs an exit time.</summary>
    public readonly List<AnimatorCondition> conditions = new();

    /// <summary>Whether the transition waits for <see cref="exitTime"/>.</summary>
    public bool hasExitTime;

    /// <summary>Exit time as a fraction of the source state's clip length (1 = the end of the first pass).</summary>
    public float exitTime = 1f;

    /// <summary>For a transition from any state: whether it may restart the state it leads to while that state plays.</summary>
    public bool canTransitionToSelf;

    /// <summary>Adds an int condition. Returns this transition.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, int threshold)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Adds a trigger condition (the trigger is cleared when the transition is taken). Returns this transition.</summary>
    public AnimatorTransition WhenTriggered(string trigger)
    {
        conditions.Add(new AnimatorCondition(trigger, AnimatorConditionMode.Trigger));
        return this;
    }

    /// <summary>Sets an exit time, a fraction of the source clip's length. Returns this transition.</summary>
    public AnimatorTransition ExitAt(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}
