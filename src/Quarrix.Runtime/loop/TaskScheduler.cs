namespace Quarrix.Runtime;

/// <summary>Runs frame tasks and timers at their places in the frame.</summary>
internal sealed class TaskScheduler
{
    private List<FrameTask> _frameWaiters = new();
    private List<FrameTask> _frameWaitersNext = new();
    private List<FrameTask> _endOfFrame = new();
    private List<FrameTask> _endOfFrameNext = new();
    private readonly List<Timer> _timers = new();

    public int Count => _frameWaiters.Count + _endOfFrame.Count;

    public FrameTask Start(Component owner, IEnumerator<Wait> routine)
    {
        var task = new FrameTask(owner, routine);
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

    public void StopAll(Component owner)
    {
        foreach (var t in _frameWaiters) if (t.owner == owner) t.IsRunning = false;
        foreach (var t in _endOfFrame) if (t.owner == owner) t.IsRunning = false;
    }

    /// <summary>Runs the task until its next wait and files it under that wait.</summary>
    private void Advance(FrameTask task)
    {
        bool more;
        try
        {
            more = task.IsRunning && !task.owner.IsDestroyed && task.routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Frame task of {task.owner.GetType().Name} failed: {e}");
            more = false;
        }
        if (!more) { task.IsRunning = false; return; }
        var wait = task.routine.Current ?? Wait.NextFrame;
        task.waitKind = wait.kind;
        task.condition = wait.condition;
        task.sinceFrame = Time.frameCount;
        switch (wait.kind)
        {
            case Wait.Kind.EndOfFrame: _endOfFrameNext.Add(task); break;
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
            if (!t.IsRunning || t.owner.IsDestroyed) { t.IsRunning = false; continue; }
            bool ready = t.waitKind switch
            {
                Wait.Kind.NextFrame => Time.frameCount > t.sinceFrame,
                Wait.Kind.Seconds => Time.timeAsDouble >= t.wakeAt,
                Wait.Kind.RealSeconds => Time.unscaledTimeAsDouble >= t.wakeAt,
                Wait.Kind.Until => SafeCondition(t),
                _ => true,
            };
            if (ready) Advance(t);
            else _frameWaitersNext.Add(t);
        }
        list.Clear();
        RunTimers();
    }

    private static bool SafeCondition(FrameTask t)
    {
        try { return t.condition!(); }
        catch (Exception e) { Log.Error($"Wait condition of {t.owner.GetType().Name} failed: {e}"); t.IsRunning = false; return false; }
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
