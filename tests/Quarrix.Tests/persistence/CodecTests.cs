/*
 * Pins down the run-length text format of chunk records: pairs of characters, a run length and
 * then a block id, covering the voxels in array order. Tests fill a chunk's voxel array, compress
 * it and compare the record, or decompress a handmade record and inspect the voxels. They also
 * cover records of the wrong length and ids that cannot be stored. Error and warning counts are
 * read from the captured log, so a test that expects several outcomes must keep track of what was
 * logged before.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class ChunkRecordCodecTests
{
    private const string CorruptMessage = "Quarrix: Corrupt chunk data for chunk: 0,0,0. Has the data been saved using a different chunk size?";

    /// <summary>
    /// The caller must dispose the returned fixture. The chunk sits at 0,0,0, the position named in
    /// CorruptMessage.
    /// </summary>
    private static (WorldFixture f, Chunk chunk) Bare(int side)
    {
        var f = WorldFixture.Create(s => s.ChunkSideLength = side);
        return (f, f.SpawnBareChunk(0, 0, 0));
    }

    private static string Units(params int[] units) => new(units.Select(u => (char)u).ToArray());

    [Theory]
    [InlineData(16, 0.0)]
    [InlineData(16, 0.02)]
    [InlineData(16, 0.5)]
    [InlineData(16, 1.0)]
    [InlineData(5, 0.3)]
    [InlineData(38, 0.05)]
    public void RandomChunksRoundTripExactly(int side, double density)
    {
        var (f, chunk) = Bare(side);
        using var _ = f;
        var into = f.SpawnBareChunk(1, 0, 0);
        for (int seed = 1; seed <= 20; seed++)
        {
            // The seed depends on the loop and side alone, so a failing case repeats exactly.
            var rng = new System.Random(seed * 7919 + side);
            var voxels = chunk.GetWritableVoxelData();
            // Mixes long runs (stretches of one id) with noise, over every id a region file may hold.
            ushort id = 0;
            for (int i = 0; i < voxels.Length; i++)
            {
                if (rng.NextDouble() < 0.1) id = (ushort)rng.Next(1, ChunkDataFiles.FirstUnstorable);
                voxels[i] = rng.NextDouble() < density ? id : (ushort)0;
            }
            // The last round forces the lowest non-air id and the highest storable one into the
            // first and last voxels.
            if (seed == 20) { voxels[0] = 1; voxels[^1] = ChunkDataFiles.FirstUnstorable - 1; }

            string record = ChunkDataFiles.CompressData(chunk);
            for (int p = 0; p + 1 < record.Length; p += 2)
            {
                // A run length is stored as a character like an id, so it has the same upper
                // bound, and it is never 0. Neighbouring pairs must differ in id, or they should
                // have been one run: at p = 2, record[1] is compared with record[3].
                Assert.InRange(record[p], (char)1, (char)(ChunkDataFiles.FirstUnstorable - 1));
                if (p >= 2) Assert.NotEqual(record[p - 1], record[p + 1]);
            }
            // Filled with a marker first, so a voxel that decoding skips cannot pass by holding an
            // old value.
            Array.Fill(into.GetWritableVoxelData(), (ushort)12345);
            ChunkDataFiles.DecompressData(into, record);
            Assert.Equal(voxels, into.VoxelData);
        }
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheWorkedExamplesGiveTheirRecords()
    {
        var (f2, c2) = Bare(2);
        using (f2)
        {
            // Two 0s, three 1s and three 0s give the pairs (2,0), (3,1), (3,0).
            new ushort[] { 0, 0, 1, 1, 1, 0, 0, 0 }.CopyTo(c2.GetWritableVoxelData(), 0);
            Assert.Equal(Units(2, 0, 3, 1, 3, 0), ChunkDataFiles.CompressData(c2));
        }

        var (f, chunk) = Bare(16);
        using var _ = f;
        Assert.Equal(Units(4096, 0), ChunkDataFiles.CompressData(chunk));
        // Compressing an all-air chunk leaves Empty unset; decoding the same record sets it.
        Assert.False(chunk.Empty);
        ChunkDataFiles.DecompressData(chunk, Units(4096, 0));
        Assert.True(chunk.Empty);

        chunk.GetWritableVoxelData()[0] = 5;
        Assert.Equal(Units(1, 5, 4095, 0), ChunkDataFiles.CompressData(chunk));
        Array.Fill(chunk.GetWritableVoxelData(), (ushort)3);
        Assert.Equal(Units(4096, 3), ChunkDataFiles.CompressData(chunk));
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TooLongAndTooShortRecordsKeepWhatWasDecodedAndReport()
    {
        // The all-air record of side 16 into a chunk of side 8: 512 zeros, then the report.
        var (f8, c8) = Bare(8);
        using (f8)
        {
            Array.Fill(c8.GetWritableVoxelData(), (ushort)9);
            // The run of 4096 overshoots the 512 voxels by 3584, which must be reported once
            // without writing past the array.
            ChunkDataFiles.DecompressData(c8, Units(4096, 0));
            Assert.All(c8.VoxelData, v => Assert.Equal(0, v));
            Assert.Equal(new[] { CorruptMessage }, Log.Messages(LogLevel.Error));
        }

        // The all-air record of side 8 into a chunk of side 16: 512 zeros, the rest read past the end (65535).
        var (f, chunk) = Bare(16);
        using var _ = f;
        ChunkDataFiles.DecompressData(chunk, Units(512, 0));
        Assert.All(chunk.VoxelData.Take(512), v => Assert.Equal(0, v));
        Assert.All(chunk.VoxelData.Skip(512), v => Assert.Equal(ushort.MaxValue, v));
        Assert.Equal(new[] { CorruptMessage }, Log.Messages(LogLevel.Error));

        // Runs that end exactly at the last voxel are accepted; pairs after them are ignored.
        Log.ClearCapture();
        // 4000 + 96 = 4096, so index 3999 ends the first run and 4095 the second; the pair (50,7)
        // is never used.
        ChunkDataFiles.DecompressData(chunk, Units(4000, 2, 96, 3, 50, 7));
        Assert.Equal(2, chunk.VoxelData[3999]);
        Assert.Equal(3, chunk.VoxelData[4095]);
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The counts must reach 4096 exactly at the end of a pair: 4095 is short and 4097 is over. A
    /// zero count is rejected even when the rest fits, and so is a count with no id after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4096, 0 }, true)]
    [InlineData(new[] { 4000, 2, 96, 3, 50, 7 }, true)]
    [InlineData(new[] { 512, 0 }, false)]
    [InlineData(new[] { 4095, 1 }, false)]
    [InlineData(new[] { 4097, 1 }, false)]
    [InlineData(new[] { 0, 1, 4096, 1 }, false)]
    [InlineData(new[] { 4096 }, false)]
    public void RecordCheckMatchesWhatDecodesCleanly(int[] units, bool fits)
        => Assert.Equal(fits, ChunkDataFiles.RecordFits(Units(units), 4096));

    [Fact]
    public void IdsARegionFileCannotHoldAreSavedAsEmptyBlocks()
    {
        var (f, chunk) = Bare(16);
        using var _ = f;
        chunk.GetWritableVoxelData()[0] = 7;
        // 65535 is the character that separates records in a region file, and 0xD800 is a lone
        // surrogate, which UTF-8 cannot encode. Both become 0 and join the air after them, giving
        // 1 + 4095 voxels, with a single warning for the two.
        chunk.GetWritableVoxelData()[1] = ushort.MaxValue;
        chunk.GetWritableVoxelData()[2] = 0xD800;
        chunk.GetComponent<ChunkDataFiles>()!.SaveData();
        Assert.Equal(Units(1, 7, 4095, 0), ChunkDataFiles.TempChunkData["0,0,0"]);
        Assert.Single(Log.Messages(LogLevel.Warning));
    }
}
