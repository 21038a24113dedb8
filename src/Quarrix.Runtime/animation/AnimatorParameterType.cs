namespace Quarrix.Runtime;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A 32-bit integer, set with <see cref="Animator.SetInteger"/>.</summary>
    Int,

    /// <summary>A flag set with <see cref="Animator.SetTrigger"/> that stays set until a transition uses it.</summary>
    Trigger,
}
