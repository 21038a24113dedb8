namespace Quarrix;

/// <summary>
/// The engine settings of the world scene, each with its default and meaning; applied to the scene's
/// <see cref="Engine"/> component, whose start-up copies them into the engine's statics.
/// </summary>
public sealed class WorldSettings
{
    /// <summary>Voxels along each side of a chunk (≥ 1).</summary>
    public int ChunkSideLength = 16;

    /// <summary>Spawn range in chunks around the player (0 spawns nothing).</summary>
    public int ChunkSpawnDistance = 5;

    /// <summary>
    /// Largest absolute chunk index y that is spawned. The floor at world height −72 lies in layer −5, and a chunk
    /// gets its mesh only once its neighbours have voxels, so layer −6 is spawned too: 6.
    /// </summary>
    public int HeightRange = 6;

    /// <summary>Extra chunks beyond the spawn range before a chunk is removed.</summary>
    public int ChunkDespawnDistance = 2;

    /// <summary>Size of one atlas tile in texture coordinates (16 × 16 tiles).</summary>
    public float TextureUnit = AtlasTiles.TextureUnit;

    /// <summary>Inset of a tile's corners as a fraction of a tile, against bleeding from the neighbouring tile.</summary>
    public float TexturePadding = 0.001f;

    /// <summary>Frame rate whose frame time is the chunk work budget (≥ 1).</summary>
    public int TargetFPS = 60;

    /// <summary>Removed chunks that may save per frame (≥ 1 while saving is on).</summary>
    public int MaxChunkSaves = 10;

    /// <summary>Chunk data requests a client keeps open at once (0: no limit).</summary>
    public int MaxChunkDataRequests = 0;

    /// <summary>Build faces towards chunks that do not exist.</summary>
    public bool ShowBorderFaces = false;

    /// <summary>Build collider meshes.</summary>
    public bool GenerateColliders = true;

    /// <summary>Send look and click events from the camera.</summary>
    public bool SendCameraLookEvents = true;

    /// <summary>
    /// Send cursor events from the camera. Off: with the look events on as well, both steps cast the same ray through
    /// the crosshair and the player would get every event twice (and dig in half the time).
    /// </summary>
    public bool SendCursorEvents = false;

    /// <summary>Route block edits through the network.</summary>
    public bool EnableMultiplayer = false;

    /// <summary>Clients report their chunk position to the server.</summary>
    public bool MultiplayerTrackPosition = true;

    /// <summary>Load and save chunk data (region files in the world folder).</summary>
    public bool SaveVoxelData = true;

    /// <summary>Chunks rebuild their meshes when flagged.</summary>
    public bool GenerateMeshes = true;

    /// <summary>Lifetime of chunks spawned for remote players in seconds; 0 switches the timeout off.</summary>
    public float ChunkTimeout = 0f;

    /// <summary>The terrain generator on the chunk template.</summary>
    public Type TerrainGenerator = typeof(ExampleTerrainGeneratorWithTrees);

    /// <summary>Copies the settings into an engine component's editor fields.</summary>
    public void ApplyTo(Engine engine)
    {
        engine.lChunkSideLength = ChunkSideLength;
        engine.lChunkSpawnDistance = ChunkSpawnDistance;
        engine.lHeightRange = HeightRange;
        engine.lChunkDespawnDistance = ChunkDespawnDistance;
        engine.lTextureUnit = TextureUnit;
        engine.lTexturePadding = TexturePadding;
        engine.lTargetFPS = TargetFPS;
        engine.lMaxChunkSaves = MaxChunkSaves;
        engine.lMaxChunkDataRequests = MaxChunkDataRequests;
        engine.lShowBorderFaces = ShowBorderFaces;
        engine.lGenerateColliders = GenerateColliders;
        engine.lSendCameraLookEvents = SendCameraLookEvents;
        engine.lSendCursorEvents = SendCursorEvents;
        engine.lEnableMultiplayer = EnableMultiplayer;
        engine.lMultiplayerTrackPosition = MultiplayerTrackPosition;
        engine.lSaveVoxelData = SaveVoxelData;
        engine.lGenerateMeshes = GenerateMeshes;
        engine.lChunkTimeout = ChunkTimeout;
    }

    /// <summary>A copy that can be changed without touching this one.</summary>
    public WorldSettings Clone() => (WorldSettings)MemberwiseClone();
}
