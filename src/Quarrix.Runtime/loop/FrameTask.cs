namespace Quarrix.Runtime;

/// <summary>
/// A running frame task (an iterator of <see cref="Wait"/> values). Ends with its component's object. A task that
/// ends early — stopped, or its object destroyed — is disposed, so the iterator's <c>finally</c> blocks run.
/// </summary>
public sealed class FrameTask
{
    internal readonly Component owner;
    internal readonly IEnumerator<Wait> routine;
    internal Wait.Kind waitKind;
    internal double wakeAt;
    internal int sinceFrame;
    internal Func<bool>? condition;
    internal TaskScheduler? scheduler; // while the task waits on a signal
    // True while the iterator's body runs; disposing a running iterator would skip its finally blocks.
    internal bool executing;
    private bool _disposed;

    internal FrameTask(Component owner, IEnumerator<Wait> routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    /// <summary>False once the task has finished, was stopped or lost its object.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Stops the task: its next part never runs and its pending <c>finally</c> blocks run now (or, when the task stops
    /// itself, as soon as its current part yields).
    /// </summary>
    public void Stop() => End();

    /// <summary>Marks the task ended and disposes the iterator unless its body is running right now.</summary>
    internal void End()
    {
        IsRunning = false;
        owner.tasks?.Remove(this);
        if (!executing) DisposeRoutine();
    }

    internal void DisposeRoutine()
    {
        if (_disposed) return;
        _disposed = true;
        try { routine.Dispose(); }
        catch (Exception e) { Log.Error($"Frame task of {owner.GetType().Name} failed while ending: {e}"); }
    }
}

/// <summary>A repeating or one-shot timer started by <see cref="Component.InvokeRepeating"/> or <see cref="Component.Invoke"/>.</summary>
public sealed class Timer
{
    internal readonly Component owner;
    internal readonly Action action;
    internal readonly float period;
    internal readonly bool realTime;
    internal double nextAt;

    internal Timer(Component owner, Action action, double nextAt, float period, bool realTime)
    {
        this.owner = owner;
        this.action = action;
        this.nextAt = nextAt;
        this.period = period;
        this.realTime = realTime;
    }

    /// <summary>False once cancelled, finished (one-shot) or its object is gone.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the timer.</summary>
    public void Cancel() => IsRunning = false;
}
