/*
 * Checks how an engine starts: which settings are reported, replaced or accepted, how layer 26 is
 * reserved, how the world name and seed are kept, and when the chunk manager becomes ready. Tests
 * either let the fixture build a world or pass a configure callback to StartEngine, which
 * instantiates an engine so that start-up has already run when it returns. Results are then read
 * from static members of Engine, ChunkManager, Layers and Log, so values that must be seen by
 * start-up have to be set before the engine is created. The last class loads the registered scene
 * instead and checks its default settings.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class StartupTests
{
    /// <summary>Builds an engine object from a template, the way a scene does, and returns the engine.</summary>
    private static Engine StartEngine(Action<Engine> configure, GameObject? chunkTemplate = null, bool withManager = true)
    {
        var template = GameObject.CreateTemplate("Engine");
        var engine = template.AddComponent<Engine>();
        new WorldSettings().ApplyTo(engine);
        engine.lBlocks = BlockTable.Create();
        // Without a manager there is no chunk prefab to count materials on, which
        // MissingRegistryIsReportedOnceInsteadOfEveryBlock relies on. Otherwise a flat-terrain
        // template is used unless the test passes its own.
        if (withManager)
            template.AddComponent<ChunkManager>().ChunkObject = chunkTemplate ?? ChunkTemplate.Create(typeof(FlatTerrainGenerator), Cube.Create(), Array.Empty<GameObject>(), Array.Empty<GameObject>());
        // Runs after the defaults and the block table are in place, so a test's values win, and
        // before Instantiate, because start-up reads them there.
        configure(engine);
        return GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Engine>()!;
    }

    [Fact]
    public void DefaultWorldStartsCleanAndReservesLayer26()
    {
        using var f = WorldFixture.Create();
        Assert.True(Engine.Initialized);
        Assert.Empty(Log.Entries);
        Assert.Same(f.Engine, Engine.EngineInstance);
        Assert.Same(f.Manager, Engine.ChunkManagerInstance);
        Assert.Equal(16, Engine.ChunkSideLength);
        Assert.Equal(256, Engine.SquaredSideLength);
        Assert.Equal("QuarrixNoCollide", Layers.LayerToName(26));
        // Covers layers 0 to 30, which includes 26 against itself; layer 31 is the one that still
        // collides, as the next line checks.
        for (int i = 0; i < 31; i++) Assert.True(Layers.GetIgnoreLayerCollision(i, 26));
        Assert.False(Layers.GetIgnoreLayerCollision(31, 26));
        Assert.Equal("0", Engine.WorldName);
        // The path ends in a slash, so the seed tests can append the file name directly.
        Assert.Equal(f.DataDir + "/Worlds/0/", Engine.WorldPath);
        Assert.NotNull(ChunkDataFiles.TempChunkData);
        Assert.NotNull(ChunkDataFiles.LoadedRegions);
    }

    /// <summary>
    /// A spawn distance of -2 gives the same message as 0, since the text names the value used
    /// rather than the one configured. Zero is legal for the three settings, but only a zero spawn
    /// distance draws a warning.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, "Quarrix: Chunk spawn distance is 0. No chunks will spawn!")]
    [InlineData(-2, 5, 0, "Quarrix: Chunk spawn distance is 0. No chunks will spawn!")]
    [InlineData(3, -1, 0, "Quarrix: Chunk height range can't be a negative number! Setting chunk height range to 0.")]
    [InlineData(3, 5, -4, "Quarrix: Max chunk data requests can't be a negative number! Setting max chunk data requests to 0.")]
    public void BadRangesAreWarnedAboutAndSetToZero(int spawn, int height, int requests, string warning)
    {
        using var f = new WorldFixture();
        StartEngine(e => { e.lChunkSpawnDistance = spawn; e.lHeightRange = height; e.lMaxChunkDataRequests = requests; });
        // Comparing the whole list also proves that the two good values in the row cause no
        // warning.
        Assert.Equal(new[] { warning }, Log.Messages(LogLevel.Warning));
        Assert.Empty(Log.Messages(LogLevel.Error));
        Assert.True(Engine.ChunkSpawnDistance >= 0 && Engine.HeightRange >= 0 && Engine.MaxChunkDataRequests >= 0);
        Assert.True(Engine.Initialized);
    }

    /// <summary>
    /// A null error marks the row where zero chunk saves is accepted, because the limit matters
    /// only while saving is on. The row with FPS -5 has saving off, so the frame budget check is
    /// shown not to depend on it.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 10, true, "Quarrix: Chunk side length 0 cannot be used; using 16.")]
    [InlineData(-3, 60, 10, true, "Quarrix: Chunk side length -3 cannot be used; using 16.")]
    [InlineData(16, 0, 10, true, "Quarrix: Target FPS 0 gives chunk work no frame budget; using 60.")]
    [InlineData(16, -5, 10, false, "Quarrix: Target FPS -5 gives chunk work no frame budget; using 60.")]
    [InlineData(16, 60, 0, true, "Quarrix: Max chunk saves 0 would keep far chunks from ever being removed while saving is on; using 10.")]
    [InlineData(16, 60, -1, true, "Quarrix: Max chunk saves -1 would keep far chunks from ever being removed while saving is on; using 10.")]
    [InlineData(16, 60, 0, false, null)]
    public void SettingsThatWouldStopTheWorldAreReportedAndReplaced(int side, int fps, int saves, bool saving, string? error)
    {
        // The world runs on afterwards: a player's loader spawns, removes and saves chunks without failing a frame.
        using var f = WorldFixture.Create(s =>
        {
            s.ChunkSideLength = side; s.TargetFPS = fps; s.MaxChunkSaves = saves; s.SaveVoxelData = saving;
            s.ChunkSpawnDistance = 2; s.ChunkDespawnDistance = 0; s.TerrainGenerator = typeof(FlatTerrainGenerator);
        }, withPlayer: true);
        // A bad side length logs two errors, "must be greater than 0" and then the replacement.
        // The first is filtered out here so that one expected string fits all rows.
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, Log.Messages(LogLevel.Error).Where(m => !m.Contains("must be greater than 0", StringComparison.Ordinal)));
        Assert.True(Engine.ChunkSideLength >= 1 && Engine.TargetFPS >= 1);
        Assert.True(!saving || Engine.MaxChunkSaves >= 1);
        // The duration is one second divided by the target FPS, so the replacement 60 gives about
        // 0.0167; an unreplaced -5 would give a negative budget.
        Assert.True(f.Manager.targetFrameDuration is > 0 and < 1);

        f.Step(120);
        // With side length 16 this puts the player at x = 160, in chunk 10. Chunk 0 is then ten
        // chunks away, far outside the spawn distance of 2.
        f.Player!.transform.position = new Vector3(10 * Engine.ChunkSideLength, 8, 0);
        f.Step(240);
        // Start-up errors are skipped, up to the two that a bad side length logs; the row without
        // an expected error allows none.
        Assert.Empty(Log.Messages(LogLevel.Error).Skip(error is null ? 0 : 2));
        Assert.Null(ChunkManager.GetChunk(0, 0, 0));       // removed behind the player (and saved when saving is on)
        Assert.NotNull(ChunkManager.GetChunk(10, 0, 0));
        // Works in both directions: the removed chunk's data is held under its index when saving
        // is on, and must be absent when it is off.
        Assert.Equal(saving, ChunkDataFiles.TempChunkData.ContainsKey("0,0,0"));
    }

    [Fact]
    public void EmptyBlockTableEndsStartUp()
    {
        using var f = new WorldFixture();
        // The side length is bad as well, yet only the block error is expected, which proves that
        // start-up stops before that check.
        StartEngine(e => { e.lBlocks = Array.Empty<GameObject?>(); e.lChunkSideLength = 0; });
        Assert.Equal(new[] { "Quarrix: The blocks array is empty! Use the Block Editor to update the blocks array." }, Log.Messages(LogLevel.Error));
        Assert.False(Engine.Initialized);
        Assert.Equal("QuarrixNoCollide", Layers.LayerToName(26)); // reserved before the table is looked at
    }

    [Fact]
    public void BadEmptyBlockAndSideLengthAreReportedButStartUpGoesOn()
    {
        using var f = new WorldFixture();
        StartEngine(e => { e.lBlocks[0] = null; e.lChunkSideLength = 0; });
        // The order matters: the empty block is checked before the side length, and the side
        // length is reported before it is replaced.
        Assert.Equal(new[] { "Quarrix: Cannot find the empty block prefab (id 0)!", "Quarrix: Chunk side length must be greater than 0!",
            "Quarrix: Chunk side length 0 cannot be used; using 16." }, Log.Messages(LogLevel.Error));
        Assert.Equal((16, 256), (Engine.ChunkSideLength, Engine.SquaredSideLength));
        Assert.True(Engine.Initialized);

        // Start-up errors accumulate in the log, so it is cleared before a second engine is
        // started. That engine gets fresh default settings, leaving the block without a Voxel as
        // its only error.
        Log.ClearCapture();
        StartEngine(e => e.lBlocks[0] = GameObject.CreateTemplate("block_0"));
        Assert.Equal(new[] { "Quarrix: Voxel id 0 does not have the Voxel component attached!" }, Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void MaterialIndicesAreCheckedAgainstTheChunkRenderer()
    {
        using var f = new WorldFixture();
        var chunk = ChunkTemplate.Create(typeof(FlatTerrainGenerator), Cube.Create(), Array.Empty<GameObject>(), Array.Empty<GameObject>());
        var renderer = chunk.GetComponent<MeshRenderer>()!;
        // Kept so that the same template can be given its full set again for the second start.
        var three = renderer.materials;
        renderer.materials = three.Take(2).ToArray();
        StartEngine(e =>
        {
            // With two materials the valid indices are 0 and 1, so 2 is one too high. Index -1 on
            // block 19 yields two messages, one for being negative and one from the material count
            // check.
            e.lBlocks[5]!.GetComponent<Voxel>()!.VSubmeshIndex = 2;
            e.lBlocks[15]!.GetComponent<Voxel>()!.VSubmeshIndex = 1; // glass; fine with two materials
            e.lBlocks[19]!.GetComponent<Voxel>()!.VSubmeshIndex = -1;
        }, chunk);
        Assert.Equal(new[]
        {
            "Quarrix: Voxel 5 uses material index 2, but the chunk prefab only has 2 material(s) attached. Set a lower material index or attach more materials to the chunk prefab.",
            "Quarrix: Voxel 19 has a material index lower than 0! Material index must be 0 or greater.",
            "Quarrix: Voxel 19 uses material index -1, but the chunk prefab only has 2 material(s) attached. Set a lower material index or attach more materials to the chunk prefab.",
        }, Log.Messages(LogLevel.Error));
        Assert.True(Engine.Initialized);

        Log.ClearCapture();
        renderer.materials = three;
        StartEngine(e => { }, chunk);
        // The untouched block table fits three materials, so the earlier errors came from the
        // changed indices and the shortened list.
        Assert.Empty(Log.Messages(LogLevel.Error));
        // With one material −1 fails both tests.
        Log.ClearCapture();
        renderer.materials = three.Take(1).ToArray();
        StartEngine(e =>
        {
            // One material leaves 0 as the only valid index. Setting the other blocks to 0 makes
            // block 3 the sole source of errors; empty slots in the table are skipped.
            foreach (var b in e.lBlocks) if (b is not null) b.GetComponent<Voxel>()!.VSubmeshIndex = 0;
            e.lBlocks[3]!.GetComponent<Voxel>()!.VSubmeshIndex = -1;
        }, chunk);
        Assert.Equal(2, Log.Messages(LogLevel.Error).Count);
        Assert.Contains("Quarrix: Voxel 3 uses material index -1, but the chunk prefab only has 1 material(s) attached. Set a lower material index or attach more materials to the chunk prefab.",
            Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void MissingRegistryIsReportedOnceInsteadOfEveryBlock()
    {
        using var f = new WorldFixture();
        StartEngine(e => { }, withManager: false);
        // The exact list proves that the missing renderer is reported once for the whole table,
        // and that no per-block material error follows.
        Assert.Equal(new[] { "Quarrix: The chunk prefab of the chunk manager has no mesh renderer; material indices are not checked." },
            Log.Messages(LogLevel.Error));
        Assert.True(Engine.Initialized);
    }

    /// <summary>
    /// An unnamed layer, or one already carrying the reserved name, is taken silently; any other
    /// name is taken too, but with a warning.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("QuarrixNoCollide", false)]
    [InlineData("Water2", true)]
    public void Layer26NamedOtherwiseIsWarnedAboutAndTakenAllTheSame(string name, bool warns)
    {
        using var f = new WorldFixture();
        Layers.SetName(26, name);
        // Switches one pair back to colliding, so the later check proves that this start-up set it
        // and not an earlier state.
        Layers.IgnoreLayerCollision(3, 26, false);
        StartEngine(e => { });
        var expected = warns ? new[] { "Quarrix: Layer 26 is reserved for Quarrix; it is automatically set to ignore collision with all layers." } : Array.Empty<string>();
        Assert.Equal(expected, Log.Messages(LogLevel.Warning));
        Assert.True(Layers.GetIgnoreLayerCollision(3, 26));
        Assert.True(Layers.GetIgnoreLayerCollision(26, 26));
    }

    [Fact]
    public void AntiAliasingIsWarnedAbout()
    {
        using var f = new WorldFixture();
        Screen.antiAliasing = 4;
        StartEngine(e => { });
        Assert.Single(Log.Messages(LogLevel.Warning), m => m.StartsWith("Quarrix: Anti-aliasing is enabled.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows place the threshold above 0.00001 and no higher than 0.0001, which itself already
    /// turns the timeout on.
    /// </summary>
    [Theory]
    [InlineData(0.00001f, false, 7f)]
    [InlineData(0f, false, 7f)]
    [InlineData(0.0001f, true, 0.0001f)]
    [InlineData(12f, true, 12f)]
    public void TimeoutIsOnOnlyAboveTheThreshold(float timeout, bool on, float value)
    {
        using var f = new WorldFixture();
        // A marker value: when the timeout stays off, start-up must leave the static untouched, so
        // 7 is still there.
        Engine.ChunkTimeout = 7f;
        StartEngine(e => e.lChunkTimeout = timeout);
        Assert.Equal(on, Engine.EnableChunkTimeout);
        Assert.Equal(value, Engine.ChunkTimeout);
    }

    [Fact]
    public void WorldCounterNamesTheWorldAndANewWorldLeavesTheOldFolder()
    {
        using var f = new WorldFixture();
        // Must be set before the engine starts, because start-up takes the world name from this
        // counter.
        Preferences.SetInt("worldInt", 4);
        StartEngine(e => { });
        Assert.Equal("4", Engine.WorldName);
        // A non-zero seed with no seed file present is kept and written as it is, not replaced by
        // a drawn one.
        Engine.WorldSeed = 77;
        Engine.GetSeed(); // writes world 4's seed file
        // Raises the counter from 4 to 5, moves name and path along, and resets the seed to 0,
        // which means none chosen yet, so world 5 does not inherit 77.
        Engine.NewWorldName();
        Assert.Equal(5, Preferences.GetInt("worldInt"));
        Assert.Equal("5", Engine.WorldName);
        Assert.Equal(0, Engine.WorldSeed);
        Assert.Equal(f.DataDir + "/Worlds/5/", Engine.WorldPath);
        Assert.Equal("77", File.ReadAllText(Path.Combine(f.DataDir, "Worlds", "4", "seed")));
    }

    [Fact]
    public void SeedIsDrawnWrittenAsPlainDigitsAndReadBackLater()
    {
        using var f = WorldFixture.Create();
        Assert.Equal(0, Engine.WorldSeed);
        Engine.GetSeed();
        int seed = Engine.WorldSeed;
        // Zero is outside the drawn range because it stands for an unset seed.
        Assert.InRange(seed, 1, 65534);
        string path = Engine.WorldPath + "seed";
        Assert.Equal(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(path));

        // A later run: statics start from zero, the file gives the same seed and is not rewritten.
        var written = File.GetLastWriteTimeUtc(path);
        Engine.WorldSeed = 0;
        Engine.GetSeed();
        Assert.Equal(seed, Engine.WorldSeed);
        // An unchanged write time shows that reading an existing seed does not write the file
        // again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));

        // Surrounding white space is tolerated and negative seeds are accepted from a file. The
        // seed in memory is not reset here, so this also shows that the file wins over it.
        File.WriteAllText(path, "  -123 \n");
        Engine.GetSeed();
        Assert.Equal(-123, Engine.WorldSeed);
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The text "0" parses as a number but is still unusable, since 0 means that no seed is set.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("0")]
    [InlineData("")]
    public void UnusableSeedFileIsReportedKeptAndGivesAStableSeed(string content)
    {
        using var f = WorldFixture.Create();
        // GetSeed has not run yet for this world, so the folder is made here before the file is
        // written.
        Directory.CreateDirectory(Engine.WorldPath);
        string path = Engine.WorldPath + "seed";
        File.WriteAllText(path, content);
        Engine.GetSeed();
        int first = Engine.WorldSeed;
        Assert.InRange(first, 1, 65534);
        // Imitates a later run. The file still holds the bad content, so an equal seed shows that
        // the fallback is repeatable and not drawn at random.
        Engine.WorldSeed = 0;
        Engine.GetSeed();
        Assert.Equal(first, Engine.WorldSeed);
        Assert.Equal(content, File.ReadAllText(path));
        // One error for each of the two GetSeed calls.
        Assert.Equal(2, Log.Messages(LogLevel.Error).Count);
        Assert.StartsWith("Quarrix: The seed file ", Log.Messages(LogLevel.Error)[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ChunkManagerInitialisesBudgetAndScale()
    {
        using var f = new WorldFixture();
        var chunk = ChunkTemplate.Create(typeof(FlatTerrainGenerator), Cube.Create(), Array.Empty<GameObject>(), Array.Empty<GameObject>());
        chunk.transform.localScale = new Vector3(2, 1, 0.5f);
        StartEngine(e => e.lTargetFPS = 30, chunk);
        // The engine is ready as soon as it is instantiated, but the manager needs a step before
        // it is initialised.
        Assert.False(ChunkManager.Initialized);
        f.Step();
        var m = Engine.ChunkManagerInstance!;
        Assert.True(ChunkManager.Initialized);
        Assert.True(m.Done);
        Assert.Equal(1f / 30, m.targetFrameDuration);
        Assert.Equal(new Vector3(2, 1, 0.5f), Engine.ChunkScale);
        // Taken from the template itself, not from a spawned chunk: the manager writes the scale
        // onto the template's mesh container and collider objects.
        var c = chunk.GetComponent<Chunk>()!;
        Assert.Equal(new Vector3(2, 1, 0.5f), c.MeshContainer!.transform.localScale);
        Assert.Equal(new Vector3(2, 1, 0.5f), c.ChunkCollider!.transform.localScale);
    }
}

public class WorldSceneTests
{
    [Fact]
    public void SceneOneLoadsTheEngineWithTheDefaultSettings()
    {
        using var f = new WorldFixture();
        // Registration has to come before LoadScene, which finds the scene by its index.
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
        f.Step(2);
        Assert.True(Engine.Initialized);
        Assert.True(ChunkManager.Initialized);
        Assert.Equal((16, 5, 6, 60), (Engine.ChunkSideLength, Engine.ChunkSpawnDistance, Engine.HeightRange, Engine.TargetFPS));
        Assert.True(Engine.SaveVoxelData);
        Assert.False(Engine.EnableChunkTimeout);
        Assert.True(Engine.GenerateMeshes);
        // The floor at world height −72 lies in the layer above the lowest that is spawned, so it can get a mesh.
        int meshable = (1 - Engine.HeightRange) * Engine.ChunkSideLength;
        // With height range 6 and side length 16, meshable is -80, so the accepted layer runs from
        // -80 to -65 and contains -72. The lowest spawned layer starts at -96.
        Assert.InRange(-72, meshable, meshable + Engine.ChunkSideLength - 1);
        Assert.NotNull(GameObject.Find(WorldScene.PlayerObjectName)!.GetComponent<ChunkLoader>());
        Assert.Empty(Log.Messages(LogLevel.Error));
        Assert.Empty(Log.Messages(LogLevel.Warning));
    }
}
