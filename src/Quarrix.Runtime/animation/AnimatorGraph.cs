namespace Quarrix.Runtime;

/// <summary>
/// The state graph an <see cref="Animator"/> runs: parameters, states and transitions. A graph is an asset: copies of
/// an object share it, while each animator keeps its own parameter values, current state and playback time.
/// </summary>
public sealed class AnimatorGraph
{
    /// <summary>The graph's name.</summary>
    public string name = "";

    /// <summary>Declared parameters; an animator sets only these.</summary>
    public readonly List<AnimatorParameter> parameters = new();

    /// <summary>The states.</summary>
    public readonly List<AnimatorState> states = new();

    /// <summary>The transitions; those from any state are checked first, then the current state's, each in list order.</summary>
    public readonly List<AnimatorTransition> transitions = new();

    /// <summary>The state an animator starts in; the first state when null.</summary>
    public AnimatorState? defaultState;

    /// <summary>Declares an int parameter. Returns this graph.</summary>
    public AnimatorGraph AddInt(string parameter, int defaultValue = 0)
    {
        parameters.Add(new AnimatorParameter(parameter, AnimatorParameterType.Int, defaultValue));
        return this;
    }

    /// <summary>Declares a trigger parameter. Returns this graph.</summary>
    public AnimatorGraph AddTrigger(string parameter)
    {
        parameters.Add(new AnimatorParameter(parameter, AnimatorParameterType.Trigger));
        return this;
    }

    /// <summary>Adds a state; <paramref name="loop"/> defaults to the clip's own flag.</summary>
    public AnimatorState AddState(string stateName, Clip? clip, float speed = 1f, bool? loop = null)
    {
        var s = new AnimatorState(stateName, clip, speed, loop);
        states.Add(s);
        return s;
    }

    /// <summary>Adds a transition from <paramref name="from"/> (null: from any state) to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }

    /// <summary>The state with this name, or null.</summary>
    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);

    /// <summary>The parameter with this name, or null.</summary>
    public AnimatorParameter? FindParameter(string parameter)
    {
        foreach (var p in parameters) if (p.name == parameter) return p;
        return null;
    }

    internal AnimatorState? StartState => defaultState ?? (states.Count > 0 ? states[0] : null);
}
