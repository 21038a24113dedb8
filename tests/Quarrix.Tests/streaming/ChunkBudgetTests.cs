using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// The chunk work slice: chunk work gets its own share of every frame, from the first frame on, that slow drawing
/// cannot eat; the pass spends frames only on real work.
/// </summary>
public class ChunkBudgetTests
{
    private const double Target = 1.0 / 60;

    [Theory]
    [InlineData(0.0, 0.0, false, 0.0, 0.5)]      // first frame, nothing measured yet: the usual share
    [InlineData(0.030, 0.004, false, 0.0, 0.25)] // drawing took the whole frame: the floor is kept all the same
    [InlineData(0.012, 0.004, false, 0.0, 0.5)]  // a light frame: capped, so drawing keeps its time
    [InlineData(0.0130, 0.0015, false, 0.0, 0.31)] // the target less the rest of the frame
    [InlineData(0.003, 0.002, true, 0.0, 0.9)]   // the world hidden: nearly the whole frame
    [InlineData(0.040, 0.002, true, 0.0, 0.25)]
    [InlineData(0.0100, 0.004, false, 0.0166, 0.5)] // a frame within the target waited: its own work counts
    [InlineData(0.0100, 0.004, false, 0.0240, 0.25)] // the frame ran past the target while the driver drew: the floor
    [InlineData(0.0100, 0.008, false, 0.0180, 0.4)] // its whole length counts, less the chunk work
    [InlineData(0.016, 0.015, true, 0.0180, 0.9)] // loading: only the frame's own work counts
    public void SliceKeepsAShareOfTheFrameWhateverTheRestOfItTook(double lastFrame, double lastChunk, bool hidden, double wall, double share)
    {
        double slice = ChunkManager.ComputeSlice(Target, lastFrame, lastChunk, hidden, wall);
        Assert.Equal(share * Target, slice, 3);
    }

    [Fact]
    public void UnboundedTargetGivesAnUnboundedSlice()
        => Assert.Equal(double.PositiveInfinity, ChunkManager.ComputeSlice(double.PositiveInfinity, 0.5, 0, false));

    [Fact]
    public void FirstPassOfAWorldKeepsWithinTheBudgetFromFrameOne()
    {
        // A budget of a microsecond: every unit of work overruns it, so each time the pass runs it does one unit.
        RecordingGenerator.Generated.Clear();
        using var f = WorldFixture.Create(s =>
        {
            s.TerrainGenerator = typeof(RecordingGenerator);
            s.TargetFPS = 1_000_000;
            s.ChunkSpawnDistance = 3;
        }, withPlayer: true);
        var m = f.Manager;
        Assert.Equal(1, m.PassesStarted); // the loader asked in frame 1
        Assert.False(m.Done);
        // One chunk and a neighbour link or two, not the whole pass.
        Assert.InRange(m.ChunksCreated, 1, 4);
        Assert.True(RecordingGenerator.Generated.Count <= 1);
        Assert.True(f.StepUntil(() => m.Done, 20_000));
    }

    [Theory]
    [InlineData(-1)] // the crossing after the first pass has ended
    [InlineData(60)] // the crossing while it runs
    public void ABorderCrossingContinuesTheWorkAndSpendsFramesOnlyOnWhatIsLeft(int firstFrames)
    {
        // From the crossing on every unit of work takes a frame of its own, so frames count units of work.
        int fresh = FramesOfAPass(null, 1);
        int crossing = FramesOfAPass(firstFrames, 1);
        string figures = $"{crossing} frames after the crossing, {fresh} for a pass from nothing";
        if (firstFrames < 0)
            // Nearly every position is finished or outside the height range; only the new slice of the region and
            // the old rim (still waiting for neighbours) need work.
            Assert.True(crossing < fresh / 3, figures);
        else
            // What the stopped pass did is not done again: both passes together cost what one pass costs.
            Assert.True(firstFrames + crossing <= fresh + 3, figures);
    }

    [Fact]
    public void ARunOfFinishedPositionsLongerThanTheSliceIsSpreadOverFrames()
    {
        using var f = SpawnPassTests.World(s => { s.ChunkSpawnDistance = 6; s.HeightRange = 2; });
        SpawnPassTests.RunPass(f, 0, 0, 0);
        f.Step(5);
        int generated = RecordingGenerator.Generated.Count;
        f.Manager.targetFrameDuration = 1e-6f;
        f.Step();
        // The same region again: every one of its several hundred positions is finished. Within one step the whole
        // run would take as long as the region is large (a hundred thousand positions at a far view).
        ChunkManager.SpawnChunks(0, 0, 0);
        int frames = 0;
        while (!f.Manager.Done && frames < 1000)
        {
            f.Step();
            frames++;
        }
        Assert.True(f.Manager.Done);
        Assert.True(frames > 2, $"{frames} frames");
        Assert.Equal(generated, RecordingGenerator.Generated.Count);
    }

    /// <summary>
    /// Frames a pass at (<paramref name="toX"/>, 0, 0) takes with a budget of a microsecond, after a pass at the
    /// origin that ran for <paramref name="firstFrames"/> frames (to its end for −1; none for null). Asserts that no
    /// chunk is generated twice.
    /// </summary>
    private static int FramesOfAPass(int? firstFrames, int toX)
    {
        RecordingGenerator.Generated.Clear();
        using var f = SpawnPassTests.World(s => { s.ChunkSpawnDistance = 3; s.HeightRange = 1; });
        if (firstFrames == -1)
        {
            SpawnPassTests.RunPass(f, 0, 0, 0);
            f.Step(5);
        }
        f.Manager.targetFrameDuration = 1e-6f;
        f.Step(); // the slice of a frame is set at its start
        if (firstFrames > 0)
        {
            ChunkManager.SpawnChunks(0, 0, 0);
            f.Step(firstFrames.Value);
            Assert.False(f.Manager.Done);
        }
        int generatedBefore = RecordingGenerator.Generated.Count;
        ChunkManager.SpawnChunks(toX, 0, 0);
        int frames = 0;
        while (!(f.Manager.Done && f.Manager.SpawnQueue == 0) && frames < 20_000)
        {
            f.Step();
            frames++;
        }
        Assert.True(f.Manager.Done);
        Assert.True(RecordingGenerator.Generated.Count > generatedBefore);
        Assert.Equal(RecordingGenerator.Generated.Count, RecordingGenerator.Generated.Distinct().Count());
        return frames;
    }
}
