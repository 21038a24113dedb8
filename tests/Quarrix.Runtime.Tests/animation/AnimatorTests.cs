/*
 * Drives the Animator through small state graphs and checks which state it is in, how long it has
 * been there and which clip events fired. Hand puts a graph on a new object with an EventLog; a
 * test then sets parameters, steps its own runtime and reads the state and the journal. Parameters
 * only request a change: the transition is taken in a later step. The last tests leave the
 * transitions aside and check how curves pose child transforms and how keys are interpolated.
 */
using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.Runtime.Tests.Animation.AnimationRig;

namespace Quarrix.Runtime.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    /// <summary>
    /// The log capture is static, so messages of earlier tests are dropped here to keep the warning
    /// count exact.
    /// </summary>
    public AnimatorTests() => Log.ClearCapture();

    public void Dispose() => _runtime.Dispose();

    private static (Animator animator, EventLog log) Hand(AnimatorGraph graph)
    {
        var go = new GameObject("hand");
        var log = go.AddComponent<EventLog>();
        var animator = go.AddComponent<Animator>();
        // Tests set parameters and ask for the state right after this, before a frame has run, so
        // a graph must be usable as soon as it is assigned.
        animator.graph = graph;
        return (animator, log);
    }

    /// <summary>
    /// The event at 0.2 s falls on frame 12, 4 or 2 and the end at 0.3 s on frame 18, 6 or 3, so
    /// rounding in the summed time must neither lose nor repeat the swing.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.1f)]
    public void ATriggerStartsOneSwingAndIsUsedUp(float step)
    {
        var (animator, log) = Hand(HandGraph());
        _runtime.Step(step);
        Assert.True(animator.IsInState("idle"));

        animator.SetTrigger("shoot");
        animator.SetTrigger("shoot"); // setting it again before it is used changes nothing
        _runtime.Step(step);
        Assert.True(animator.IsInState("shoot"));
        Assert.False(animator.IsTriggerSet("shoot"));
        // One second outlasts the 0.3 s swing, so a second stored trigger would show as another
        // "OnSwing".
        RunFor(_runtime, 1f, step);
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(new[] { "OnSwing" }, log.journal);

        animator.SetTrigger("shoot");
        RunFor(_runtime, 1f, step);
        Assert.Equal(new[] { "OnSwing", "OnSwing" }, log.journal);
    }

    [Fact]
    public void ATriggerWaitsUntilATransitionUsesIt()
    {
        var graph = new AnimatorGraph().AddTrigger("go").AddInt("ready");
        var a = graph.AddState("a", new Clip("a", 1f, loop: true));
        var b = graph.AddState("b", new Clip("b", 1f, loop: true));
        // Both conditions must hold. "ready" is still 0 during the first ten frames, so the
        // transition is not taken and the trigger stays set.
        graph.AddTransition(a, b).WhenTriggered("go").When("ready", AnimatorConditionMode.Equal, 1);
        var (animator, _) = Hand(graph);

        animator.SetTrigger("go");
        _runtime.Run(10);
        Assert.True(animator.IsInState("a"));
        Assert.True(animator.IsTriggerSet("go"));

        animator.SetInteger("ready", 1);
        _runtime.Step(1f / 60f);
        Assert.True(animator.IsInState("b"));
        Assert.False(animator.IsTriggerSet("go"));
    }

    /// <summary>
    /// The value is compared with the threshold in that order: 4 is Greater than 3. The rows with 3
    /// against 3 show that Greater and Less are strict.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Equal, 3, 3, true)]
    [InlineData(AnimatorConditionMode.Equal, 3, 2, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 3, 2, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3, 3, false)]
    [InlineData(AnimatorConditionMode.Greater, 3, 4, true)]
    [InlineData(AnimatorConditionMode.Greater, 3, 3, false)]
    [InlineData(AnimatorConditionMode.Less, 3, 2, true)]
    [InlineData(AnimatorConditionMode.Less, 3, 3, false)]
    public void IntConditionsChooseTheTransition(AnimatorConditionMode mode, int threshold, int value, bool taken)
    {
        var graph = new AnimatorGraph().AddInt("shoot_type");
        var idle = graph.AddState("idle", new Clip("idle", 1f, loop: true));
        var dig = graph.AddState("dig", new Clip("dig", 1f, loop: true));
        graph.AddTransition(idle, dig).When("shoot_type", mode, threshold);
        var (animator, _) = Hand(graph);

        animator.SetInteger("shoot_type", value);
        _runtime.Step(1f / 60f);
        Assert.Equal(taken ? "dig" : "idle", animator.currentStateName);
    }

    [Fact]
    public void AnIntConditionFromAnyStateDoesNotRestartTheStateItLeadsTo()
    {
        var graph = new AnimatorGraph().AddInt("shoot_type");
        graph.AddState("idle", new Clip("idle", 1f, loop: true));
        var dig = graph.AddState("dig", new Clip("dig", 1f, loop: true).AddEvent(0f, "A"));
        // An empty source means any state, "dig" included. The int condition stays true, unlike a
        // trigger, so re-entering "dig" each frame would fire A again and again and hold the state
        // time near zero.
        graph.AddTransition(null, dig).When("shoot_type", AnimatorConditionMode.Equal, 3);
        var (animator, log) = Hand(graph);

        animator.SetInteger("shoot_type", 3);
        _runtime.Run(30, 0.02f);
        Assert.True(animator.IsInState("dig"));
        Assert.Equal(new[] { "A" }, log.journal);
        // 30 frames of 0.02 s are 0.6 s; the bound leaves room for the frame in which the state is
        // entered.
        Assert.True(animator.stateTime > 0.5f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.1f)]
    public void AnExitTimeHandsTheLeftoverTimeToTheNextState(float step)
    {
        var graph = new AnimatorGraph();
        var a = graph.AddState("a", new Clip("a", 0.45f).AddEvent(0.45f, "A"));
        // State "a" ends at 0.45 s, so after 0.5 s "b" has run for 0.05 s: past B at 0.03 s but
        // short of C at 0.2 s. At a step of 0.1 s the change falls inside the fifth frame, and B
        // must still fire in that same frame.
        var b = graph.AddState("b", new Clip("b", 1f).AddEvent(0.03f, "B").AddEvent(0.2f, "C"));
        graph.AddTransition(a, b).ExitAt(1f);
        var (animator, log) = Hand(graph);

        RunFor(_runtime, 0.5f, step);
        Assert.True(animator.IsInState("b"));
        Assert.Equal(0.05f, animator.stateTime, 3);
        Assert.Equal(new[] { "A", "B" }, log.journal);
    }

    [Fact]
    public void AnExitTimeAfterSeveralPassesOfALoopingState()
    {
        var graph = new AnimatorGraph();
        var a = graph.AddState("a", new Clip("a", 0.2f, loop: true).AddEvent(0.1f, "A"));
        var b = graph.AddState("b", new Clip("b", 1f));
        // The exit time counts in clip lengths: 2.5 times 0.2 s. A falls at 0.1, 0.3 and 0.5 s, so
        // the third one coincides with the exit and must fire before the state is left.
        graph.AddTransition(a, b).ExitAt(2.5f); // at 0.5 s, in the third pass
        var (animator, log) = Hand(graph);

        _runtime.Run(6, 0.1f);
        Assert.True(animator.IsInState("b"));
        Assert.Equal(new[] { "A", "A", "A" }, log.journal);
        Assert.Equal(0.1f, animator.stateTime, 3);
    }

    [Fact]
    public void UnknownParametersAndStatesAreReportedOnceAndIgnored()
    {
        var (animator, _) = Hand(HandGraph());
        animator.SetInteger("shot_type", 3);
        animator.SetInteger("shot_type", 3);
        animator.SetInteger("shoot", 1); // a trigger is not an int
        Assert.False(animator.Play("swim"));
        Assert.Equal(0, animator.GetInteger("shot_type"));
        Assert.True(animator.IsInState("idle"));
        // One warning each for "shot_type", "shoot" used as an int, and "swim"; the repeated set
        // and the read of "shot_type" add none.
        Assert.Equal(3, Log.Messages(LogLevel.Warning).Count);
    }

    [Fact]
    public void CurvesPoseChildrenByPath()
    {
        var root = new GameObject("hand");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform);
        var tool = new GameObject("Tool");
        tool.transform.SetParent(arm.transform);

        var clip = new Clip("swing", 1f);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        clip.AddCurve("Arm/Tool")
            .Position(0f, Vector3.Zero).Position(1f, new Vector3(2, 4, 0))
            .Rotation(0f, Quaternion.Identity).Rotation(1f, q);
        // Without a path the curve poses the animated object itself.
        clip.AddCurve().Scale(0.5f, new Vector3(3, 3, 3));
        clip.AddCurve("Arm/Nothing").Position(0f, Vector3.One); // names no transform: no effect
        var graph = new AnimatorGraph();
        graph.AddState("swing", clip);
        root.AddComponent<Animator>().graph = graph;

        _runtime.Run(5, 0.05f); // 0.25 s
        // A quarter of the way from zero to (2, 4, 0).
        Assert.Equal(new Vector3(0.5f, 1f, 0f), tool.transform.localPosition);
        var expected = Quaternion.Slerp(Quaternion.Identity, q, 0.25f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, tool.transform.localRotation)) > 0.99999f);
        Assert.Equal(new Vector3(3, 3, 3), root.transform.localScale); // a single key holds everywhere
        // The arm is only a step on the path to the tool, and the curve for its missing child must
        // not fall back to it.
        Assert.Equal(Vector3.Zero, arm.transform.localPosition);

        _runtime.Run(40, 0.05f); // past the end of a clip that does not loop: the last pose holds
        Assert.Equal(new Vector3(2, 4, 0), tool.transform.localPosition);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 11f)]
    [InlineData(3f, 14f)]
    [InlineData(9f, 14f)]
    public void VectorKeysInterpolateLinearlyAndHoldOutside(float time, float x)
    {
        // The keys are added out of time order, so sampling works only if the curve orders them.
        // Between 10 at 1 s and 12 at 2 s, time 1.5 gives 11; before the first key the value stays
        // 0, after the last 14.
        var curve = new Curve().Position(2f, new Vector3(12, 0, 0)).Position(0f, Vector3.Zero).Position(1f, new Vector3(10, 0, 0))
            .Position(3f, new Vector3(14, 0, 0));
        Assert.Equal(x, Curve.SampleVector(curve.positionKeys, time).X, 4);
    }
}
