using System.Diagnostics;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>Region files that are damaged, unreadable or not region files at all, and what loading and saving do with them.</summary>
public class BadRegionFileTests
{
    private static string Units(params int[] units) => new(units.Select(u => (char)u).ToArray());

    // Four saved chunks of region 0,0,0 at slots 0, 1, 500 and 999, each all one block.
    private static readonly (int slot, Index chunk, ushort id)[] Saved =
    {
        (0, new Index(0, 0, 0), 9), (1, new Index(1, 0, 0), 3), (500, new Index(0, 0, 5), 4), (999, new Index(9, 9, 9), 6),
    };

    private static readonly byte[] Separator = { 0xEF, 0xBF, 0xBF };

    private static byte[][] GoodPieces()
    {
        var records = Enumerable.Repeat("", 1000).ToArray();
        foreach (var (slot, _, id) in Saved) records[slot] = Units(4096, id);
        return records.Select(Encoding.UTF8.GetBytes).ToArray();
    }

    private static byte[] Join(IEnumerable<byte[]> pieces)
    {
        var all = new List<byte>();
        bool firstPiece = true;
        foreach (var p in pieces)
        {
            if (!firstPiece) all.AddRange(Separator);
            all.AddRange(p);
            firstPiece = false;
        }
        return all.ToArray();
    }

    public static IEnumerable<object[]> DamagedFiles()
    {
        var pieces = GoodPieces();
        // Cut short after slot 998: the records before the cut keep their slots.
        yield return new object[] { Join(pieces.Take(999)), new[] { 0, 1, 500 }, "999 records" };
        // One record too many at the end.
        yield return new object[] { Join(pieces.Append(Array.Empty<byte>())), new[] { 0, 1, 500, 999 }, "1001 records" };
        // Right count, one record cut short: it alone is lost.
        var cut = (byte[][])pieces.Clone();
        cut[1] = Encoding.UTF8.GetBytes(Units(100, 3));
        yield return new object[] { Join(cut), new[] { 0, 500, 999 }, "1 of its chunk records" };
        // Right count, one record that is not UTF-8: it alone is lost.
        var notText = (byte[][])pieces.Clone();
        notText[500] = new byte[] { 0xC3, 0x28 };
        yield return new object[] { Join(notText), new[] { 0, 1, 999 }, "1 of its chunk records" };
        // The separator after slot 1 damaged: slot 1 merges with slot 2 and is lost; the records after it are
        // placed from the end of the file, so they keep their slots.
        var merged = Join(pieces);
        int sep = Encoding.UTF8.GetByteCount(Units(4096, 9)) + 3 + Encoding.UTF8.GetByteCount(Units(4096, 3));
        Assert.Equal(0xEF, merged[sep]);
        merged[sep + 2] = 0xBE;
        yield return new object[] { merged, new[] { 0, 500, 999 }, "999 records" };
        // Not UTF-8 at all: nothing can be used.
        yield return new object[] { new byte[] { 0xFF, 0xFE, 0x00, 0xC3 }, Array.Empty<int>(), "instead of 1000" };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void EveryRecordThatDecodesIsKeptAndACopyOfTheDamagedFileIsMadeBeforeItIsReplaced(byte[] content, int[] surviving, string reason)
    {
        using var f = WorldFixture.Create();
        string path = Engine.WorldPath + "0,0,0,.region";
        File.WriteAllBytes(path, content);

        var chunks = Saved.Select(s => f.SpawnBareChunk(s.chunk.x, s.chunk.y, s.chunk.z)).ToArray();
        for (int k = 0; k < Saved.Length; k++)
        {
            bool expect = surviving.Contains(Saved[k].slot);
            Assert.True(expect == chunks[k].GetComponent<ChunkDataFiles>()!.LoadData(), $"slot {Saved[k].slot}");
            if (expect) Assert.Equal(Saved[k].id, chunks[k].VoxelData[4095]);
        }
        var errors = Log.Messages(LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains(path, errors[0]);
        Assert.Contains(reason, errors[0]);

        // The save keeps a copy of the damaged file and writes the region with the records that decoded.
        foreach (var c in chunks) c.VoxelsDone = false;
        var edited = f.SpawnBareChunk(2, 0, 0);
        edited.VoxelsDone = true;
        edited.GetWritableVoxelData()[0] = 4;
        Engine.SaveWorldInstant();
        Assert.False(Engine.LastSaveFailed);
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        var records = Encoding.UTF8.GetString(File.ReadAllBytes(path)).Split('\uFFFF');
        Assert.Equal(1000, records.Length);
        Assert.Equal(Units(1, 4, 4095, 0), records[2]);
        foreach (var (slot, _, id) in Saved) Assert.Equal(surviving.Contains(slot) ? Units(4096, id) : "", records[slot]);
        Assert.Single(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AReplacementThatCannotBeWrittenLeavesTheDamagedFileInPlace()
    {
        using var f = WorldFixture.Create();
        string path = Engine.WorldPath + "0,0,0,.region";
        var pieces = GoodPieces();
        pieces[1] = Encoding.UTF8.GetBytes(Units(100, 3));
        byte[] content = Join(pieces);
        File.WriteAllBytes(path, content);
        Assert.True(f.SpawnBareChunk(0, 0, 0).GetComponent<ChunkDataFiles>()!.LoadData());

        // A record no UTF-8 file can hold makes the new file's write fail, as a full disk would.
        ChunkDataFiles.TempChunkData["2,0,0"] = "\uD800\u0001";
        Engine.SaveWorldInstant();
        Assert.True(Engine.LastSaveFailed);
        Assert.Contains(Log.Messages(LogLevel.Error), e => e.StartsWith("Quarrix: Could not write region file " + path, StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllBytes(path));

        // The next start still finds slot 0 in the file.
        ChunkDataFiles.ResetSharedState();
        var again = f.SpawnBareChunk(0, 0, 5);
        Assert.True(again.GetComponent<ChunkDataFiles>()!.LoadData());
        Assert.Equal(4, again.VoxelData[0]);
    }

    [Fact]
    public void ATemporaryFileThatMayHoldTheOnlyCopyIsKeptAtTheNextStart()
    {
        string dir = WorldFixture.NewTempDir();
        string world = dir + "/Worlds/0/";
        Directory.CreateDirectory(world);
        byte[] only = Encoding.UTF8.GetBytes(new string('\uFFFF', 999));
        // The region file is gone: its interrupted replacement is the only copy.
        File.WriteAllBytes(world + ".0,0,0,.region.4242.0badf00d.tmp", only);
        // The region file is there: its interrupted replacement is an unfinished newer version.
        File.WriteAllBytes(world + "1,0,0,.region", only);
        File.WriteAllBytes(world + ".1,0,0,.region.4242.deadbeef.tmp", new byte[] { 1, 2 });
        try
        {
            using var f = WorldFixture.Create(dir, keepDataDir: true);
            Assert.Equal(only, File.ReadAllBytes(world + "0,0,0,.region" + WorldLock.RecoveredSuffix));
            Assert.Empty(Directory.GetFiles(world, "*.tmp"));
            Assert.Contains(Log.Messages(LogLevel.Warning), w => w.Contains("0,0,0,.region" + WorldLock.RecoveredSuffix, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path });
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string> UnusableFiles() => new()
    {
        // An input/output error when it is read (the kernel refuses to read address 0 of a process).
        { "unreadable", "could not be read" },
        { "pipe", "named pipe" },
        { "device", "device" },
        { "folder", "folder" },
        { "huge", "larger than any region file" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void AFileThatCannotBeUsedIsLeftAloneAndItsRegionIsNotSavedThisSession(string kind, string reason)
    {
        using var f = WorldFixture.Create();
        string path = Engine.WorldPath + "0,0,0,.region";
        switch (kind)
        {
            case "unreadable": File.CreateSymbolicLink(path, "/proc/self/mem"); break;
            case "pipe": MakeFifo(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                using (var s = new FileStream(path, FileMode.CreateNew)) s.SetLength(ChunkDataFiles.RegionFileCap + 1L);
                break;
        }
        var before = new FileInfo(path);
        string? link = before.LinkTarget;
        long length = kind == "huge" ? before.Length : 0;

        // Its chunks are generated for play; the problem is reported once.
        var chunk = f.SpawnBareChunk(0, 0, 0);
        Assert.False(chunk.GetComponent<ChunkDataFiles>()!.LoadData());
        Assert.False(f.SpawnBareChunk(1, 0, 0).GetComponent<ChunkDataFiles>()!.LoadData());
        var errors = Log.Messages(LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains(path, errors[0]);
        Assert.Contains(reason, errors[0]);

        // Saves write the other regions, never this one, and do not report success.
        chunk.VoxelsDone = true;
        chunk.GetWritableVoxelData()[0] = 7;
        var elsewhere = f.SpawnBareChunk(10, 0, 0);
        elsewhere.VoxelsDone = true;
        for (int save = 0; save < 2; save++)
        {
            Log.ClearCapture();
            Engine.SaveWorldInstant();
            Assert.True(Engine.LastSaveFailed);
            Assert.DoesNotContain(Log.Messages(LogLevel.Info), m => m.StartsWith("Quarrix: World saved successfully", StringComparison.Ordinal));
            Assert.DoesNotContain(Log.Messages(LogLevel.Error), e => e.Contains("cannot be used", StringComparison.Ordinal));
            Assert.True(File.Exists(Engine.WorldPath + "1,0,0,.region"));
        }
        var after = new FileInfo(path);
        Assert.Equal(link, after.LinkTarget);
        Assert.Equal(kind == "folder", Directory.Exists(path));
        if (kind == "huge") Assert.Equal(length, after.Length);
        Assert.Empty(Directory.GetFiles(Engine.WorldPath, "*.corrupt*"));
        // Within the session the region keeps this session's records.
        Assert.Equal(Units(1, 7, 4095, 0), ChunkDataFiles.GetChunkData(new Index(0, 0, 0)));
    }
}
