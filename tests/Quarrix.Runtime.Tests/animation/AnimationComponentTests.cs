/*
 * Steps a runtime by hand and reads what the Animation component did from the journal that its
 * clip events write to. Each test gets its own runtime, and Make builds the object: "walk" is the
 * default clip and fires A, "run" fires B, and "die", which does not loop, fires C at its end.
 */
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Animation;

public sealed class AnimationComponentTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    /// <summary>
    /// Runs after the field initializer has made the runtime, so the warning count below covers
    /// only what a test itself logs.
    /// </summary>
    public AnimationComponentTests() => Log.ClearCapture();

    public void Dispose() => _runtime.Dispose();

    private static (Quarrix.Runtime.Animation anim, EventLog log) Make(bool playAutomatically = true)
    {
        var go = new GameObject("pig");
        var log = go.AddComponent<EventLog>();
        var anim = go.AddComponent<Quarrix.Runtime.Animation>();
        anim.playAutomatically = playAutomatically;
        anim.clip = new Clip("walk", 1f, loop: true).AddEvent(0f, "A");
        anim.clips.Add(new Clip("run", 0.5f, loop: true).AddEvent(0f, "B"));
        anim.clips.Add(new Clip("die", 0.3f).AddEvent(0.3f, "C"));
        return (anim, log);
    }

    [Fact]
    public void PlayByNameAndDefault()
    {
        var (anim, log) = Make(playAutomatically: false);
        _runtime.Step(0.1f);
        Assert.False(anim.isPlaying);

        Assert.True(anim.Play("run"));
        Assert.True(anim.IsPlaying("run"));
        Assert.False(anim.IsPlaying("walk"));
        Assert.True(anim.Play());
        Assert.True(anim.IsPlaying("walk"));
        Assert.True(anim.Play("walk")); // the default clip is found by name too
        _runtime.Step(0.1f);
        // B is missing because "run" was replaced before a frame passed: an event at 0 s fires in
        // the next step, not inside Play.
        Assert.Equal(new[] { "A" }, log.journal);
    }

    [Fact]
    public void PlayingTheClipThatPlaysGoesOnWithoutRewinding()
    {
        var (anim, log) = Make();
        for (int i = 0; i < 25; i++)
        {
            if (!anim.IsPlaying("run")) anim.Play();
            _runtime.Step(0.1f);
        }
        Assert.Equal(new[] { "A", "A", "A" }, log.journal); // passes at 0, 1 and 2 s, not one per call
        // 25 frames of 0.1 s make 2.5 s, which is 0.5 s into the third pass of the 1 s clip.
        Assert.Equal(0.5f, anim.time, 3);
    }

    [Fact]
    public void AClipThatDoesNotLoopStopsAtItsEnd()
    {
        var (anim, log) = Make();
        _runtime.Step(0.1f);
        anim.Play("die");
        _runtime.Run(3, 0.1f); // three frames of 0.1 s reach the end at 0.3 s, though their binary sum falls a hair short
        Assert.Equal(new[] { "A", "C" }, log.journal);
        Assert.False(anim.isPlaying);
        Assert.True(anim.Play("die")); // plays again from its start
        // Five frames go 0.2 s past the end, yet C comes only once more.
        _runtime.Run(5, 0.1f);
        Assert.Equal(new[] { "A", "C", "C" }, log.journal);
    }

    [Fact]
    public void AnUnknownClipIsReportedOnceAndChangesNothing()
    {
        var (anim, _) = Make();
        _runtime.Step(0.1f);
        Assert.False(anim.Play("fly"));
        Assert.False(anim.Play("fly"));
        Assert.True(anim.IsPlaying("walk"));
        Assert.Single(Log.Messages(LogLevel.Warning), m => m.Contains("\"fly\""));
    }

    [Fact]
    public void ADisabledOrInactiveAnimationDoesNotAdvance()
    {
        var (anim, log) = Make(playAutomatically: false);
        anim.Play("die");
        anim.enabled = false;
        // Five frames would carry "die" past its event at 0.3 s, so the empty journal shows that
        // time stood still, here and while inactive. The clip stays started at 0 s, and three
        // frames then reach C.
        _runtime.Run(5, 0.1f);
        anim.enabled = true;
        anim.gameObject.SetActive(false);
        _runtime.Run(5, 0.1f);
        Assert.Empty(log.journal);
        anim.gameObject.SetActive(true);
        _runtime.Run(3, 0.1f);
        Assert.Equal(new[] { "C" }, log.journal);
    }
}
