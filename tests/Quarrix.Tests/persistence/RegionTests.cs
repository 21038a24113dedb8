using System.Text;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class RegionFileTests
{
    private static string Units(params int[] units) => new(units.Select(u => (char)u).ToArray());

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
        a.VoxelsDone = b.VoxelsDone = true;
        a.VoxelData[0] = 5;
        Array.Fill(b.VoxelData, (ushort)70);
        Engine.SaveWorldInstant();
        Assert.Contains("Quarrix: World saved successfully. (Instant)", Log.Messages(LogLevel.Info));
        Assert.Empty(ChunkDataFiles.TempChunkData);
        Assert.Empty(ChunkDataFiles.LoadedRegions);

        var expectA = Enumerable.Repeat("", 1000).ToArray();
        expectA[542] = Units(1, 5, 4095, 0);
        Assert.Equal(Encoding.UTF8.GetBytes(string.Join('\uFFFF', expectA)), File.ReadAllBytes(Engine.WorldPath + "1,0,0,.region"));
        var expectB = Enumerable.Repeat("", 1000).ToArray();
        expectB[200] = Units(4096, 70);
        Assert.Equal(Encoding.UTF8.GetBytes(string.Join('\uFFFF', expectB)), File.ReadAllBytes(Engine.WorldPath + "-1,0,1,.region"));
        Assert.Equal(new[] { "-1,0,1,.region", "1,0,0,.region", WorldLock.FileName },
            Directory.GetFiles(Engine.WorldPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A newer record in memory beats the region file until the next save writes it.
        a.VoxelData[0] = 6;
        a.GetComponent<ChunkDataFiles>()!.SaveData();
        Assert.Equal(Units(1, 6, 4095, 0), ChunkDataFiles.GetChunkData(new Index(12, 3, 5)));
        Assert.Equal(Units(4096, 70), ChunkDataFiles.GetChunkData(new Index(-1, 0, 12)));
        Assert.Equal("", ChunkDataFiles.GetChunkData(new Index(13, 3, 5)));
        Assert.Equal("", ChunkDataFiles.GetChunkData(new Index(100, 0, 0)));
    }

    public static IEnumerable<object[]> DamagedFiles()
    {
        string good = Units(4096, 9);
        var records = Enumerable.Repeat("", 1000).ToArray();
        records[0] = good;
        // Too few records: nothing can be trusted to be in its slot.
        yield return new object[] { Encoding.UTF8.GetBytes(string.Join('\uFFFF', records.Take(999))), false, "999 records" };
        // Too many records.
        yield return new object[] { Encoding.UTF8.GetBytes(string.Join('\uFFFF', records.Append(""))), false, "1001 records" };
        // Right count, one record cut short: the others are still supplied.
        var cut = (string[])records.Clone();
        cut[1] = Units(100, 3);
        yield return new object[] { Encoding.UTF8.GetBytes(string.Join('\uFFFF', cut)), true, "1 of its chunk records" };
        // Not UTF-8 at all.
        yield return new object[] { new byte[] { 0xFF, 0xFE, 0x00, 0xC3 }, false, "not valid UTF-8" };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedRegionIsReportedOnceItsChunksGeneratedAndTheFileKeptAside(byte[] content, bool goodSlotSurvives, string reason)
    {
        using var f = WorldFixture.Create();
        Directory.CreateDirectory(Engine.WorldPath);
        string path = Engine.WorldPath + "0,0,0,.region";
        File.WriteAllBytes(path, content);

        var first = f.SpawnBareChunk(0, 0, 0);
        var second = f.SpawnBareChunk(1, 0, 0);
        Assert.Equal(goodSlotSurvives, first.GetComponent<ChunkDataFiles>()!.LoadData());
        Assert.False(second.GetComponent<ChunkDataFiles>()!.LoadData());
        var errors = Log.Messages(LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains(path, errors[0]);
        Assert.Contains(reason, errors[0]);
        if (goodSlotSurvives) Assert.Equal(9, first.VoxelData[100]);

        // The world save moves the damaged file aside before it writes the region anew.
        first.VoxelsDone = false;
        second.VoxelsDone = true;
        second.VoxelData[0] = 4;
        Engine.SaveWorldInstant();
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        var records = Encoding.UTF8.GetString(File.ReadAllBytes(path)).Split('\uFFFF');
        Assert.Equal(1000, records.Length);
        Assert.Equal(Units(1, 4, 4095, 0), records[1]);
        Assert.Equal(goodSlotSurvives ? Units(4096, 9) : "", records[0]);
        Assert.Single(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AFailedWriteIsReportedAndItsRecordsAreKeptForTheNextSave()
    {
        using var f = WorldFixture.Create();
        var chunk = f.SpawnBareChunk(0, 0, 0);
        var other = f.SpawnBareChunk(10, 0, 0);
        chunk.VoxelsDone = other.VoxelsDone = true;
        chunk.VoxelData[0] = 8;
        other.VoxelData[0] = 2;
        // A folder where the region file belongs makes the rename fail (whatever the permissions of the user).
        string path = Engine.WorldPath + "0,0,0,.region";
        Directory.CreateDirectory(path);

        Engine.SaveWorldInstant();
        var errors = Log.Messages(LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("Quarrix: Could not write region file " + path, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Messages(LogLevel.Info), m => m.StartsWith("Quarrix: World saved successfully", StringComparison.Ordinal));
        Assert.True(File.Exists(Engine.WorldPath + "1,0,0,.region"));
        Assert.Empty(Directory.GetFiles(Engine.WorldPath, "*.tmp"));

        // The record is still served, and the next save writes it.
        Assert.Equal(Units(1, 8, 4095, 0), ChunkDataFiles.GetChunkData(new Index(0, 0, 0)));
        Directory.Delete(path);
        Log.ClearCapture();
        chunk.VoxelsDone = false;
        Engine.SaveWorldInstant();
        Assert.Contains("Quarrix: World saved successfully. (Instant)", Log.Messages(LogLevel.Info));
        Assert.Equal(Units(1, 8, 4095, 0), Encoding.UTF8.GetString(File.ReadAllBytes(path)).Split('\uFFFF')[0]);
    }
}
