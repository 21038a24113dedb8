/*
 * Checks that a task's finally block runs when the task is ended: by destroying its object, by
 * stopping it from outside or from within, by stopping all tasks in Update, or by disposing the
 * runtime. LoopingWorker starts an endless iterator and writes each event to a journal, so a test
 * can read the order from the list. The Worker helper builds one with a given wait and runs two
 * frames, which leaves the task suspended at its yield. Tests that run more frames afterwards
 * compare the journal's length to show that the loop did not resume.
 */
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Behaviour;

/// <summary>Starts a looping task in Start and can stop its tasks from Update when asked.</summary>
internal sealed class LoopingWorker : Component
{
    public readonly List<string> journal = new();
    public Wait wait = Wait.NextFrame;
    public bool stopAllInUpdate;
    public FrameTask? task;

    public override void Start() => task = StartTask(Work());

    public override void Update()
    {
        if (stopAllInUpdate) { StopAllTasks(); stopAllInUpdate = false; }
    }

    private IEnumerator<Wait> Work()
    {
        try
        {
            while (true)
            {
                journal.Add("part");
                yield return wait;
            }
        }
        finally { journal.Add("finally"); }
    }
}

public sealed class TaskEndingTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    public void Dispose() => _runtime.Dispose();

    public static TheoryData<string> Waits => new() { "next frame", "end of frame", "seconds", "until" };

    private static Wait Make(string kind) => kind switch
    {
        "next frame" => Wait.NextFrame,
        "end of frame" => Wait.EndOfFrame,
        "seconds" => Wait.Seconds(1000f),
        _ => Wait.Until(() => false),
    };

    private LoopingWorker Worker(string kind)
    {
        var w = new GameObject("worker").AddComponent<LoopingWorker>();
        // Set before any frame runs, because Work reads the field when it reaches its yield.
        w.wait = Make(kind);
        _runtime.Run(2);
        Assert.DoesNotContain("finally", w.journal);
        return w;
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void DestroyingTheObjectRunsTheTasksFinallyAtTheDestructionStep(string kind)
    {
        var w = Worker(kind);
        GameObject.Destroy(w.gameObject);
        _runtime.Step(1f / 60f);

        Assert.Equal("finally", w.journal[^1]);
        Assert.Single(w.journal, "finally");
        Assert.False(w.task!.IsRunning);
        int parts = w.journal.Count;
        _runtime.Run(3);
        Assert.Equal(parts, w.journal.Count);
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void StoppingRunsTheFinallyAtOnce(string kind)
    {
        var w = Worker(kind);
        w.StopTask(w.task);
        Assert.Equal("finally", w.journal[^1]);
        int parts = w.journal.Count;
        _runtime.Run(3);
        Assert.Equal(parts, w.journal.Count);
        w.task!.Stop(); // a second stop is harmless
        Assert.Single(w.journal, "finally");
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void StopAllTasksFromUpdateEndsTheWaitingTask(string kind)
    {
        var w = Worker(kind);
        w.stopAllInUpdate = true;
        _runtime.Step(1f / 60f);
        Assert.Equal("finally", w.journal[^1]);
        int parts = w.journal.Count;
        _runtime.Run(3);
        Assert.Equal(parts, w.journal.Count);
        Assert.False(w.task!.IsRunning);
    }

    [Fact]
    public void ATaskThatStopsItselfRunsItsFinallyWhenItYields()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var journal = new List<string>();
        // Declared before the iterator so that it can be captured. It is assigned when StartTask
        // returns, and the body reads it only after its first yield.
        FrameTask? self = null;
        IEnumerator<Wait> Task()
        {
            try
            {
                journal.Add("first");
                yield return Wait.NextFrame;
                journal.Add("second");
                // Stop is called while the iterator's own code is running, so the code carries on
                // to its next yield. Only there does the finally block run, and "never" is not
                // reached.
                self!.Stop();
                journal.Add("rest of second");
                yield return Wait.NextFrame;
                journal.Add("never");
            }
            finally { journal.Add("finally"); }
        }

        self = host.StartTask(Task());
        _runtime.Run(3);
        Assert.Equal(new[] { "first", "second", "rest of second", "finally" }, journal);
    }

    [Fact]
    public void RuntimeShutdownRunsEveryPendingFinally()
    {
        var w = Worker("seconds");
        // xUnit disposes the test class afterwards as well, so the runtime's Dispose is called
        // twice here.
        _runtime.Dispose();
        Assert.Equal("finally", w.journal[^1]);
    }
}
