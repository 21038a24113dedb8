/*
 * Checks how clip events fire, for both the "animation" and the "animator" player, by stepping a
 * RuntimeHost by hand and reading what the receivers recorded. Clips, players, step lengths and
 * the timed run come from AnimationRig through the static import. The other tests build a "hand"
 * object with receiver components, and handlers are found by the event's name. The host and the
 * log capture are shared state: the capture is emptied before each test and the host disposed
 * after it.
 */
using Quarrix.Runtime;
using static Quarrix.Runtime.Tests.Animation.AnimationRig;

namespace Quarrix.Runtime.Tests.Animation;

internal sealed class Thrower : Component
{
    public void OnSwing() => throw new InvalidOperationException("boom");
}

internal class BaseReceiver : Component
{
    public int calls;
    protected void OnSwing() => calls++;
}

/// <summary>
/// Adds nothing of its own, so an event reaches OnSwing here only if the handler search also covers
/// the base class and its protected methods.
/// </summary>
internal sealed class DerivedReceiver : BaseReceiver { }

/// <summary>Records the order of the frame's steps.</summary>
internal sealed class StepOrder : Component
{
    public readonly List<string> journal = new();
    /// <summary>
    /// StartTask runs the task up to its first yield, and that part records nothing, so "task"
    /// appears only when a later step resumes it.
    /// </summary>
    public override void Start() => StartTask(Resumes());
    public override void Update() => journal.Add("update");
    public override void LateUpdate() => journal.Add("late");
    public void OnSwing() => journal.Add("event");

    private IEnumerator<Wait> Resumes()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            journal.Add("task");
        }
    }
}

public sealed class EventFiringTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    /// <summary>
    /// The error-guard test counts exactly one matching message per level, so entries left by
    /// earlier tests must be gone.
    /// </summary>
    public EventFiringTests() => Log.ClearCapture();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Crosses both players with every step length and both loop settings, so the two theories run
    /// on the same cases.
    /// </summary>
    public static TheoryData<string, float, bool> Cases()
    {
        var data = new TheoryData<string, float, bool>();
        foreach (var kind in new[] { "animation", "animator" })
            foreach (var step in Steps)
                foreach (var loop in new[] { false, true })
                    data.Add(kind, step, loop);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPassFiresEachEventOnceInTimeOrderWhateverTheStep(string kind, float step, bool loop)
    {
        // Events at 0, 0.25 and 0.5 (the end) of a 0.5 s clip; 1.33…1.4 s of play covers passes starting at 0, 0.5, 1.0.
        var (_, log) = Player(kind, EventClip(loop));
        RunFor(_runtime, 1.33f, step);

        // When looping, C at the end of a pass and A at the start of the next share a time: A 0, B
        // 0.25, C and A 0.5, B 0.75, C and A 1.0, B 1.25. The next C would be at 1.5, beyond the
        // run. Without looping, play ends after the first three.
        var expected = loop ? new[] { "A", "B", "C", "A", "B", "C", "A", "B" } : new[] { "A", "B", "C" };
        Assert.Equal(expected, log.journal);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoEventFiresTwiceAcrossFrameBoundaries(string kind, float step, bool loop)
    {
        // Play stopped just after each event time in turn: the journal grows by exactly the events reached.
        var (_, log) = Player(kind, EventClip(loop));
        _runtime.Step(step); // the first step fires the event at 0
        Assert.Equal(new[] { "A" }, log.journal);
        // The step already taken is subtracted, so play totals about 0.26 s: past B at 0.25 and
        // well short of C at 0.5.
        RunFor(_runtime, 0.26f - step, step);
        Assert.Equal(new[] { "A", "B" }, log.journal);
    }

    [Fact]
    public void PausedTimeScaleFreezesPlayback()
    {
        var clip = new Clip("c", 1f).AddEvent(0.01f, "B");
        var (go, log) = Player("animator", clip);
        var animator = go.GetComponent<Animator>()!;
        // 200 steps of 0.1 s at this scale add up to only 0.002 s of clip time, a fifth of the way
        // to the event at 0.01.
        Time.timeScale = 0.0001f;
        _runtime.Run(200, 0.1f);
        Assert.Empty(log.journal);
        Assert.True(animator.stateTime < 0.01f);

        Time.timeScale = 1f;
        _runtime.Run(2, 0.1f);
        Assert.Equal(new[] { "B" }, log.journal);
    }

    [Fact]
    public void EventsReachEveryReceiverThroughTheErrorGuard()
    {
        var go = new GameObject("hand");
        go.AddComponent<Thrower>();
        var derived = go.AddComponent<DerivedReceiver>();
        var log = go.AddComponent<EventLog>();
        var anim = go.AddComponent<Quarrix.Runtime.Animation>();
        anim.clip = new Clip("dig", 1f).AddEvent(0.1f, "OnSwing").AddEvent(0.2f, "Missing");
        // Both runs together play 0.8 s, past both events but short of the clip's 1 s end, so each
        // event is due once.
        _runtime.Run(20, 0.02f);
        _runtime.Run(20, 0.02f);

        Assert.Equal(1, derived.calls); // an inherited non-public method counts
        Assert.Equal(new[] { "OnSwing" }, log.journal); // the thrower before it did not stop it
        Assert.Single(Log.Messages(LogLevel.Error), m => m.Contains("Thrower on hand failed") && m.Contains("boom"));
        Assert.Single(Log.Messages(LogLevel.Warning), m => m.Contains("\"Missing\"") && m.Contains("no receiver"));
    }

    [Fact]
    public void AnimationRunsAfterTasksAndBeforeTheLateUpdates()
    {
        var go = new GameObject("hand");
        var order = go.AddComponent<StepOrder>();
        var anim = go.AddComponent<Quarrix.Runtime.Animation>();
        anim.clip = new Clip("dig", 1f).AddEvent(0.05f, "OnSwing");
        _runtime.Step(0.02f); // Start: the task begins, the clip starts playing
        order.journal.Clear();
        // With the 0.02 s already stepped this reaches 0.06 s, so the event at 0.05 falls in this
        // frame.
        _runtime.Step(0.04f);
        Assert.Equal(new[] { "update", "task", "event", "late" }, order.journal);
    }

    [Fact]
    public void AnEventHandlerThatSwitchesClipsEndsTheOldClipsStep()
    {
        var go = new GameObject("hand");
        var log = go.AddComponent<EventLog>();
        var anim = go.AddComponent<Quarrix.Runtime.Animation>();
        // Its event sits at time 0, so it would show in the journal at once if the new clip were
        // also played within the step that switched to it.
        var second = new Clip("second", 1f).AddEvent(0f, "C");
        anim.clips.Add(second);
        anim.clip = new Clip("first", 1f).AddEvent(0.1f, "A").AddEvent(0.2f, "B");
        var switcher = go.AddComponent<Switcher>();
        switcher.target = anim;
        _runtime.Step(0.02f);
        _runtime.Step(0.1f); // crosses A (which switches) and B in one step
        Assert.Equal(new[] { "A" }, log.journal);
        Assert.True(anim.IsPlaying("second"));
        _runtime.Step(0.02f);
        Assert.Equal(new[] { "A", "C" }, log.journal);
    }
}

/// <summary>
/// Reacts to an event named "A" by starting another clip from inside the handler. The target must
/// be set before that event fires, since a null one would throw there.
/// </summary>
internal sealed class Switcher : Component
{
    public Quarrix.Runtime.Animation? target;
    private void A() => target!.Play("second");
}
