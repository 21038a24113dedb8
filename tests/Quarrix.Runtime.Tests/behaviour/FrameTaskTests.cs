/*
 * Covers tasks and repeating calls run by a component: when they start, what resumes them and when
 * they end, plus how Time scales a step. Each test starts iterator tasks on one host component,
 * steps the runtime and looks at captured locals. Time.timeScale is static, so tests that change
 * it set it back to 1.
 */
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Behaviour;

internal sealed class Host : Component { }

public sealed class FrameTaskTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();
    private readonly Host _host;

    public FrameTaskTests() => _host = new GameObject("host").AddComponent<Host>();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void FirstPartRunsInsideStartTask()
    {
        var steps = new List<string>();
        IEnumerator<Wait> Task()
        {
            steps.Add("first");
            yield return Wait.NextFrame;
            steps.Add("second");
        }

        _host.StartTask(Task());
        Assert.Equal(new[] { "first" }, steps);
        _runtime.Step(0.016f);
        Assert.Equal(new[] { "first", "second" }, steps);
    }

    [Fact]
    public void ScaledWaitsAlmostStopAtPauseScaleWhileRealWaitsGoOn()
    {
        bool scaledDone = false, realDone = false;
        IEnumerator<Wait> Scaled() { yield return Wait.Seconds(0.5f); scaledDone = true; }
        IEnumerator<Wait> Real() { yield return Wait.RealSeconds(0.05f); realDone = true; }
        _host.StartTask(Scaled());
        _host.StartTask(Real());
        int ticks = 0;
        _host.InvokeRepeating(() => ticks++, 0.1f, 0.1f);

        Time.timeScale = 0.0001f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Sleeping lets real time pass too, and the 5 s limit keeps a wait that never ends from
        // hanging the test. Each step adds only 0.00001 s of scaled time, so even about 1000 steps
        // stay far below the first tick at 0.1.
        while (!realDone && clock.Elapsed.TotalSeconds < 5)
        {
            Thread.Sleep(5);
            _runtime.Step(0.1f);
        }

        Assert.True(realDone);
        Assert.False(scaledDone);
        Assert.Equal(0, ticks);
        Assert.True(Time.deltaTime < 0.0001f);

        Time.timeScale = 1f;
        // 0.54 s lies past the 0.5 s wait and the fifth tick, but before a sixth at 0.6.
        _runtime.Run(27, 0.02f); // 0.54 s
        Assert.True(scaledDone);
        Assert.Equal(5, ticks); // 0.1, 0.2 … 0.5 s of scaled time (the paused frames added a few microseconds)
    }

    [Fact]
    public void UntilResumesWhenTheConditionHolds()
    {
        bool flag = false, resumed = false;
        IEnumerator<Wait> Task() { yield return Wait.Until(() => flag); resumed = true; }
        _host.StartTask(Task());
        _runtime.Run(3);
        Assert.False(resumed);
        flag = true;
        _runtime.Step(0.016f);
        Assert.True(resumed);
    }

    [Fact]
    public void TasksEndWithTheirObject()
    {
        int count = 0;
        IEnumerator<Wait> Forever() { while (true) { count++; yield return Wait.NextFrame; } }
        _host.StartTask(Forever());
        _runtime.Run(3);
        GameObject.Destroy(_host.gameObject);
        _runtime.Run(3);
        // Sampled a few frames after Destroy, because the object is only marked at first and its
        // task may still run until the destruction step.
        int after = count;
        _runtime.Run(3);
        Assert.Equal(after, count);
    }

    [Fact]
    public void DeltaTimeIsClampedAndScaled()
    {
        Time.timeScale = 0.5f;
        _runtime.Step(0.5f);
        // The 0.5 s step is first cut to 0.1 and then halved by the scale; without the cut it
        // would give 0.25. The unscaled value keeps the full step.
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.5f, Time.unscaledDeltaTime, 5);
        Time.timeScale = 1f;
    }
}
