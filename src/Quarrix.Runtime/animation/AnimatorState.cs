namespace Quarrix.Runtime;

/// <summary>A state of an <see cref="AnimatorGraph"/>: the clip it plays, at what speed, and whether it loops.</summary>
public sealed class AnimatorState
{
    /// <summary>Creates a state; <paramref name="loop"/> defaults to the clip's own flag.</summary>
    public AnimatorState(string name, Clip? clip, float speed = 1f, bool? loop = null)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        this.loop = loop ?? clip?.loop ?? false;
    }

    /// <summary>The state's name (what <see cref="Animator.Play"/> and <see cref="Animator.IsInState"/> take).</summary>
    public string name;

    /// <summary>The clip played in this state, or null for a state that only waits.</summary>
    public Clip? clip;

    /// <summary>Playback speed in this state (multiplies the animator's speed); negative counts as 0.</summary>
    public float speed;

    /// <summary>Whether playback wraps at the clip's end; otherwise it holds the last pose.</summary>
    public bool loop;

    /// <inheritdoc/>
    public override string ToString() => name;
}
