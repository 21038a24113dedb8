namespace Quarrix.Runtime;

/// <summary>
/// Runs an <see cref="AnimatorGraph"/> on its object: int parameters and triggers choose transitions between clip
/// states. Each frame, in the animation step (after tasks and timers, before the late updates), an enabled animator on
/// an active object takes its transitions, advances by the scaled frame time × <see cref="speed"/> × the state's
/// speed, fires the clip events it crosses and poses the hierarchy from the clip's curves.
/// </summary>
/// <remarks>
/// The graph is shared with every copy of the object; parameter values, triggers, the current state and its time
/// belong to this animator and start afresh in each copy (from the graph's defaults, in its default state).
/// </remarks>
public sealed class Animator : Component, IAnimationStep
{
    // A graph whose transitions keep firing without time passing (a loop of exit-time-0 states) stops here each frame.
    private const int MaxTransitionsPerStep = 8;

    /// <summary>The state graph; assigning another graph starts it afresh.</summary>
    public AnimatorGraph? graph;

    /// <summary>Playback speed multiplier of the whole animator.</summary>
    public float speed = 1f;

    private AnimatorGraph? _bound;
    private AnimatorState? _state;
    private readonly ClipPlayer _player = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly HashSet<string> _triggers = new();
    private readonly HashSet<string> _warned = new();

    /// <summary>The current state, or null without a graph (or with a graph without states).</summary>
    public AnimatorState? currentState
    {
        get { Bind(); return _state; }
    }

    /// <summary>Name of the current state, or null.</summary>
    public string? currentStateName => currentState?.name;

    /// <summary>Whether the current state has this name.</summary>
    public bool IsInState(string stateName) => currentState?.name == stateName;

    /// <summary>Clip seconds played in the current state since it began, passes not folded.</summary>
    public float stateTime
    {
        get { Bind(); return (float)_player.elapsed; }
    }

    /// <summary>Position within the current pass of the state's clip, in seconds.</summary>
    public float clipTime
    {
        get { Bind(); return (float)_player.position; }
    }

    /// <summary>Sets an int parameter; an undeclared name is reported once and ignored.</summary>
    public void SetInteger(string parameter, int value)
    {
        if (Check(parameter, AnimatorParameterType.Int)) _ints[parameter] = value;
    }

    /// <summary>The value of an int parameter (0 for an undeclared name).</summary>
    public int GetInteger(string parameter)
    {
        Bind();
        return _ints.TryGetValue(parameter, out int v) ? v : 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it. Setting it again before that changes nothing.</summary>
    public void SetTrigger(string parameter)
    {
        if (Check(parameter, AnimatorParameterType.Trigger)) _triggers.Add(parameter);
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string parameter)
    {
        if (Check(parameter, AnimatorParameterType.Trigger)) _triggers.Remove(parameter);
    }

    /// <summary>Whether a trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(string parameter)
    {
        Bind();
        return _triggers.Contains(parameter);
    }

    /// <summary>Jumps to the named state at its start; returns false (and changes nothing) when the graph has no such state.</summary>
    public bool Play(string stateName)
    {
        Bind();
        var s = _bound?.FindState(stateName);
        if (s == null)
        {
            Warn($"Animator on {gameObject.name}: no state \"{stateName}\".");
            return false;
        }
        Enter(s);
        return true;
    }

    void IAnimationStep.StepAnimation(float dt)
    {
        Bind();
        if (_state == null) return;
        double remaining = Math.Max(0, dt);
        int taken = 0;
        while (true)
        {
            if (taken < MaxTransitionsPerStep && TryTransition())
            {
                taken++;
                continue;
            }
            double rate = Math.Max(0, (double)speed * _state.speed);
            double advance = remaining * rate;
            double? exit = taken < MaxTransitionsPerStep ? NextExitPoint(advance) : null;
            if (exit == null)
            {
                _player.Advance(advance, gameObject);
                break;
            }
            // Play up to the exit point; the loop's next round takes the transition and hands on the rest.
            double segment = Math.Max(0, exit.Value - _player.elapsed);
            if (!_player.Advance(segment, gameObject)) break;
            if (rate > 0) remaining = Math.Max(0, remaining - segment / rate);
        }
        if (!gameObject.IsDestroyed) _state?.clip?.Sample(transform, (float)_player.position);
    }

    private void Bind()
    {
        if (ReferenceEquals(_bound, graph)) return;
        _bound = graph;
        _ints.Clear();
        _triggers.Clear();
        _state = null;
        if (graph == null) return;
        foreach (var p in graph.parameters)
            if (p.type == AnimatorParameterType.Int) _ints[p.name] = p.defaultValue;
        var start = graph.StartState;
        if (start != null) Enter(start);
    }

    private void Enter(AnimatorState s)
    {
        _state = s;
        _player.Start(s.clip, s.loop);
    }

    private bool TryTransition()
    {
        var transitions = _bound!.transitions;
        foreach (var t in transitions)
            if (t.from == null && (t.to != _state || t.canTransitionToSelf) && Holds(t)) return Take(t);
        foreach (var t in transitions)
            if (t.from != null && t.from == _state && Holds(t)) return Take(t);
        return false;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.hasExitTime && (_player.fresh || _player.elapsed + ClipPlayer.Tolerance < ExitPoint(t))) return false;
        foreach (var c in t.conditions)
        {
            bool ok = c.mode switch
            {
                AnimatorConditionMode.Trigger => _triggers.Contains(c.parameter),
                AnimatorConditionMode.Equal => _ints.TryGetValue(c.parameter, out int v) && v == c.threshold,
                AnimatorConditionMode.NotEqual => _ints.TryGetValue(c.parameter, out int v) && v != c.threshold,
                AnimatorConditionMode.Greater => _ints.TryGetValue(c.parameter, out int v) && v > c.threshold,
                AnimatorConditionMode.Less => _ints.TryGetValue(c.parameter, out int v) && v < c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private bool Take(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (c.mode == AnimatorConditionMode.Trigger) _triggers.Remove(c.parameter);
        Enter(t.to);
        return true;
    }

    private double ExitPoint(AnimatorTransition t) => Math.Max(0, (double)t.exitTime) * _player.Length;

    // The earliest exit time of the current state's transitions that this advance reaches, or null.
    private double? NextExitPoint(double advance)
    {
        double from = _player.elapsed, to = from + advance;
        double? best = null;
        foreach (var t in _bound!.transitions)
        {
            if (!t.hasExitTime) continue;
            if (t.from == null ? t.to == _state && !t.canTransitionToSelf : t.from != _state) continue;
            double p = ExitPoint(t);
            bool ahead = _player.fresh ? p >= from : p > from + ClipPlayer.Tolerance;
            if (ahead && p <= to + ClipPlayer.Tolerance && (best == null || p < best)) best = p;
        }
        return best;
    }

    private bool Check(string parameter, AnimatorParameterType type)
    {
        Bind();
        if (_bound == null) return false;
        var p = _bound.FindParameter(parameter);
        if (p?.type == type) return true;
        Warn($"Animator on {gameObject.name}: no {(type == AnimatorParameterType.Int ? "int" : "trigger")} parameter \"{parameter}\".");
        return false;
    }

    private void Warn(string message)
    {
        if (_warned.Add(message)) Log.Warning(message);
    }
}
