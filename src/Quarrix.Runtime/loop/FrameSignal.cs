namespace Quarrix.Runtime;

/// <summary>
/// Something frame tasks wait for without being looked at every frame: <see cref="Raise"/> resumes every task waiting
/// on it after the frame has been drawn, in the order they began waiting. A task that would check a condition each
/// frame waits here instead, when whatever can change the condition raises the signal.
/// </summary>
public sealed class FrameSignal
{
    private List<FrameTask> _waiting = new();
    private List<FrameTask> _raising = new();

    /// <summary>A new signal with no task waiting.</summary>
    public FrameSignal() => Wait = new Wait(this);

    /// <summary>
    /// Resume at the end of the frame in which the signal is next raised (in the next frame's end when it is raised
    /// while the frame's end-of-frame tasks run).
    /// </summary>
    public Wait Wait { get; }

    /// <summary>Tasks waiting on the signal (diagnostics and tests).</summary>
    public int WaitingCount => _waiting.Count;

    internal void Park(FrameTask task, TaskScheduler scheduler)
    {
        task.scheduler = scheduler;
        _waiting.Add(task);
    }

    /// <summary>Every task waiting on the signal resumes at the end of the current frame.</summary>
    public void Raise()
    {
        if (_waiting.Count == 0) return;
        var list = _waiting;
        (_waiting, _raising) = (_raising, _waiting);
        foreach (var t in list)
        {
            if (!t.IsRunning) continue;
            if (t.owner.IsDestroyed) t.End();
            else t.scheduler!.ResumeAtEndOfFrame(t);
        }
        list.Clear();
    }
}
