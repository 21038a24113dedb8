namespace Quarrix.Runtime;

/// <summary>
/// The playback position of one clip and the rule that fires its events: every event with previous &lt; t ≤ current,
/// in time order; the first advance after <see cref="Start"/> counts from just below 0, so events at 0 fire; a
/// looping wrap fires (previous, length] and then [0, rest]. Step sizes therefore never change which events fire.
/// </summary>
internal sealed class ClipPlayer
{
    /// <summary>
    /// Times this close count as reached: frame times summed in binary miss decimal clip times by a hair (three steps
    /// of 0.1 s end just short of 0.3 s). Every window is shifted by the same amount, so none overlap or leave gaps.
    /// </summary>
    public const double Tolerance = 1e-5;

    public Clip? clip;
    public bool loop;
    /// <summary>Position within the current pass, 0…length.</summary>
    public double position;
    /// <summary>Clip seconds since the start, passes not folded (exit times are measured on it).</summary>
    public double elapsed;
    /// <summary>Nothing has been played since the start: the next advance includes time 0.</summary>
    public bool fresh = true;
    /// <summary>Bumped by every start, so an advance notices an event handler that restarted playback.</summary>
    public int generation;

    public double Length => clip == null ? 0 : Math.Max(0, clip.length);

    public void Start(Clip? newClip, bool looping)
    {
        clip = newClip;
        loop = looping;
        position = elapsed = 0;
        fresh = true;
        generation++;
    }

    /// <summary>
    /// Moves playback on by <paramref name="advance"/> clip seconds, firing the crossed events on <paramref name="target"/>.
    /// Returns false when an event handler restarted playback or the target went, which ends this advance.
    /// </summary>
    public bool Advance(double advance, GameObject target)
    {
        if (advance < 0) advance = 0;
        double length = Length;
        int gen = generation;
        double from = position;
        bool inclusive = fresh;
        fresh = false;
        elapsed += advance;
        if (!loop || length <= Tolerance)
        {
            double to = Math.Min(from + advance, length);
            position = to;
            return Fire(from, to, inclusive, target, gen);
        }
        double end = from + advance;
        // A huge step over a tiny clip would fire a run of identical passes; past this many, whole passes are skipped.
        const int maxPasses = 1000;
        if (end - length > maxPasses * length) end = length + (end - length) % length + (maxPasses - 1) * length;
        while (end > length + Tolerance)
        {
            position = length;
            if (!Fire(from, length, inclusive, target, gen)) return false;
            end -= length;
            from = 0;
            inclusive = true;
        }
        position = end;
        return Fire(from, end, inclusive, target, gen);
    }

    private bool Fire(double from, double to, bool inclusive, GameObject target, int gen)
    {
        if (clip == null) return true;
        var events = clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            double t = events[i].time;
            if (t > to + Tolerance) break;
            if (inclusive ? t < from - Tolerance : t <= from + Tolerance) continue;
            EventReceivers.Send(target, events[i].method);
            if (generation != gen || target.IsDestroyed) return false;
        }
        return true;
    }
}
