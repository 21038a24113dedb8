using System.Numerics;
using Quarrix.Runtime;
using GameRuntime = Quarrix.Runtime.RuntimeHost;

namespace Quarrix.Tests;

/// <summary>
/// A headless world for tests: a fresh runtime, a fresh temporary data folder, reset game statics and captured log;
/// optionally the world scene built with given settings. Dispose removes the folder.
/// </summary>
public sealed class WorldFixture : IDisposable
{
    /// <summary>The runtime of this test.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The temporary data folder.</summary>
    public string DataDir { get; }

    /// <summary>The settings the world was built with (null for a bare fixture).</summary>
    public WorldSettings? Settings { get; private set; }

    /// <summary>The object carrying the engine and chunk registry, once built.</summary>
    public GameObject? EngineObject { get; private set; }

    /// <summary>The object with the chunk loader, when the world was built with one.</summary>
    public GameObject? Player { get; private set; }

    private readonly bool _keepDataDir;

    /// <summary>A fresh runtime and data folder, no scene.</summary>
    public WorldFixture() : this(null, keepDataDir: false) { }

    /// <summary>A fresh runtime on <paramref name="dataDir"/> (a new temporary folder when null), no scene.</summary>
    /// <param name="dataDir">The data folder to use; an existing one keeps its files.</param>
    /// <param name="keepDataDir">Leave the folder on disk at Dispose (a later runtime reopens it).</param>
    public WorldFixture(string? dataDir, bool keepDataDir)
    {
        _keepDataDir = keepDataDir;
        DataDir = dataDir ?? NewTempDir();
        QuarrixStatics.ResetAll();
        Runtime = new GameRuntime();
        Layers.Reset();
        Screen.antiAliasing = 0;
        DataFolder.Use(DataDir);
        GameRandom.Seed(12345);
        Log.ConsoleEnabled = false;
        Log.ClearCapture();
    }

    /// <summary>
    /// A fresh runtime with the world scene built from <paramref name="configure"/>d default settings, stepped one
    /// frame so that the chunk registry has initialised.
    /// </summary>
    /// <param name="configure">Changes to the default settings.</param>
    /// <param name="withPlayer">Keep the scene's player (its chunk loader starts spawning on the first frame).</param>
    public static WorldFixture Create(Action<WorldSettings>? configure = null, bool withPlayer = false)
        => Create(null, false, configure, withPlayer);

    /// <summary>As <see cref="Create(Action{WorldSettings}?, bool)"/>, on a given data folder.</summary>
    public static WorldFixture Create(string? dataDir, bool keepDataDir, Action<WorldSettings>? configure = null, bool withPlayer = false)
    {
        var f = new WorldFixture(dataDir, keepDataDir);
        var s = new WorldSettings();
        configure?.Invoke(s);
        f.Build(s, withPlayer);
        f.Step();
        return f;
    }

    /// <summary>Builds the world scene into this fixture's runtime.</summary>
    public void Build(WorldSettings settings, bool withPlayer)
    {
        Settings = settings;
        EngineObject = WorldScene.Build(settings);
        Player = GameObject.Find(WorldScene.PlayerObjectName);
        if (!withPlayer && Player is not null)
        {
            // Without a loader nothing spawns until the test asks; inactive at once, so it never updates.
            Player.SetActive(false);
            GameObject.Destroy(Player);
            Player = null;
        }
    }

    /// <summary>The engine component.</summary>
    public Engine Engine => EngineObject!.GetComponent<Engine>()!;

    /// <summary>The chunk registry component.</summary>
    public ChunkManager Manager => EngineObject!.GetComponent<ChunkManager>()!;

    /// <summary>Runs <paramref name="frames"/> headless frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run; whether it held.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 2000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Runtime.Step(dt);
        }
        return done();
    }

    /// <summary>Creates a chunk from the template at a chunk index (registered, no voxels, not linked).</summary>
    public Chunk SpawnBareChunk(int x, int y, int z)
        => GameObject.Instantiate(Manager.ChunkObject!, new Vector3(x, y, z), Quaternion.Identity).GetComponent<Chunk>()!;

    /// <summary>A path for a new temporary data folder (not created).</summary>
    public static string NewTempDir() => Path.Combine(Path.GetTempPath(), "quarrix-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>Captured messages of one level.</summary>
    public static IReadOnlyList<string> Messages(LogLevel level) => Log.Messages(level);

    /// <inheritdoc/>
    public void Dispose()
    {
        Runtime.Dispose();
        QuarrixStatics.ResetAll();
        if (!_keepDataDir)
        {
            try { Directory.Delete(DataDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Chunks share read-only voxel arrays; a test that wrote into one directly would corrupt every later test.
        if (!Chunk.SharedVoxelsIntact()) throw new InvalidOperationException("A shared voxel array was written directly.");
    }
}
