/*
 * Pins down the region file format and the way records move between memory and disk. A region
 * covers 10 by 10 by 10 chunks and is stored as 1000 text records split by U+FFFF, each chunk
 * having a fixed slot. The first tests check that mapping and an empty file; the others save
 * chunks, compare the exact bytes, and follow a record through a newer change in memory and a
 * failed write.
 */
using System.Text;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class RegionFileTests
{
    /// <summary>
    /// Builds a record from pairs of run length and voxel id, one char each. Units(1, 5, 4095, 0)
    /// means one voxel of 5 and then 4095 of 0, 4096 in all.
    /// </summary>
    private static string Units(params int[] units) => new(units.Select(u => (char)u).ToArray());

    /// <summary>
    /// The region is each coordinate divided by 10 and rounded down. For the slot a negative n
    /// first becomes -n - 1, then the slot is (z * 100 + y * 10 + x) modulo 1000. Chunk 12,3,5
    /// gives 500 + 30 + 12 = 542, and z = 12 with x = -1 gives 1200 + 0, so 200. The last row has a
    /// sum beyond 32 bits, which must not wrap.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 5, "1,0,0", 542)]
    [InlineData(-1, 0, 12, "-1,0,1", 200)]
    [InlineData(0, 0, 0, "0,0,0", 0)]
    [InlineData(9, 9, 9, "0,0,0", 999)]
    [InlineData(10, 0, 0, "1,0,0", 10)]
    [InlineData(-10, -1, -1, "-1,-1,-1", 9)]
    [InlineData(-11, -20, 21, "-2,-2,2", 10 + 190 + 2100 - 2000)]
    [InlineData(int.MinValue, int.MaxValue, -5, "-214748365,214748364,-1", 517)]
    public void RegionAndSlotOfAChunk(int x, int y, int z, string region, int slot)
    {
        Assert.Equal(region, ChunkDataFiles.GetParentRegion(new Index(x, y, z)).ToString());
        Assert.Equal(slot, ChunkDataFiles.GetChunkRegionIndex(new Index(x, y, z)));
    }

    /// <summary>
    /// Outside region 0 the slots do not start at 0 and wrap around, and negative axes run
    /// backwards. Two chunks sharing a slot would overwrite each other, so the set must hold each
    /// number from 0 to 999.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-1, 2, -3)]
    [InlineData(5, -7, 0)]
    public void TheThousandChunksOfARegionGetTheThousandSlots(int rx, int ry, int rz)
    {
        var slots = new HashSet<int>();
        for (int x = 0; x < 10; x++)
        for (int y = 0; y < 10; y++)
        for (int z = 0; z < 10; z++)
        {
            var i = new Index(rx * 10 + x, ry * 10 + y, rz * 10 + z);
            Assert.Equal(Index.ToText(rx, ry, rz), ChunkDataFiles.GetParentRegion(i).ToString());
            slots.Add(ChunkDataFiles.GetChunkRegionIndex(i));
        }
        Assert.Equal(Enumerable.Range(0, 1000), slots.Order());
    }

    [Fact]
    public void AFreshRegionFileIs999SeparatorsAndReadsAs1000EmptyRecords()
    {
        using var f = WorldFixture.Create();
        ChunkDataFiles.CreateRegionFile(new Index(-1, 0, 1));
        string path = Engine.WorldPath + "-1,0,1,.region";
        Assert.Equal(ChunkDataFiles.GetRegionPath(new Index(-1, 0, 1)), path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(999 * 3, bytes.Length);
        // EF BF BF is U+FFFF in UTF-8, three bytes for each separator, so the file has 999 * 3 =
        // 2997 bytes.
        for (int i = 0; i < bytes.Length; i += 3) Assert.Equal(new byte[] { 0xEF, 0xBF, 0xBF }, bytes[i..(i + 3)]);
        Assert.True(ChunkDataFiles.LoadRegionData(new Index(-1, 0, 1)));
        Assert.Equal(Enumerable.Repeat("", 1000), ChunkDataFiles.LoadedRegions["-1,0,1"]);
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void SavedRecordsLandInTheirSlotsByteForByteAndMemoryWinsUntilTheNextSave()
    {
        using var f = WorldFixture.Create();
        var a = f.SpawnBareChunk(12, 3, 5);
        var b = f.SpawnBareChunk(-1, 0, 12);
        // Saving skips chunks whose voxels are not marked as done, so bare chunks need the flag.
        a.VoxelsDone = b.VoxelsDone = true;
        a.GetWritableVoxelData()[0] = 5;
        Array.Fill(b.GetWritableVoxelData(), (ushort)70);
        Engine.SaveWorldInstant();
        Assert.Contains("Quarrix: World saved successfully. (Instant)", Log.Messages(LogLevel.Info));
        // A successful save empties both caches, so later reads have to go back to the files.
        Assert.Empty(ChunkDataFiles.TempChunkData);
        Assert.Empty(ChunkDataFiles.LoadedRegions);

        var expectA = Enumerable.Repeat("", 1000).ToArray();
        expectA[542] = Units(1, 5, 4095, 0);
        Assert.Equal(Encoding.UTF8.GetBytes(string.Join('\uFFFF', expectA)), File.ReadAllBytes(Engine.WorldPath + "1,0,0,.region"));
        var expectB = Enumerable.Repeat("", 1000).ToArray();
        expectB[200] = Units(4096, 70);
        Assert.Equal(Encoding.UTF8.GetBytes(string.Join('\uFFFF', expectB)), File.ReadAllBytes(Engine.WorldPath + "-1,0,1,.region"));
        // The exact list also shows that no temporary file stays behind.
        Assert.Equal(new[] { "-1,0,1,.region", "1,0,0,.region", WorldLock.FileName },
            Directory.GetFiles(Engine.WorldPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A newer record in memory beats the region file until the next save writes it.
        a.GetWritableVoxelData()[0] = 6;
        // SaveData only puts the record in memory; the region file keeps the old value 5.
        a.GetComponent<ChunkDataFiles>()!.SaveData();
        Assert.Equal(Units(1, 6, 4095, 0), ChunkDataFiles.GetChunkData(new Index(12, 3, 5)));
        Assert.Equal(Units(4096, 70), ChunkDataFiles.GetChunkData(new Index(-1, 0, 12)));
        // Chunk 13,3,5 shares the region but its slot 543 is empty, while chunk 100,0,0 belongs to
        // a region without a file. Both read as an empty record.
        Assert.Equal("", ChunkDataFiles.GetChunkData(new Index(13, 3, 5)));
        Assert.Equal("", ChunkDataFiles.GetChunkData(new Index(100, 0, 0)));
    }

    [Fact]
    public void AFailedWriteIsReportedAndItsRecordsAreKeptForTheNextSave()
    {
        using var f = WorldFixture.Create();
        var chunk = f.SpawnBareChunk(0, 0, 0);
        var other = f.SpawnBareChunk(10, 0, 0);
        chunk.VoxelsDone = other.VoxelsDone = true;
        chunk.GetWritableVoxelData()[0] = 8;
        other.GetWritableVoxelData()[0] = 2;
        // A folder where the region file belongs makes the rename fail (whatever the permissions of the user). It
        // takes the file's place after the region was read: a folder there at reading time is never written over.
        string path = Engine.WorldPath + "0,0,0,.region";
        ChunkDataFiles.CreateRegionFile(new Index(0, 0, 0));
        // Reading any chunk of the region brings the whole region into memory, which has to happen
        // before the folder takes its place.
        Assert.Equal("", ChunkDataFiles.GetChunkData(new Index(5, 0, 0)));
        File.Delete(path);
        Directory.CreateDirectory(path);

        Engine.SaveWorldInstant();
        Assert.True(Engine.LastSaveFailed);
        var errors = Log.Messages(LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("Quarrix: Could not write region file " + path, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Messages(LogLevel.Info), m => m.StartsWith("Quarrix: World saved successfully", StringComparison.Ordinal));
        // One failed region does not stop the others from being written.
        Assert.True(File.Exists(Engine.WorldPath + "1,0,0,.region"));
        Assert.Empty(Directory.GetFiles(Engine.WorldPath, "*.tmp"));

        // The record is still served, and the next save writes it.
        Assert.Equal(Units(1, 8, 4095, 0), ChunkDataFiles.GetChunkData(new Index(0, 0, 0)));
        Directory.Delete(path);
        Log.ClearCapture();
        // Keeps the chunk from being compressed again, so the value 8 can only come from the
        // record kept after the failed save.
        chunk.VoxelsDone = false;
        Engine.SaveWorldInstant();
        Assert.False(Engine.LastSaveFailed);
        Assert.Contains("Quarrix: World saved successfully. (Instant)", Log.Messages(LogLevel.Info));
        Assert.Equal(Units(1, 8, 4095, 0), Encoding.UTF8.GetString(File.ReadAllBytes(path)).Split('\uFFFF')[0]);
    }
}
