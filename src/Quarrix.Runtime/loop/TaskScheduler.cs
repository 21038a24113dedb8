namespace Quarrix.Runtime;

/// <summary>Runs frame tasks and timers at their places in the frame.</summary>
internal sealed class TaskScheduler
{
    private List<FrameTask> _frameWaiters = new();
    private List<FrameTask> _frameWaitersNext = new();
    private List<FrameTask> _endOfFrame = new();
    private List<FrameTask> _endOfFrameNext = new();
    private readonly List<Timer> _timers = new();

    public FrameTask Start(Component owner, IEnumerator<Wait> routine)
    {
        var task = new FrameTask(owner, routine);
        (owner.tasks ??= new List<FrameTask>()).Add(task);
        Advance(task);
        return task;
    }

    public Timer AddTimer(Component owner, Action action, float firstDelay, float period, bool realTime)
    {
        double now = realTime ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
        var t = new Timer(owner, action, now + Math.Max(0, firstDelay), period, realTime);
        _timers.Add(t);
        return t;
    }

    /// <summary>Ends every task of <paramref name="owner"/>; each one's pending finally blocks run.</summary>
    public static void StopAll(Component owner)
    {
        if (owner.tasks == null || owner.tasks.Count == 0) return;
        foreach (var t in owner.tasks.ToArray()) t.End();
    }

    /// <summary>Runs the task until its next wait and files it under that wait.</summary>
    private void Advance(FrameTask task)
    {
        bool more = false;
        if (task.IsRunning && !task.owner.IsDestroyed)
        {
            task.executing = true;
            try { more = task.routine.MoveNext(); }
            catch (Exception e) { Log.Error($"Frame task of {task.owner.GetType().Name} failed: {e}"); }
            finally { task.executing = false; }
        }
        // A task stopped from inside its own part (or whose object went meanwhile) ends here, now that it yielded.
        if (!more || !task.IsRunning || task.owner.IsDestroyed) { task.End(); return; }
        var wait = task.routine.Current ?? Wait.NextFrame;
        task.waitKind = wait.kind;
        task.condition = wait.condition;
        task.sinceFrame = Time.frameCount;
        switch (wait.kind)
        {
            case Wait.Kind.EndOfFrame: _endOfFrameNext.Add(task); break;
            case Wait.Kind.Signal: wait.signal!.Park(task, this); break;
            case Wait.Kind.Seconds: task.wakeAt = Time.timeAsDouble + wait.duration; _frameWaitersNext.Add(task); break;
            case Wait.Kind.RealSeconds: task.wakeAt = Time.unscaledTimeAsDouble + wait.duration; _frameWaitersNext.Add(task); break;
            default: _frameWaitersNext.Add(task); break;
        }
    }

    /// <summary>Frame step 7: next-frame, timed and conditional waits, then timers.</summary>
    public void RunFrameWaiters()
    {
        // Every waiting task is in _frameWaitersNext; swap so that tasks which wait again land in the empty list.
        (_frameWaiters, _frameWaitersNext) = (_frameWaitersNext, _frameWaiters);
        var list = _frameWaiters;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsRunning || t.owner.IsDestroyed) { t.End(); continue; }
            bool ready = t.waitKind switch
            {
                Wait.Kind.NextFrame => Time.frameCount > t.sinceFrame,
                Wait.Kind.Seconds => Time.timeAsDouble >= t.wakeAt,
                Wait.Kind.RealSeconds => Time.unscaledTimeAsDouble >= t.wakeAt,
                Wait.Kind.Until => SafeCondition(t),
                _ => true,
            };
            if (ready) Advance(t);
            else if (t.IsRunning) _frameWaitersNext.Add(t);
        }
        list.Clear();
        RunTimers();
    }

    private static bool SafeCondition(FrameTask t)
    {
        try { return t.condition!(); }
        catch (Exception e) { Log.Error($"Wait condition of {t.owner.GetType().Name} failed: {e}"); t.End(); return false; }
    }

    private void RunTimers()
    {
        int count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (!t.IsRunning || t.owner.IsDestroyed) { t.IsRunning = false; continue; }
            double now = t.realTime ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
            if (now < t.nextAt) continue;
            if (t.period >= 0) t.nextAt += Math.Max(t.period, 1e-6);
            else t.IsRunning = false;
            if (!t.owner.enabled && t.period >= 0) continue;
            try { t.action(); }
            catch (Exception e) { Log.Error($"Timer of {t.owner.GetType().Name} failed: {e}"); }
        }
        _timers.RemoveAll(t => !t.IsRunning);
    }

    /// <summary>Files a task whose signal was raised with the tasks that resume at the end of the frame.</summary>
    internal void ResumeAtEndOfFrame(FrameTask task) => _endOfFrameNext.Add(task);

    /// <summary>Frame step 11: end-of-frame waits, in the order they began waiting.</summary>
    public void RunEndOfFrame()
    {
        (_endOfFrame, _endOfFrameNext) = (_endOfFrameNext, _endOfFrame);
        var list = _endOfFrame;
        for (int i = 0; i < list.Count; i++) Advance(list[i]);
        list.Clear();
    }

    public void Clear()
    {
        _frameWaiters.Clear(); _frameWaitersNext.Clear();
        _endOfFrame.Clear(); _endOfFrameNext.Clear();
        _timers.Clear();
    }
}
