using Quarrix.Runtime;

namespace Quarrix;

public partial class ChunkManager
{
    /// <summary>Least share of the frame target that chunk work gets, however long the rest of the frame took.</summary>
    internal const double MinSliceShare = 0.25;

    /// <summary>Largest share of the frame target that chunk work takes while the world is drawn.</summary>
    internal const double MaxSliceShare = 0.5;

    /// <summary>Largest share while a cover (the loading screen) hides the world and drawing costs next to nothing.</summary>
    internal const double CoveredSliceShare = 0.9;

    private int _sliceFrame = -1;
    private double _slice;

    /// <summary>Seconds of chunk work the previous frame did (diagnostics and tests).</summary>
    internal double LastFrameChunkSeconds { get; private set; }

    /// <summary>Seconds of chunk work allowed in the current frame.</summary>
    internal double SliceSeconds
    {
        get
        {
            RollSlice();
            return _slice;
        }
    }

    /// <summary>Whether this frame's chunk work has used its slice.</summary>
    private bool BudgetSpent => SliceSeconds <= frameStopwatch.Elapsed.TotalSeconds;

    /// <summary>
    /// The chunk work slice of a frame: what the frame target leaves after the rest of the previous frame (updates,
    /// physics, drawing), but never less than <see cref="MinSliceShare"/> of the target, so that slow drawing cannot
    /// starve chunk work, and never more than <see cref="MaxSliceShare"/> (<see cref="CoveredSliceShare"/> while the
    /// world is hidden). <paramref name="lastFrameWall"/> is the previous frame's length on the clock (0 where there
    /// is none, headless): while the world is drawn, a frame that ran past the target had no wait in it, so all of it,
    /// the driver finishing its drawing and the picture being shown included, counts as taken. Under the cover the
    /// frame's own work is all there is to leave room for. An unbounded target gives an unbounded slice.
    /// </summary>
    internal static double ComputeSlice(double target, double lastFrameSeconds, double lastChunkSeconds, bool worldHidden, double lastFrameWall = 0)
    {
        if (double.IsNaN(target) || double.IsPositiveInfinity(target)) return double.PositiveInfinity;
        double taken = !worldHidden && lastFrameWall > target ? Math.Max(lastFrameSeconds, lastFrameWall) : lastFrameSeconds;
        double other = Math.Max(0, taken - lastChunkSeconds);
        double floor = target * MinSliceShare, cap = target * (worldHidden ? CoveredSliceShare : MaxSliceShare);
        return Math.Clamp(target - other, floor, cap);
    }

    /// <summary>
    /// On the first use in a frame: keeps what the previous frame's chunk work took, sets the clock back to zero and
    /// works out this frame's slice. Keyed by the frame number, so it does not matter which update asks first.
    /// </summary>
    private void RollSlice()
    {
        int frame = Time.frameCount;
        if (frame == _sliceFrame) return;
        _sliceFrame = frame;
        LastFrameChunkSeconds = frameStopwatch.Elapsed.TotalSeconds;
        bool running = frameStopwatch.IsRunning;
        frameStopwatch.Reset();
        if (running) frameStopwatch.Start();
        var runtime = RuntimeHost.Current;
        double lastFrame = 0, wall = 0;
        if (runtime is not null)
        {
            var p = runtime.LastFramePhases;
            lastFrame = (p.StartAndPhysics + p.Update + p.Waits + p.LateUpdate + p.Drawing + p.EndOfFrame) / 1000.0;
            // The window hands each frame the previous frame's length; a headless step's is made up.
            if (runtime.HasWindow) wall = Time.unscaledDeltaTime;
        }
        _slice = ComputeSlice(targetFrameDuration, lastFrame, LastFrameChunkSeconds, runtime?.WorldHidden ?? false, wall);
    }

    /// <summary>Chunk work starts or resumes: its clock runs.</summary>
    private void ResumeWork()
    {
        RollSlice();
        frameStopwatch.Start();
    }

    /// <summary>Chunk work yields or ends: its clock stops.</summary>
    private void PauseWork() => frameStopwatch.Stop();
}
