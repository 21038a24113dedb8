/*
 * Covers when a world is saved and when it must not be: the paced save spread over frames, the
 * instant save, the save on quitting, and the states that forbid writing. Engine.SaveWorld
 * compresses a batch per frame into TempChunkData and writes the region files after the last
 * batch, while SaveWorldInstant does it all in one call. WorldLock.MayWrite tells whether the
 * world may be written, and Engine.LastSaveFailed keeps the outcome of the latest save. The tests
 * read these static members together with the captured log, so each one builds its own fixture.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class WorldSavingTests
{
    private const string Disabled = "Quarrix: Saving is disabled. You can enable it in the Engine Settings.";

    /// <summary>
    /// Chunk i sits at (i % 5 - 2, i / 5, -i) and has voxel i set to i + 1, so indices and contents
    /// differ. For i = 7 that is chunk 0,1,-7 with voxel 7 set to 8. Chunk 0 is at -2,0,0, and its
    /// voxel 0 holds 1.
    /// </summary>
    private static Chunk[] DoneChunks(WorldFixture f, int count)
    {
        // The registry starts empty in the manager's first frame, so chunks are made after it.
        f.Step();
        var chunks = new Chunk[count];
        for (int i = 0; i < count; i++)
        {
            chunks[i] = f.SpawnBareChunk(i % 5 - 2, i / 5, -i);
            chunks[i].VoxelsDone = true;
            chunks[i].GetWritableVoxelData()[i] = (ushort)(i + 1);
        }
        return chunks;
    }

    /// <summary>
    /// A batch holds one chunk more than MaxChunkSaves, so 25 chunks with a limit of 10 go as 11,
    /// 11 and 3.
    /// </summary>
    [Fact]
    public void ThePacedSaveCompressesElevenElevenAndThreeWhileRemovalsWait()
    {
        using var f = WorldFixture.Create(s => s.MaxChunkSaves = 10);
        var chunks = DoneChunks(f, 25);

        // The first batch is compressed before this call returns, without a frame step.
        Engine.SaveWorld();
        Assert.True(ChunkDataFiles.SavingChunks);
        Assert.Equal(11, ChunkDataFiles.TempChunkData.Count);
        chunks[0].FlagToRemove();

        f.Step();
        Assert.Equal(22, ChunkDataFiles.TempChunkData.Count);
        Assert.False(chunks[0].IsDestroyed);
        // Region files appear only after the last batch, so a save in progress has not touched the
        // disk yet.
        Assert.Empty(Directory.GetFiles(Engine.WorldPath, "*.region"));

        f.Step();
        Assert.False(ChunkDataFiles.SavingChunks);
        Assert.Empty(ChunkDataFiles.TempChunkData);
        Assert.NotEmpty(Directory.GetFiles(Engine.WorldPath, "*.region"));
        Assert.Equal(new[] { "Quarrix: World saved successfully." }, Log.Messages(LogLevel.Info));
        // The removal waited for the save to end; in the next frame it saves and goes.
        Assert.False(chunks[0].IsDestroyed);
        f.Step();
        Assert.True(chunks[0].IsDestroyed);
        Assert.True(ChunkDataFiles.TempChunkData.ContainsKey(chunks[0].ChunkIndex.ToString()));
    }

    /// <summary>
    /// With 15 chunks a save takes batches of 11 and 4.
    /// </summary>
    [Fact]
    public void ASecondPacedSaveWaitsForTheFirstThenSavesAgain()
    {
        using var f = WorldFixture.Create(s => s.MaxChunkSaves = 10);
        DoneChunks(f, 15);
        Engine.SaveWorld();
        Engine.SaveWorld();
        // Still 11 after two calls: the second one has to wait and adds no batch of its own.
        Assert.Equal(11, ChunkDataFiles.TempChunkData.Count);
        f.Step();
        Assert.Single(Log.Messages(LogLevel.Info));
        // The second save began at the end of the same frame, right after the first wrote its files.
        Assert.True(ChunkDataFiles.SavingChunks);
        // The second save compressed its 11 chunks in the step before, so this step does the last
        // 4 and writes.
        f.Step();
        Assert.Equal(2, Log.Messages(LogLevel.Info).Count);
        Assert.False(ChunkDataFiles.SavingChunks);
    }

    /// <summary>
    /// Neither chunk has VoxelsDone set. Removal, the instant save and the paced save all have to
    /// pass over them, or an empty record would stand for a chunk that was never generated.
    /// </summary>
    [Fact]
    public void ChunksWhoseVoxelsWereNeverCreatedAreNeverSaved()
    {
        using var f = WorldFixture.Create();
        var bare = f.SpawnBareChunk(0, 0, 0);
        var gone = f.SpawnBareChunk(3, 0, 0);
        gone.FlagToRemove();
        f.Step();
        Assert.True(gone.IsDestroyed);
        Assert.Empty(ChunkDataFiles.TempChunkData);

        Engine.SaveWorldInstant();
        Engine.SaveWorld();
        Assert.Empty(Directory.GetFiles(Engine.WorldPath, "*.region"));
        Assert.False(bare.GetComponent<ChunkDataFiles>()!.LoadData());
    }

    [Fact]
    public void WithSavingOffBothSavesWarnAndNothingIsWritten()
    {
        using var f = WorldFixture.Create(s => s.SaveVoxelData = false);
        DoneChunks(f, 3);
        Engine.SaveWorld();
        Engine.SaveWorldInstant();
        // Gives a paced save that had started by mistake a frame in which to show itself.
        f.Step();
        Assert.Equal(new[] { Disabled, Disabled }, Log.Messages(LogLevel.Warning));
        Assert.False(ChunkDataFiles.SavingChunks);
        // The folder may be missing or empty. The existence check comes first because listing a
        // missing folder throws.
        Assert.False(Directory.Exists(Engine.WorldPath) && Directory.EnumerateFileSystemEntries(Engine.WorldPath).Any());
    }

    /// <summary>
    /// A run length is one char, and the longest run is the whole chunk. Side 38 gives 54872, below
    /// the surrogate range that starts at 55296 and has no UTF-8 form of its own. Side 39 gives
    /// 59319, so its runs can fall into that range, and side 64 gives 262144, more than a char can
    /// hold.
    /// </summary>
    [Theory]
    [InlineData(38, true)]
    [InlineData(39, false)]
    [InlineData(64, false)]
    public void SidesWhoseRecordsCannotBeStoredSwitchSavingOff(int side, bool saving)
    {
        using var f = WorldFixture.Create(s => s.ChunkSideLength = side);
        Assert.Equal(saving, Engine.SaveVoxelData);
        var errors = Log.Messages(LogLevel.Error);
        if (saving) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.StartsWith("Quarrix: Chunk side length " + side + " is too large to save", StringComparison.Ordinal));
        // With saving switched off the world is not even locked, so no lock file appears.
        Assert.Equal(saving, File.Exists(Engine.WorldPath + WorldLock.FileName));
    }

    [Fact]
    public void AWorldHeldByAnotherGameIsPlayedWithoutWritingToIt()
    {
        // This constructor leaves the runtime unbuilt, so the test can take the lock file before
        // the game tries to.
        using var f = new WorldFixture();
        string world = f.DataDir + "/Worlds/0/";
        Directory.CreateDirectory(world);
        using (new FileStream(world + WorldLock.FileName, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            f.Build(new WorldSettings(), withPlayer: false);
            Assert.Contains(Log.Messages(LogLevel.Error), e => e.Contains("is already open in another game", StringComparison.Ordinal) && e.Contains(world, StringComparison.Ordinal));
            DoneChunks(f, 2);
            Engine.SaveWorldInstant();
            Engine.SaveWorld();
            Assert.Equal(2, Log.Messages(LogLevel.Warning).Count(w => w.Contains("is open in another game", StringComparison.Ordinal)));
            // The game still needs a seed to generate ground, but no seed file may be written; the
            // file list at the end shows that.
            Engine.GetSeed();
            Assert.NotEqual(0, Engine.WorldSeed);
            // Disposed while the lock is still held, so the save on quitting meets it too.
            f.Runtime.Dispose();
            Assert.Equal(new[] { WorldLock.FileName }, Directory.GetFiles(world).Select(Path.GetFileName));
        }
    }

    /// <summary>
    /// Empty text, a word, and a number beyond the int range. In each case the file is left as it
    /// is and a seed from 1 to 65534 is used.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("twelve")]
    [InlineData("99999999999")]
    public void ASeedFileWithoutANumberIsReportedAndKept(string content)
    {
        using var f = WorldFixture.Create();
        File.WriteAllText(Engine.WorldPath + "seed", content);
        Engine.GetSeed();
        int seed = Engine.WorldSeed;
        Assert.InRange(seed, 1, 65534);
        Assert.Contains(Log.Messages(LogLevel.Error), e => e.Contains(Engine.WorldPath + "seed", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(Engine.WorldPath + "seed"));
        // The same text always gives the same seed, so the world keeps its ground.
        Engine.WorldSeed = 0;
        Engine.GetSeed();
        Assert.Equal(seed, Engine.WorldSeed);
    }

    /// <summary>
    /// These three differ from a file with bad text: its content is unknown, so the real seed
    /// cannot be told and saving stops for the whole session.
    /// </summary>
    [Theory]
    [InlineData("unreadable")]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void ASeedFileThatCannotBeReadMeansPlayingWithoutSaving(string kind)
    {
        using var f = WorldFixture.Create();
        string path = Engine.WorldPath + "seed";
        switch (kind)
        {
            // An input/output error when it is read (the kernel refuses to read address 0 of a process).
            case "unreadable": File.CreateSymbolicLink(path, "/proc/self/mem"); break;
            // Opening a pipe for reading blocks until someone writes to it, so GetSeed has to
            // notice the kind of file first or the test would hang.
            case "pipe":
                using (var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })) p.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        Engine.GetSeed();
        Assert.InRange(Engine.WorldSeed, 1, 65534);
        Assert.Contains(Log.Messages(LogLevel.Error), e => e.StartsWith("Quarrix: The seed file " + path + " cannot be used", StringComparison.Ordinal)
            && e.Contains("without saving", StringComparison.Ordinal));
        Assert.False(WorldLock.MayWrite);

        // Ground generated with a made-up seed is never saved, not even when the world is left.
        var chunks = DoneChunks(f, 2);
        Engine.SaveWorldInstant();
        // A save that is refused counts as failed, so a caller does not take the world for stored.
        Assert.True(Engine.LastSaveFailed);
        Engine.SaveWorld();
        f.Step();
        Assert.Empty(Directory.GetFiles(Engine.WorldPath, "*.region"));
        Assert.DoesNotContain(Log.Messages(LogLevel.Info), m => m.StartsWith("Quarrix: World saved", StringComparison.Ordinal));
        Assert.Contains(Log.Messages(LogLevel.Warning), w => w.Contains("has a seed file that could not be read", StringComparison.Ordinal));
        f.Runtime.Dispose();
        Assert.True(Engine.LastSaveFailed);
        Assert.Empty(Directory.GetFiles(f.DataDir + "/Worlds/0/", "*.region"));
        // The seed entry is still what it was: only the first case is a link, and it has not been
        // replaced by a plain file.
        Assert.Equal(kind == "unreadable", new FileInfo(f.DataDir + "/Worlds/0/seed").LinkTarget is not null);
        Assert.Equal(1, chunks[0].VoxelData[0]);
    }

    /// <summary>
    /// Values from -65535 to 65535 are taken as they are. Others are read as unsigned, reduced
    /// modulo 65534 and raised by 1, which gives 1 to 65534 and never 0. So 65536 becomes 3, 99999
    /// becomes 34466, and -70000, which is 4294897296 unsigned, becomes 61073. Blanks and line ends
    /// around the number are accepted.
    /// </summary>
    [Theory]
    [InlineData("65535", 65535)]
    [InlineData("-65535", -65535)]
    [InlineData("65536", 65536 % 65534 + 1)]
    [InlineData(" 99999\n", 99999 % 65534 + 1)]
    [InlineData("-70000", (int)(unchecked((uint)-70000) % 65534u) + 1)]
    [InlineData("2147483647", (int)(2147483647u % 65534u) + 1)]
    public void ASeedFileBeyondTheTerrainsRangeIsFoldedAsTheCommandLineSeedIs(string content, int expected)
    {
        using var f = WorldFixture.Create();
        File.WriteAllText(Engine.WorldPath + "seed", content);
        Engine.GetSeed();
        Assert.Equal(expected, Engine.WorldSeed);
        Assert.Empty(Log.Messages(LogLevel.Error));
        Assert.True(WorldLock.MayWrite);
    }

    [Fact]
    public void AWorldFolderThatCannotBeWrittenIsNotTakenForAnotherGame()
    {
        using var f = new WorldFixture();
        // A file where the world folder belongs: the folder can neither be made nor written.
        Directory.CreateDirectory(f.DataDir + "/Worlds");
        File.WriteAllText(f.DataDir + "/Worlds/0", "");
        f.Build(new WorldSettings(), withPlayer: false);
        string world = f.DataDir + "/Worlds/0/";
        // Exactly one error is expected, so the failure is not reported a second time as a lock
        // held by someone else.
        var error = Assert.Single(Log.Messages(LogLevel.Error));
        Assert.StartsWith("Quarrix: World " + world + " cannot be written", error, StringComparison.Ordinal);
        Assert.Contains("without saving", error, StringComparison.Ordinal);
        Assert.DoesNotContain("another game", error, StringComparison.Ordinal);
        Assert.False(WorldLock.MayWrite);
        DoneChunks(f, 1);
        Engine.SaveWorldInstant();
        Assert.True(Engine.LastSaveFailed);
        Assert.Contains(Log.Messages(LogLevel.Warning), w => w == "Quarrix: World " + world + " cannot be written; this game does not save it.");
    }

    /// <summary>
    /// NewWorldName changes Engine.WorldPath while the old world is still loaded. The save on
    /// quitting must keep to the folder that was opened, or the old chunks would land in the new
    /// world.
    /// </summary>
    [Fact]
    public void LeavingTheWorldSavesIntoTheFolderThatWasOpened()
    {
        using var f = WorldFixture.Create();
        string opened = Engine.WorldPath;
        var chunk = DoneChunks(f, 1)[0];
        Engine.NewWorldName();
        Assert.NotEqual(opened, Engine.WorldPath);
        f.Runtime.Dispose();
        // Chunk -2,0,0 belongs to region -1,0,0, since -2 / 10 rounds down to -1.
        Assert.True(File.Exists(opened + "-1,0,0,.region"));
        Assert.False(Directory.Exists(Engine.WorldPath) && Directory.GetFiles(Engine.WorldPath, "*.region").Length > 0);
        Assert.Contains("Quarrix: World saved successfully. (Instant)", Log.Messages(LogLevel.Info));
        Assert.False(Engine.LastSaveFailed);
        Assert.Equal(1, chunk.VoxelData[0]);
    }

    [Fact]
    public void AQuitSaveThatCannotWriteARegionIsRecordedAsFailed()
    {
        using var f = WorldFixture.Create();
        var chunk = DoneChunks(f, 1)[0];
        Engine.SaveWorldInstant();
        Assert.False(Engine.LastSaveFailed);
        // The region was read again after the save; a folder then takes its file's place.
        string path = Engine.WorldPath + ChunkDataFiles.GetParentRegion(chunk.ChunkIndex) + ",.region";
        // The save before emptied the loaded regions, so this read brings the region back into
        // memory before its file is swapped for a folder.
        Assert.NotEqual("", ChunkDataFiles.GetChunkData(chunk.ChunkIndex));
        File.Delete(path);
        Directory.CreateDirectory(path);
        f.Runtime.Dispose();
        Assert.True(Engine.LastSaveFailed);
        Assert.Contains(Log.Messages(LogLevel.Error), e => e.StartsWith("Quarrix: Could not write region file " + path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Drives the paced save by hand as an enumerator. Disposing it between two batches stands for
    /// a runtime that stops before the save is complete.
    /// </summary>
    [Fact]
    public void APacedSaveCutShortAfterALaterSaveLeavesThatSavesOutcome()
    {
        using var f = WorldFixture.Create(s => s.MaxChunkSaves = 2);
        DoneChunks(f, 12);

        // Cut short with no save after it: that counts as a failure.
        var alone = ChunkDataFiles.SaveAllChunks();
        // Nothing runs until the first MoveNext. With a limit of 2 it compresses 3 of the 12
        // chunks and pauses, so the save is sure to be unfinished.
        Assert.True(alone.MoveNext());
        alone.Dispose();
        Assert.True(Engine.LastSaveFailed);

        // Cut short after the quit save has written everything: the world is saved.
        var paced = ChunkDataFiles.SaveAllChunks();
        Assert.True(paced.MoveNext());
        ChunkDataFiles.SaveAllChunksInstant();
        Assert.False(Engine.LastSaveFailed);
        // Disposing the older save must not replace the good outcome of the later one, yet it
        // still has to clear SavingChunks.
        paced.Dispose();
        Assert.False(Engine.LastSaveFailed);
        Assert.False(ChunkDataFiles.SavingChunks);
    }
}
