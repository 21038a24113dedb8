/*
 * Checks what instances of a template share and what they own. Graphs and clips are the same
 * objects in each copy, while parameters, triggers, state time, the list of clips and the posed
 * children belong to one copy alone. Each test makes two copies, drives them apart and compares
 * them, also looking at the template, which must stay untouched.
 */
using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.Runtime.Tests.Animation.AnimationRig;

namespace Quarrix.Runtime.Tests.Animation;

public sealed class AnimationCopyTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void CopiesShareTheGraphButNotTheirState()
    {
        var graph = HandGraph();
        // State 0 is "idle", the first one HandGraph adds. The curve moves the child named "Tool"
        // by 1 along x per second of clip time, so its position shows how far a copy has played.
        graph.states[0].clip!.AddCurve("Tool").Position(0f, Vector3.Zero).Position(1f, new Vector3(1, 0, 0));
        var template = GameObject.CreateTemplate("hand");
        template.AddComponent<EventLog>();
        var animator = template.AddComponent<Animator>();
        animator.graph = graph;
        animator.speed = 2f;
        GameObject.CreateTemplate("Tool").transform.SetParent(template.transform);

        var first = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Only the first copy exists during these frames, so a second one that took over its
        // running state would start with a state time well above zero.
        _runtime.Run(10, 0.02f);
        var second = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var a1 = first.GetComponent<Animator>()!;
        var a2 = second.GetComponent<Animator>()!;

        Assert.Same(graph, a1.graph);
        Assert.Same(graph, a2.graph);
        Assert.Equal(2f, a2.speed);

        a1.SetInteger("shoot_type", 3);
        a1.SetTrigger("shoot");
        _runtime.Step(0.02f);
        Assert.True(a1.IsInState("shoot"));
        Assert.Equal(3, a1.GetInteger("shoot_type"));
        Assert.True(a2.IsInState("idle"));
        Assert.Equal(0, a2.GetInteger("shoot_type"));
        Assert.False(a2.IsTriggerSet("shoot"));
        Assert.Equal(0.04f, a2.stateTime, 4); // started afresh: one frame of 0.02 s at speed 2

        // Each copy's curve poses its own child; the template's child stays where it was.
        var tool2 = second.transform.Find("Tool")!;
        Assert.Equal(0.04f, tool2.localPosition.X, 4);
        Assert.Equal(Vector3.Zero, template.transform.Find("Tool")!.localPosition);

        // 40 frames of 0.02 s at speed 2 are 1.6 s of clip time, enough to pass the swing event at
        // 0.2 s and return to "idle".
        _runtime.Run(40, 0.02f);
        Assert.Equal(new[] { "OnSwing" }, first.GetComponent<EventLog>()!.journal);
        Assert.Empty(second.GetComponent<EventLog>()!.journal);
    }

    [Fact]
    public void CopiesOfAnAnimationPlayOnTheirOwn()
    {
        var run = new Clip("run", 1f, loop: true).AddEvent(0.5f, "A");
        var template = GameObject.CreateTemplate("pig");
        template.AddComponent<EventLog>();
        var anim = template.AddComponent<Quarrix.Runtime.Animation>();
        anim.clip = run;
        anim.clips.Add(new Clip("idle", 1f, loop: true));

        var first = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var second = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var p1 = first.GetComponent<Quarrix.Runtime.Animation>()!;
        var p2 = second.GetComponent<Quarrix.Runtime.Animation>()!;
        // The list is copied but its clips are not, so adding a clip to one copy leaves the others
        // alone.
        Assert.NotSame(anim.clips, p1.clips);
        Assert.Same(anim.clips[0], p1.clips[0]);

        _runtime.Step(0.1f);
        Assert.True(p1.IsPlaying("run") && p2.IsPlaying("run")); // played automatically
        Assert.False(anim.isPlaying); // a template never plays

        Assert.True(p2.Play("idle"));
        // With the step before, the first copy reaches 0.7 s and passes its event at 0.5 s; the
        // second left "run" at 0.1 s.
        _runtime.Run(6, 0.1f);
        Assert.Equal(new[] { "A" }, first.GetComponent<EventLog>()!.journal);
        Assert.Empty(second.GetComponent<EventLog>()!.journal);
    }
}
