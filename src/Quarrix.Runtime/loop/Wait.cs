namespace Quarrix.Runtime;

/// <summary>What a frame task waits for before its next part runs.</summary>
public sealed class Wait
{
    internal enum Kind { EndOfFrame, NextFrame, Seconds, RealSeconds, Until, Signal }

    internal readonly Kind kind;
    internal readonly double duration;
    internal readonly Func<bool>? condition;
    internal readonly FrameSignal? signal;

    private Wait(Kind kind, double duration = 0, Func<bool>? condition = null)
    {
        this.kind = kind;
        this.duration = duration;
        this.condition = condition;
    }

    internal Wait(FrameSignal signal)
    {
        kind = Kind.Signal;
        this.signal = signal;
    }

    /// <summary>Resume after the frame has been drawn, in the order the tasks began waiting.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame);

    /// <summary>Resume in the next frame, after its updates.</summary>
    public static readonly Wait NextFrame = new(Kind.NextFrame);

    /// <summary>Resume after this many seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);

    /// <summary>Resume after this many seconds of unscaled time (goes on while paused).</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);

    /// <summary>Resume in the first frame, after its updates, in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));
}
