using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Animation;

/// <summary>Receives clip events and writes them to its journal.</summary>
internal sealed class EventLog : Component
{
    public List<string> journal = new();

    private void A() => journal.Add("A");
    private void B() => journal.Add("B");
    private void C() => journal.Add("C");
    public void OnSwing() => journal.Add("OnSwing");
}

/// <summary>Small scenes for the animation tests.</summary>
internal static class AnimationRig
{
    public static readonly float[] Steps = { 1f / 60f, 1f / 20f, 0.1f };

    /// <summary>Runs whole frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public static void RunFor(RuntimeHost runtime, float seconds, float dt)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        runtime.Run(frames, dt);
    }

    public static Clip EventClip(bool loop) => new Clip("abc", 0.5f, loop).AddEvent(0f, "A").AddEvent(0.25f, "B").AddEvent(0.5f, "C");

    /// <summary>An object whose Animation plays <paramref name="clip"/>, or whose Animator plays it in its one state.</summary>
    public static (GameObject go, EventLog log) Player(string kind, Clip clip)
    {
        var go = new GameObject("animated");
        var log = go.AddComponent<EventLog>();
        if (kind == "animation")
        {
            var anim = go.AddComponent<Quarrix.Runtime.Animation>();
            anim.clip = clip;
            anim.Play();
        }
        else
        {
            var graph = new AnimatorGraph();
            graph.AddState("only", clip);
            go.AddComponent<Animator>().graph = graph;
        }
        return (go, log);
    }

    /// <summary>
    /// The hand's graph: "idle" loops; "shoot" (0.3 s, "OnSwing" at 0.2 s) is entered from any state on the trigger
    /// "shoot" and returns to "idle" at its end.
    /// </summary>
    public static AnimatorGraph HandGraph()
    {
        var graph = new AnimatorGraph().AddInt("shoot_type").AddTrigger("shoot");
        var idle = graph.AddState("idle", new Clip("idle", 1f, loop: true));
        var shoot = graph.AddState("shoot", new Clip("dig", 0.3f).AddEvent(0.2f, "OnSwing"));
        graph.AddTransition(null, shoot).WhenTriggered("shoot");
        graph.AddTransition(shoot, idle).ExitAt(1f);
        return graph;
    }
}
