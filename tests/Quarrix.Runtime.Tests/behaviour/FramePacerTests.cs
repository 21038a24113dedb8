/*
 * Checks FramePacer's arithmetic with made-up ticks, then its real waiting against a Stopwatch. A
 * pacer remembers its grid between calls, so each sequence uses one instance and must be fed in
 * order.
 */
using System.Diagnostics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Behaviour;

public class FramePacerTests
{
    // The tick each frame's work ended at, and the tick it should wait for, on a period of 10.
    [Theory]
    [InlineData("on time", "0 14 26 33", "10 20 30 40")]
    [InlineData("a late frame shortens the next wait", "0 22 25 34", "10 22 30 40")]
    [InlineData("late by more than a period starts a new grid", "0 35 38 47", "10 35 45 55")]
    [InlineData("late frames in a row wait for nothing", "0 22 34 46 58 70 82 85", "10 22 34 46 58 70 82 92")]
    public void FramesEndOnAGridOfPeriods(string why, string ends, string targets)
    {
        var pacer = new FramePacer();
        // In the last row 70 is exactly one period behind its grid point 60, so the grid is kept;
        // 82 is 12 behind 70, so a new one starts there and 85 waits for 92.
        var got = ends.Split(' ').Select(e => pacer.WaitTarget(long.Parse(e), 10)).ToArray();
        Assert.True(targets == string.Join(' ', got), $"{why}: waited for {string.Join(' ', got)}, not {targets}");
    }

    [Fact]
    public void NoCapNeverWaitsAndAChangedCapStartsAGrid()
    {
        var pacer = new FramePacer();
        Assert.Equal(17, pacer.WaitTarget(17, 0));
        // A changed period counts from the current tick: 18 + 7 = 25, then 32 on that grid, and 41
        // + 5 = 46.
        Assert.Equal(25, pacer.WaitTarget(18, 7));
        Assert.Equal(32, pacer.WaitTarget(26, 7));
        Assert.Equal(46, pacer.WaitTarget(41, 5));
        Assert.Equal(50, pacer.WaitTarget(50, 0));
        // Rounding the period to whole ticks can cost up to one tick per frame, hence the margin
        // of 60.
        Assert.InRange(FramePacer.PeriodOf(60) * 60, Stopwatch.Frequency - 60, Stopwatch.Frequency + 60);
        Assert.Equal(0, FramePacer.PeriodOf(0));
    }

    [Fact]
    public void TheWaitEndsAtItsTarget()
    {
        var clock = Stopwatch.StartNew();
        long target = clock.ElapsedTicks + Stopwatch.Frequency / 200;
        FramePacer.WaitUntil(clock, target);
        Assert.True(clock.ElapsedTicks >= target);
        // A target already passed returns at once.
        FramePacer.WaitUntil(clock, 0);
    }
}
