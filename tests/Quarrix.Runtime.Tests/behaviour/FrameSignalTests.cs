namespace Quarrix.Runtime.Tests.Behaviour;

/// <summary>Tasks waiting on a signal run only after it is raised, at the end of that frame, in the order they began waiting.</summary>
public sealed class FrameSignalTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();
    private readonly List<string> _journal = new();
    private readonly FrameSignal _signal = new();

    public void Dispose() => _runtime.Dispose();

    private IEnumerator<Wait> Waiter(string name, int rounds)
    {
        for (int i = 0; i < rounds; i++)
        {
            yield return _signal.Wait;
            _journal.Add($"{name} {Time.frameCount}");
        }
    }

    private sealed class Raiser : Component
    {
        public FrameSignal? signal;
        public bool raise;
        public override void Update()
        {
            if (raise) signal!.Raise();
            raise = false;
        }
    }

    [Fact]
    public void WaitersSleepUntilTheSignalThenResumeAtTheEndOfThatFrameInOrder()
    {
        var host = new GameObject("host").AddComponent<Raiser>();
        host.signal = _signal;
        host.StartTask(Waiter("b", 2));
        host.StartTask(Waiter("a", 1));
        _runtime.Run(5);
        Assert.Empty(_journal);
        Assert.Equal(2, _signal.WaitingCount);

        host.raise = true;
        host.StartTask(EndOfFrameProbe());
        _runtime.Step(1f / 60f);
        int frame = Time.frameCount;
        // Raised in the update: the waiters run after the frame was drawn, behind the task already waiting for it.
        Assert.Equal(new[] { $"probe {frame}", $"b {frame}", $"a {frame}" }, _journal);
        Assert.Equal(1, _signal.WaitingCount); // b waits again, a has finished

        _runtime.Run(3);
        Assert.Equal(3, _journal.Count);
    }

    private IEnumerator<Wait> EndOfFrameProbe()
    {
        yield return Wait.EndOfFrame;
        _journal.Add($"probe {Time.frameCount}");
    }

    [Fact]
    public void AWaiterWhoseObjectWentEndsWithItsFinallyBlockAndNeverRuns()
    {
        var host = new GameObject("host").AddComponent<Raiser>();
        bool cleaned = false;
        IEnumerator<Wait> Task()
        {
            try
            {
                yield return _signal.Wait;
                _journal.Add("ran");
            }
            finally { cleaned = true; }
        }
        host.StartTask(Task());
        GameObject.Destroy(host.gameObject);
        _runtime.Step(1f / 60f);
        _signal.Raise();
        _runtime.Step(1f / 60f);
        Assert.True(cleaned);
        Assert.Empty(_journal);
        Assert.Equal(0, _signal.WaitingCount);
    }
}
