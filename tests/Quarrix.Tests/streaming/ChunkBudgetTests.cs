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
    [InlineData(0.0, 0.0, false, 0.5)]      // first frame, nothing measured yet: the usual share
    [InlineData(0.030, 0.004, false, 0.25)] // drawing took the whole frame: the floor is kept all the same
    [InlineData(0.012, 0.004, false, 0.5)]  // a light frame: capped, so drawing keeps its time
    [InlineData(0.0130, 0.0015, false, 0.31)] // the target less the rest of the frame
    [InlineData(0.003, 0.002, true, 0.9)]   // the world hidden: nearly the whole frame
    [InlineData(0.040, 0.002, true, 0.25)]
    public void SliceKeepsAShareOfTheFrameWhateverTheRestOfItTook(double lastFrame, double lastChunk, bool hidden, double share)
    {
        double slice = ChunkManager.ComputeSlice(Target, lastFrame, lastChunk, hidden);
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

    [Fact]
    public void PassAfterABorderCrossingSpendsFramesOnlyOnNewWork()
    {
        RecordingGenerator.Generated.Clear();
        using var f = SpawnPassTests.World(s => { s.ChunkSpawnDistance = 3; s.HeightRange = 1; });
        SpawnPassTests.RunPass(f, 0, 0, 0);
        f.Step(5);
        int generatedBefore = RecordingGenerator.Generated.Count;

        // From now on every unit of work takes a frame of its own.
        f.Manager.targetFrameDuration = 1e-6f;
        ChunkManager.SpawnChunks(1, 0, 0);
        int frames = 0;
        while (!f.Manager.Done && frames < 5000)
        {
            f.Step();
            frames++;
        }
        Assert.True(f.Manager.Done);

        // The pass visits 1 + 27 + 125 + 343 positions, nearly all of them finished or outside the height range;
        // only the new slice of the region and the old rim (still waiting for neighbours) need work.
        int generated = RecordingGenerator.Generated.Count - generatedBefore;
        Assert.True(generated > 0);
        Assert.True(frames < 150, $"{frames} frames for {generated} chunks generated");
        // Nothing generated twice.
        Assert.Equal(RecordingGenerator.Generated.Count, RecordingGenerator.Generated.Distinct().Count());
    }
}
