/*
 * Checks how cells, chunks and world positions are named and turned into one another. The Index
 * tests cover the "x,y,z" text form, comparison and steps to adjacent cells; the later ones cover
 * the way from a world position to a chunk and on to a voxel. Tests that read the log or need
 * chunks open a WorldFixture, disposed when the method ends, while plain Index arithmetic runs
 * without one. The conversions round to the nearest cell first and then truncate the chunk index
 * toward zero, which decides the expected values at negative positions.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class AddressingTests
{
    /// <summary>
    /// The message is compared whole, so a change to its wording in Index.FromString has to be made
    /// here too.
    /// </summary>
    private const string BadIndexText = "Quarrix: Index.FromString: Invalid format. String must be in \"x,y,z\" format.";

    /// <summary>
    /// Spaces around a number and a leading plus are accepted, and parts after the third are
    /// ignored: "1,2,3,4" gives (1, 2, 3).
    /// </summary>
    [Theory]
    [InlineData("3,-4,5", 3, -4, 5)]
    [InlineData("7, 8 ,9", 7, 8, 9)]
    [InlineData("1,2,3,4", 1, 2, 3)]
    [InlineData("-1,0,15", -1, 0, 15)]
    [InlineData("+2,0,0", 2, 0, 0)]
    public void FromStringParsesTheTextForm(string text, int x, int y, int z)
    {
        using var f = new WorldFixture();
        var i = Index.FromString(text);
        Assert.NotNull(i);
        Assert.Equal((x, y, z), (i!.x, i.y, i.z));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// Too few parts, letters, empty text, an empty middle part and a number beyond the 32-bit
    /// range all end the same way: null, and exactly one logged error.
    /// </summary>
    [Theory]
    [InlineData("1,2")]
    [InlineData("a,b,c")]
    [InlineData("")]
    [InlineData("1,,3")]
    [InlineData("99999999999,0,0")]
    public void FromStringReportsBadTextOnceAndGivesNothing(string text)
    {
        using var f = new WorldFixture();
        Assert.Null(Index.FromString(text));
        Assert.Equal(new[] { BadIndexText }, Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TextFormRoundTripsAndComparesByValue()
    {
        var i = new Index(-1, 0, 15);
        Assert.Equal("-1,0,15", i.ToString());
        Assert.True(Index.FromString(i.ToString())!.IsEqual(i));
        Assert.False(new Index(1, 2, 3).IsEqual(null));
        Assert.True(Index.Compare(new Index(1, 2, 3), new Index(1, 2, 3)));
        Assert.False(Index.Compare(new Index(1, 2, 3), new Index(1, 2, 4)));
        // The vector constructor cuts fractions off toward zero: 2.7 gives 2, -0.5 gives 0 and
        // -3.9 gives -3, where flooring would give -1 and -4 for the last two.
        Assert.Equal("(2, 0, -3)", FormatTriple(new Index(new Vector3(2.7f, -0.5f, -3.9f))));
    }

    [Theory]
    [InlineData(Direction.up, 1, 3, 3)]
    [InlineData(Direction.down, 1, 1, 3)]
    [InlineData(Direction.right, 2, 2, 3)]
    [InlineData(Direction.left, 0, 2, 3)]
    [InlineData(Direction.forward, 1, 2, 4)]
    [InlineData(Direction.back, 1, 2, 2)]
    public void AdjacentIndexStepsOneCell(Direction d, int x, int y, int z)
    {
        var n = new Index(1, 2, 3).GetAdjacentIndex(d);
        Assert.Equal((x, y, z), (n!.x, n.y, n.z));
        Assert.Equal(d, d.Opposite().Opposite());
        // Rules out an Opposite that returns its own argument, which would pass the round trip
        // above.
        Assert.NotEqual(d, d.Opposite());
    }

    [Fact]
    public void UndefinedDirectionGivesNothingOnIndexAndTheSameCellWithAnErrorOnAChunk()
    {
        using var f = WorldFixture.Create();
        Assert.Null(new Index(1, 2, 3).GetAdjacentIndex((Direction)6));
        Assert.Empty(Log.Messages(LogLevel.Error));
        var chunk = f.SpawnBareChunk(0, 0, 0);
        var same = chunk.GetAdjacentIndex(1, 2, 3, (Direction)(-1));
        Assert.Equal("1,2,3", same.ToString());
        Assert.Equal(new[] { "Chunk.GetAdjacentIndex failed! Returning default index." }, Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Two steps make each result: the coordinate is rounded to a whole voxel, then divided by the
    /// side of 16 and truncated. So 31.5 becomes 32 and chunk 2, while -31.4 becomes -31, then
    /// -1.94 and chunk -1.
    /// </summary>
    [Theory]
    [InlineData(15.4f, 0, 0, 0)]
    [InlineData(15.5f, 0, 1, 0)]   // 15.5 goes to 16
    [InlineData(14.5f, 0, 0, 0)]   // 14.5 goes to 14
    [InlineData(-0.6f, 0, 0, 0)]
    [InlineData(-15f, 0, 0, 0)]    // truncation toward zero, not floor
    [InlineData(-16f, 0, -1, 0)]
    [InlineData(-31.4f, 0, -1, 0)]
    [InlineData(-32f, 0, -2, 0)]
    [InlineData(31.5f, 0, 2, 0)]
    [InlineData(0f, -16.5f, 0, -1)] // -16.5 goes to -16
    public void PositionToChunkIndexRoundsHalvesToEvenAndTruncatesTowardZero(float px, float py, int cx, int cy)
    {
        using var f = WorldFixture.Create();
        var i = Engine.PositionToChunkIndex(new Vector3(px, py, 0));
        Assert.Equal((cx, cy, 0), (i.x, i.y, i.z));
    }

    [Fact]
    public void ChunkScaleDividesPositionsFirst()
    {
        using var f = WorldFixture.Create();
        Engine.ChunkScale = new Vector3(0.5f, 1, 1);
        // 8 / 0.5 is 16, the first voxel of chunk 1; 7.6 / 0.5 is 15.2, which rounds to 15 and
        // stays in chunk 0.
        Assert.Equal("1,0,0", Engine.PositionToChunkIndex(new Vector3(8f, 0, 0)).ToString());
        Assert.Equal("0,0,0", Engine.PositionToChunkIndex(new Vector3(7.6f, 0, 0)).ToString());
    }

    [Fact]
    public void VoxelIndexOfAPositionAndOfAHitFace()
    {
        using var f = WorldFixture.Create();
        f.Step();
        var chunk = f.SpawnBareChunk(0, 0, 0);
        Assert.Equal("4,0,0", chunk.PositionToVoxelIndex(new Vector3(3.5f, 0, 0)).ToString());
        Assert.Equal("2,0,0", chunk.PositionToVoxelIndex(new Vector3(2.5f, 0, 0)).ToString());
        Assert.Equal("0,0,0", chunk.PositionToVoxelIndex(new Vector3(-0.5f, 0, 0)).ToString());
        // The result is not clamped to the chunk, so a position outside gives a local index
        // outside 0 to 15.
        Assert.Equal("-2,0,0", chunk.PositionToVoxelIndex(new Vector3(-1.5f, 0, 0)).ToString());
        // The point lies on the top face of voxel y = 4. Rounding 4.5 alone gives 4 either way, so
        // the normal must decide: false picks the voxel that was hit, true the cell in front of
        // the face.
        var hit = new Vector3(3, 4.5f, 5);
        Assert.Equal("3,4,5", chunk.PositionToVoxelIndex(hit, Vector3.UnitY, false).ToString());
        Assert.Equal("3,5,5", chunk.PositionToVoxelIndex(hit, Vector3.UnitY, true).ToString());
        Assert.Equal(new Vector3(3, 4, 5), chunk.VoxelIndexToPosition(3, 4, 5));
    }

    [Fact]
    public void NegativePositionsReachTheirVoxelThroughTheChunkNearerZero()
    {
        using var f = WorldFixture.Create();
        f.Step();
        var origin = f.SpawnBareChunk(0, 0, 0);
        var left = f.SpawnBareChunk(-1, 0, 0);
        // The read through local x = -1 below follows origin's link to the left chunk, so the link
        // has to exist first. Column 15 of that chunk is world x = -16 + 15 = -1.
        origin.GetNeighbors();
        left.SetVoxelSimple(15, 3, 4, 9);

        // World voxel x = −1 lies in chunk −1, but the conversion names chunk 0 with local x = −1.
        var info = Engine.PositionToVoxelInfo(new Vector3(-1f, 3f, 4f));
        Assert.NotNull(info);
        Assert.Same(origin, info!.chunk);
        Assert.Equal("-1,3,4", info.index.ToString());
        Assert.Equal(9, info.GetVoxel());
        Assert.Equal(new Vector3(-1, 3, 4), Engine.VoxelInfoToPosition(info));
        // x = 100 falls in chunk 6, which was not spawned, so both lookups give null.
        Assert.Null(Engine.PositionToVoxelInfo(new Vector3(100, 0, 0)));
        Assert.Null(Engine.PositionToChunk(new Vector3(100, 0, 0)));
    }

    private static string FormatTriple(Index i) => $"({i.x}, {i.y}, {i.z})";
}
