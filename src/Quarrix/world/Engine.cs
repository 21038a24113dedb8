using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The world engine's settings and the current world's name, folder and seed. The scene sets the <c>l</c> fields;
/// start-up copies them into the process-wide statics that the rest of the world engine reads.
/// </summary>
public partial class Engine : Component
{
    // Editor-set settings (the scene supplies the values; defaults live in WorldSettings).

    /// <summary>Folder of the block editor's data; copied to <see cref="BlocksPath"/>.</summary>
    public string lBlocksPath = "";

    /// <summary>The block table; copied to <see cref="Blocks"/>.</summary>
    public GameObject?[] lBlocks = Array.Empty<GameObject?>();

    /// <summary>Largest absolute chunk index y that a spawn pass fills.</summary>
    public int lHeightRange;

    /// <summary>Spawn range in chunks.</summary>
    public int lChunkSpawnDistance;

    /// <summary>Voxels along each side of a chunk.</summary>
    public int lChunkSideLength;

    /// <summary>Extra chunks beyond the spawn range before a chunk is removed.</summary>
    public int lChunkDespawnDistance;

    /// <summary>Size of one atlas tile in texture coordinates.</summary>
    public float lTextureUnit;

    /// <summary>Inset of a tile's corners, as a fraction of one tile.</summary>
    public float lTexturePadding;

    /// <summary>Frame rate whose frame time is the chunk work budget.</summary>
    public int lTargetFPS;

    /// <summary>Removed chunks that may save per frame.</summary>
    public int lMaxChunkSaves;

    /// <summary>Chunk data requests a client keeps open at once (0: no limit).</summary>
    public int lMaxChunkDataRequests;

    /// <summary>Build faces towards chunks that do not exist.</summary>
    public bool lShowBorderFaces;

    /// <summary>Build collider meshes.</summary>
    public bool lGenerateColliders;

    /// <summary>Send look and click events from the camera.</summary>
    public bool lSendCameraLookEvents;

    /// <summary>Send cursor events from the camera.</summary>
    public bool lSendCursorEvents;

    /// <summary>Route block edits through the network.</summary>
    public bool lEnableMultiplayer;

    /// <summary>Clients report their chunk position to the server.</summary>
    public bool lMultiplayerTrackPosition;

    /// <summary>Load and save chunk data.</summary>
    public bool lSaveVoxelData;

    /// <summary>Chunks rebuild their meshes when flagged.</summary>
    public bool lGenerateMeshes;

    /// <summary>Lifetime of a timed chunk in seconds; 0.00001 or less switches the timeout off.</summary>
    public float lChunkTimeout;

    // Process-wide state, read by the whole world engine.

    /// <summary>Name of the current world: the decimal text of the world counter "worldInt".</summary>
    public static string WorldName = "";

    /// <summary>Folder of the current world: data folder + "/Worlds/" + <see cref="WorldName"/> + "/".</summary>
    public static string WorldPath = "";

    /// <summary>Copied from <see cref="lBlocksPath"/>; the running game does not read it.</summary>
    public static string BlocksPath = "";

    /// <summary>Seed of the current world; 0 while it is still to be fetched with <see cref="GetSeed"/>.</summary>
    public static int WorldSeed;

    /// <summary>The block table: element i is the template of block id i; element 0 is the empty block.</summary>
    public static GameObject?[] Blocks = Array.Empty<GameObject?>();

    /// <summary>Largest absolute chunk index y that a spawn pass fills (≥ 0).</summary>
    public static int HeightRange;

    /// <summary>Spawn range in chunks (≥ 0).</summary>
    public static int ChunkSpawnDistance;

    /// <summary>S, voxels along each side of a chunk.</summary>
    public static int ChunkSideLength;

    /// <summary>Extra chunks beyond the spawn range before a chunk is removed.</summary>
    public static int ChunkDespawnDistance;

    /// <summary>Size of one atlas tile in texture coordinates.</summary>
    public static float TextureUnit;

    /// <summary>Inset of a tile's corners, as a fraction of one tile.</summary>
    public static float TexturePadding;

    /// <summary>Frame rate whose frame time is the chunk work budget.</summary>
    public static int TargetFPS;

    /// <summary>Removed chunks that may save per frame.</summary>
    public static int MaxChunkSaves;

    /// <summary>Chunk data requests a client keeps open at once; 0 means no limit.</summary>
    public static int MaxChunkDataRequests;

    /// <summary>Build faces towards chunks that do not exist.</summary>
    public static bool ShowBorderFaces;

    /// <summary>Build collider meshes.</summary>
    public static bool GenerateColliders;

    /// <summary>Send look and click events from the camera.</summary>
    public static bool SendCameraLookEvents;

    /// <summary>Send cursor events from the camera.</summary>
    public static bool SendCursorEvents;

    /// <summary>Route block edits through the network.</summary>
    public static bool EnableMultiplayer;

    /// <summary>Clients report their chunk position to the server.</summary>
    public static bool MultiplayerTrackPosition;

    /// <summary>Load and save chunk data.</summary>
    public static bool SaveVoxelData;

    /// <summary>Chunks rebuild their meshes when flagged.</summary>
    public static bool GenerateMeshes;

    /// <summary>Lifetime in seconds after which a timed chunk removes itself.</summary>
    public static float ChunkTimeout;

    /// <summary>The chunk timeout is in force.</summary>
    public static bool EnableChunkTimeout;

    /// <summary>S × S.</summary>
    public static int SquaredSideLength;

    /// <summary>The object carrying the multiplayer components, or null.</summary>
    public static GameObject? QuarrixNetwork;

    /// <summary>The engine component of the loaded world scene.</summary>
    public static Engine? EngineInstance;

    /// <summary>The chunk registry on the engine's object.</summary>
    public static ChunkManager? ChunkManagerInstance;

    /// <summary>Local scale of the chunk template; written by the chunk registry when it initialises.</summary>
    public static Vector3 ChunkScale = Vector3.One;

    /// <summary>True once start-up has run to its end.</summary>
    public static bool Initialized;

    /// <summary>Puts every static back to its value before any start-up (a fresh process).</summary>
    public static void ResetStatics()
    {
        WorldName = ""; WorldPath = ""; BlocksPath = ""; WorldSeed = 0;
        Blocks = Array.Empty<GameObject?>();
        HeightRange = 0; ChunkSpawnDistance = 0; ChunkSideLength = 0; ChunkDespawnDistance = 0;
        TextureUnit = 0; TexturePadding = 0; TargetFPS = 0; MaxChunkSaves = 0; MaxChunkDataRequests = 0;
        ShowBorderFaces = false; GenerateColliders = false; SendCameraLookEvents = false; SendCursorEvents = false;
        EnableMultiplayer = false; MultiplayerTrackPosition = false; SaveVoxelData = false; GenerateMeshes = false;
        ChunkTimeout = 0; EnableChunkTimeout = false; SquaredSideLength = 0;
        QuarrixNetwork = null; EngineInstance = null; ChunkManagerInstance = null;
        ChunkScale = Vector3.One; Initialized = false;
        ResetBlockTypeCache();
    }
}
