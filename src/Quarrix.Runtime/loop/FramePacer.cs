using System.Diagnostics;

namespace Quarrix.Runtime;

/// <summary>
/// Keeps a frame cap on a fixed grid of frame ends, one period apart, instead of waiting a full period after each
/// frame: a frame that ends a little late is followed by a shorter wait, so a cap of 60 shows 60 frames a second
/// whenever frames take less than the period on average. A frame more than a period late starts a new grid from its
/// end, so a slow stretch is not followed by a burst of frames without waits.
/// </summary>
public sealed class FramePacer
{
    private long _next;
    private long _period;

    /// <summary>
    /// The tick the frame that ends at <paramref name="now"/> should wait for, on a cap of
    /// <paramref name="period"/> ticks (0 or less: no cap, no wait). The result is never before <paramref name="now"/>.
    /// </summary>
    public long WaitTarget(long now, long period)
    {
        if (period <= 0)
        {
            _period = 0;
            return now;
        }
        if (period != _period)
        {
            // A first frame, or a cap that changed: the grid starts one period from this frame's end.
            _period = period;
            _next = now + period;
            return _next;
        }
        _next += period;
        if (now - _next > period) _next = now;
        return Math.Max(now, _next);
    }

    /// <summary>The ticks of a cap of <paramref name="maxFps"/> frames a second (0: no cap).</summary>
    public static long PeriodOf(int maxFps) => maxFps > 0 ? (long)Math.Round(Stopwatch.Frequency / (double)maxFps) : 0;

    /// <summary>
    /// Waits on <paramref name="clock"/> until <paramref name="target"/>: sleeps while more than two milliseconds
    /// remain (a sleep may overrun by a millisecond or so), then yields the processor until the target.
    /// </summary>
    public static void WaitUntil(Stopwatch clock, long target)
    {
        long margin = Stopwatch.Frequency / 500;
        while (true)
        {
            long left = target - clock.ElapsedTicks;
            if (left <= 0) return;
            if (left > margin) Thread.Sleep((int)((left - margin) * 1000 / Stopwatch.Frequency) + 1);
            else Thread.Yield();
        }
    }
}
