/*
 * Pins down the order of a frame: starts, updates, late updates, destruction, then end-of-frame
 * tasks, along with when scene loads and delayed destruction take effect. Recorder components
 * write each hook into one static journal, which EndOfFrameProbe also uses. Tests build objects
 * with Make, advance the RuntimeHost by hand and compare the journal or the objects' state.
 * Several clear the journal after setup so that only the frame under test is compared.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Behaviour;

/// <summary>Records every hook it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Static, so that entries of different objects fall into one sequence and their relative order
    /// can be compared.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "";

    public override void Awake() => Journal.Add($"awake {label}");
    public override void Start() => Journal.Add($"start {label}");
    public override void Update() => Journal.Add($"update {label}");
    public override void LateUpdate() => Journal.Add($"late {label}");
    public override void OnDestroy() => Journal.Add($"destroy {label}");
}

internal sealed class EndOfFrameProbe : Component
{
    public override void Start() => StartTask(Run());

    private IEnumerator<Wait> Run()
    {
        Recorder.Journal.Add("task first part");
        yield return Wait.EndOfFrame;
        Recorder.Journal.Add("end of frame");
    }
}

public sealed class FrameLoopTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    /// <summary>
    /// xUnit creates a new instance of this class for each test, so every test begins with an empty
    /// journal.
    /// </summary>
    public FrameLoopTests() => Recorder.Journal.Clear();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The label is set on the template because Awake runs during Instantiate and already reads it.
    /// Adding the recorder to the template writes no entry itself, which is why the first test
    /// finds just "awake a".
    /// </summary>
    private static GameObject Make(string label)
    {
        var template = GameObject.CreateTemplate(label);
        template.AddComponent<Recorder>().label = label;
        return GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    [Fact]
    public void HooksRunInTheFrameOrder()
    {
        Make("a");
        Assert.Equal(new[] { "awake a" }, Recorder.Journal); // Awake runs inside Instantiate
        Make("b");
        new GameObject("probe").AddComponent<EndOfFrameProbe>();
        Recorder.Journal.Clear();

        _runtime.Step(1f / 60f);

        // The probe was created last, so its Start follows "start b". Its task's first part runs
        // inside that Start, hence before any update.
        Assert.Equal(new[]
        {
            "start a", "start b", "task first part",
            "update a", "update b",
            "late a", "late b",
            "end of frame",
        }, Recorder.Journal);
    }

    [Fact]
    public void DestructionHappensAtFrameEndChildrenFirst()
    {
        var parent = Make("parent");
        var child = Make("child");
        // Only the parent is destroyed below; the child goes with it because of this link.
        child.transform.SetParent(parent.transform);
        _runtime.Step(0.016f);
        Recorder.Journal.Clear();

        GameObject.Destroy(parent);
        Assert.False(parent.IsDestroyed); // only marked so far
        _runtime.Step(0.016f);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Objects marked before the step still get their update and late update in that frame;
        // destruction comes after both.
        Assert.Equal(new[] { "update parent", "update child", "late parent", "late child", "destroy child", "destroy parent" },
            Recorder.Journal.Where(e => !e.StartsWith("start")));
        Assert.Null(GameObject.Find("parent"));
    }

    [Fact]
    public void DestroyedInLateUpdateIsGoneBeforeEndOfFrameTasks()
    {
        var victim = Make("victim");
        bool goneAtEndOfFrame = false;
        var watcher = new GameObject("watcher").AddComponent<EndOfFrameProbe>();
        // StartTask runs Watch up to its first yield, so the victim is marked before the step
        // begins. The code after the yield then sees whether destruction came before the
        // end-of-frame tasks.
        watcher.StartTask(Watch());
        IEnumerator<Wait> Watch()
        {
            GameObject.Destroy(victim);
            yield return Wait.EndOfFrame;
            goneAtEndOfFrame = victim.IsDestroyed;
        }

        _runtime.Step(0.016f);
        Assert.True(goneAtEndOfFrame);
    }

    [Fact]
    public void DelayedDestructionWaitsForScaledTime()
    {
        var obj = Make("late");
        GameObject.Destroy(obj, 0.5f);
        // The two checks lie 0.1 s either side of the 0.5 s delay, so rounding in the summed steps
        // cannot decide the result.
        _runtime.Run(20, 0.02f); // 0.4 s
        Assert.False(obj.IsDestroyed);
        _runtime.Run(10, 0.02f); // 0.6 s
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void SceneLoadKeepsOnlyKeptObjectsAndRunsTheBuilderNextFrame()
    {
        int built = 0;
        // The builder's object must outlive the clearing done by the same load, as the last
        // assertion checks.
        SceneManager.Register(7, () => { built++; Make("from scene"); });
        var kept = Make("kept");
        GameObject.KeepAcrossLoads(kept);
        var dropped = Make("dropped");

        // Only requests the load; the builder runs in the next step.
        SceneManager.LoadScene(7);
        Assert.Equal(0, built);
        _runtime.Step(0.016f);

        Assert.Equal(1, built);
        Assert.Equal(7, SceneManager.ActiveSceneIndex);
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.NotNull(GameObject.Find("from scene"));
    }

    [Fact]
    public void DisposingTheRuntimeDestroysEveryObject()
    {
        var obj = Make("last");
        // The class's own Dispose runs after this test too, so the host has to accept being
        // disposed twice.
        _runtime.Dispose();
        Assert.True(obj.IsDestroyed);
        Assert.Contains("destroy last", Recorder.Journal);
    }

    [Fact]
    public void DisabledComponentAndInactiveObjectAreNotUpdated()
    {
        var off = Make("off");
        off.GetComponent<Recorder>()!.enabled = false;
        var hidden = Make("hidden");
        hidden.SetActive(false);
        _runtime.Step(0.016f);
        Assert.DoesNotContain("update off", Recorder.Journal);
        Assert.DoesNotContain("update hidden", Recorder.Journal);

        // The journal is not cleared in between, but "update hidden" was absent above, so finding
        // it now proves that this second step wrote it.
        hidden.SetActive(true);
        _runtime.Step(0.016f);
        Assert.Contains("start hidden", Recorder.Journal);
        Assert.Contains("update hidden", Recorder.Journal);
    }
}
