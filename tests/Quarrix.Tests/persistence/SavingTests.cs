using Quarrix.Runtime;

namespace Quarrix.Tests;

public class WorldSavingTests
{
    private const string Disabled = "Quarrix: Saving is disabled. You can enable it in the Engine Settings.";

    private static Chunk[] DoneChunks(WorldFixture f, int count)
    {
        // The registry starts empty in the manager's first frame, so chunks are made after it.
        f.Step();
        var chunks = new Chunk[count];
        for (int i = 0; i < count; i++)
        {
            chunks[i] = f.SpawnBareChunk(i % 5 - 2, i / 5, -i);
            chunks[i].VoxelsDone = true;
            chunks[i].VoxelData[i] = (ushort)(i + 1);
        }
        return chunks;
    }

    [Fact]
    public void ThePacedSaveCompressesElevenElevenAndThreeWhileRemovalsWait()
    {
        using var f = WorldFixture.Create(s => s.MaxChunkSaves = 10);
        var chunks = DoneChunks(f, 25);

        Engine.SaveWorld();
        Assert.True(ChunkDataFiles.SavingChunks);
        Assert.Equal(11, ChunkDataFiles.TempChunkData.Count);
        chunks[0].FlagToRemove();

        f.Step();
        Assert.Equal(22, ChunkDataFiles.TempChunkData.Count);
        Assert.False(chunks[0].IsDestroyed);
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

    [Fact]
    public void ASecondPacedSaveWaitsForTheFirstThenSavesAgain()
    {
        using var f = WorldFixture.Create(s => s.MaxChunkSaves = 10);
        DoneChunks(f, 15);
        Engine.SaveWorld();
        Engine.SaveWorld();
        Assert.Equal(11, ChunkDataFiles.TempChunkData.Count);
        f.Step();
        Assert.Single(Log.Messages(LogLevel.Info));
        // The second save began at the end of the same frame, right after the first wrote its files.
        Assert.True(ChunkDataFiles.SavingChunks);
        f.Step();
        Assert.Equal(2, Log.Messages(LogLevel.Info).Count);
        Assert.False(ChunkDataFiles.SavingChunks);
    }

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
        f.Step();
        Assert.Equal(new[] { Disabled, Disabled }, Log.Messages(LogLevel.Warning));
        Assert.False(ChunkDataFiles.SavingChunks);
        Assert.False(Directory.Exists(Engine.WorldPath) && Directory.EnumerateFileSystemEntries(Engine.WorldPath).Any());
    }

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
        Assert.Equal(saving, File.Exists(Engine.WorldPath + WorldLock.FileName));
    }

    [Fact]
    public void AWorldHeldByAnotherGameIsPlayedWithoutWritingToIt()
    {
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
            Engine.GetSeed();
            Assert.NotEqual(0, Engine.WorldSeed);
            f.Runtime.Dispose();
            Assert.Equal(new[] { WorldLock.FileName }, Directory.GetFiles(world).Select(Path.GetFileName));
        }
    }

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

    [Fact]
    public void LeavingTheWorldSavesIntoTheFolderThatWasOpened()
    {
        using var f = WorldFixture.Create();
        string opened = Engine.WorldPath;
        var chunk = DoneChunks(f, 1)[0];
        Engine.NewWorldName();
        Assert.NotEqual(opened, Engine.WorldPath);
        f.Runtime.Dispose();
        Assert.True(File.Exists(opened + "-1,0,0,.region"));
        Assert.False(Directory.Exists(Engine.WorldPath) && Directory.GetFiles(Engine.WorldPath, "*.region").Length > 0);
        Assert.Contains("Quarrix: World saved successfully. (Instant)", Log.Messages(LogLevel.Info));
        Assert.Equal(1, chunk.VoxelData[0]);
    }
}
