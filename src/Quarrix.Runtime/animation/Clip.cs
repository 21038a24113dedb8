namespace Quarrix.Runtime;

/// <summary>
/// An animation clip: a length in seconds, whether it loops, curves that pose transforms of the animated hierarchy, and
/// events that call methods by name when playback crosses their time. A clip is an asset: copies of an object share it.
/// </summary>
public sealed class Clip
{
    private readonly List<ClipEvent> _events = new();

    /// <summary>Creates a clip.</summary>
    public Clip(string name = "", float length = 0f, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>The clip's name (the name <see cref="Animation.Play(string)"/> takes).</summary>
    public string name;

    /// <summary>Length of one pass, in seconds. A clip of length 0 fires its events at 0 once and holds its first pose.</summary>
    public float length;

    /// <summary>Whether playback wraps to 0 at the end (used by <see cref="Animation"/>; animator states carry their own flag).</summary>
    public bool loop;

    /// <summary>The curves, applied in order.</summary>
    public readonly List<Curve> curves = new();

    /// <summary>The events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<ClipEvent> events => _events;

    /// <summary>Adds a curve for the transform at <paramref name="path"/> and returns it.</summary>
    public Curve AddCurve(string path = "")
    {
        var c = new Curve(path);
        curves.Add(c);
        return c;
    }

    /// <summary>Adds an event that calls <paramref name="method"/> when playback crosses <paramref name="time"/>. Returns this clip.</summary>
    public Clip AddEvent(float time, string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > time) i--;
        _events.Insert(i, new ClipEvent(time, method));
        return this;
    }

    /// <summary>Removes every event.</summary>
    public void ClearEvents() => _events.Clear();

    /// <summary>Poses the hierarchy under <paramref name="root"/> as the clip stands at <paramref name="time"/> seconds.</summary>
    public void Sample(Transform root, float time)
    {
        foreach (var c in curves) c.Apply(root, time);
    }
}
