using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix;

public partial class Engine
{
    /// <summary>Layer of the non-colliding chunk colliders.</summary>
    public const int NoCollideLayer = 26;

    /// <summary>Name given to <see cref="NoCollideLayer"/>.</summary>
    public const string NoCollideLayerName = "QuarrixNoCollide";

    /// <summary>Start-up: copies the settings, validates them and the block table, reserves layer 26.</summary>
    public override void Awake()
    {
        EngineInstance = this;
        ChunkManagerInstance = GetComponent<ChunkManager>();

        WorldName = Preferences.GetInt("worldInt", 0).ToString(CultureInfo.InvariantCulture);
        UpdateWorldPath();

        BlocksPath = lBlocksPath;
        Blocks = lBlocks;
        ResetBlockTypeCache();
        TargetFPS = lTargetFPS;
        MaxChunkSaves = lMaxChunkSaves;
        MaxChunkDataRequests = lMaxChunkDataRequests;
        TextureUnit = lTextureUnit;
        TexturePadding = lTexturePadding;
        GenerateColliders = lGenerateColliders;
        ShowBorderFaces = lShowBorderFaces;
        EnableMultiplayer = lEnableMultiplayer;
        MultiplayerTrackPosition = lMultiplayerTrackPosition;
        SaveVoxelData = lSaveVoxelData;
        GenerateMeshes = lGenerateMeshes;
        ChunkSpawnDistance = lChunkSpawnDistance;
        HeightRange = lHeightRange;
        ChunkDespawnDistance = lChunkDespawnDistance;
        SendCameraLookEvents = lSendCameraLookEvents;
        SendCursorEvents = lSendCursorEvents;
        ChunkSideLength = lChunkSideLength;
        SquaredSideLength = lChunkSideLength * lChunkSideLength;

        ChunkDataFiles.LoadedRegions = new Dictionary<string, string[]>();
        ChunkDataFiles.TempChunkData = new Dictionary<string, string>();
        OpenWorldFiles();

        if (lChunkTimeout > 0.00001f)
        {
            EnableChunkTimeout = true;
            ChunkTimeout = lChunkTimeout;
        }
        else
        {
            EnableChunkTimeout = false;
        }

        // This platform never runs as a web-browser player, so saving is never forced off here.

        string layerName = Layers.LayerToName(NoCollideLayer);
        if (layerName.Length != 0 && layerName != NoCollideLayerName)
            Log.Warning("Quarrix: Layer 26 is reserved for Quarrix; it is automatically set to ignore collision with all layers.");
        Layers.SetName(NoCollideLayer, NoCollideLayerName);
        for (int i = 0; i < 31; i++) Layers.IgnoreLayerCollision(i, NoCollideLayer);

        if (Blocks.Length == 0)
        {
            Log.Error("Quarrix: The blocks array is empty! Use the Block Editor to update the blocks array.");
            Log.EditorPause();
            return;
        }

        if (Blocks[0] is null)
        {
            Log.Error("Quarrix: Cannot find the empty block prefab (id 0)!");
            Log.EditorPause();
        }
        else if (Blocks[0]!.GetComponent<Voxel>() is null)
        {
            Log.Error("Quarrix: Voxel id 0 does not have the Voxel component attached!");
            Log.EditorPause();
        }

        CorrectStoppingSettings();

        if (ChunkSpawnDistance < 1)
        {
            ChunkSpawnDistance = 0;
            Log.Warning("Quarrix: Chunk spawn distance is 0. No chunks will spawn!");
        }

        if (HeightRange < 0)
        {
            HeightRange = 0;
            Log.Warning("Quarrix: Chunk height range can't be a negative number! Setting chunk height range to 0.");
        }

        if (MaxChunkDataRequests < 0)
        {
            MaxChunkDataRequests = 0;
            Log.Warning("Quarrix: Max chunk data requests can't be a negative number! Setting max chunk data requests to 0.");
        }

        CheckMaterialIndices();

        if (Screen.antiAliasing > 0)
            Log.Warning("Quarrix: Anti-aliasing is enabled. This may cause seam lines to appear between blocks. If you see lines between blocks, try disabling anti-aliasing, switching to deferred rendering path, or adding some texture padding in the engine settings.");

        Initialized = true;
    }

    /// <summary>Chunk side used in place of one below 1.</summary>
    public const int FallbackSideLength = 16;

    /// <summary>Target frame rate used in place of one below 1.</summary>
    public const int FallbackTargetFPS = 60;

    /// <summary>Removal saves per frame used in place of a value below 1 while saving is on.</summary>
    public const int FallbackMaxChunkSaves = 10;

    /// <summary>
    /// Settings under which the world could not run are reported and replaced by safe values before anything uses
    /// them: a side below 1 divides by zero in every position conversion, a target frame rate below 1 gives chunk
    /// work an unlimited budget (a pass holds the frame until it ends), and no removal saves per frame with saving
    /// on keeps every far chunk alive for ever.
    /// </summary>
    private void CorrectStoppingSettings()
    {
        var inv = CultureInfo.InvariantCulture;
        if (ChunkSideLength < 1)
        {
            Log.Error("Quarrix: Chunk side length must be greater than 0!");
            Log.Error("Quarrix: Chunk side length " + ChunkSideLength.ToString(inv) + " cannot be used; using " + FallbackSideLength.ToString(inv) + ".");
            Log.EditorPause();
            ChunkSideLength = FallbackSideLength;
            SquaredSideLength = FallbackSideLength * FallbackSideLength;
        }
        if (TargetFPS < 1)
        {
            Log.Error("Quarrix: Target FPS " + TargetFPS.ToString(inv) + " gives chunk work no frame budget; using " + FallbackTargetFPS.ToString(inv) + ".");
            TargetFPS = FallbackTargetFPS;
        }
        if (MaxChunkSaves < 1 && SaveVoxelData)
        {
            Log.Error("Quarrix: Max chunk saves " + MaxChunkSaves.ToString(inv) + " would keep far chunks from ever being removed while saving is on; using "
                + FallbackMaxChunkSaves.ToString(inv) + ".");
            MaxChunkSaves = FallbackMaxChunkSaves;
        }
    }

    /// <summary>Reports block types whose material index names no material of the chunk template's renderer.</summary>
    private void CheckMaterialIndices()
    {
        // Without a chunk registry, template or renderer there is no material list to test against: that is reported
        // once and the per-block test is skipped instead of reporting every block type.
        var renderer = ChunkManagerInstance?.ChunkObject?.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.Error("Quarrix: The chunk prefab of the chunk manager has no mesh renderer; material indices are not checked.");
            return;
        }
        int n = renderer.materials.Length;
        var inv = CultureInfo.InvariantCulture;
        for (ushort i = 0; i < Blocks.Length; i++)
        {
            var block = Blocks[i];
            if (block is null) continue;
            var type = block.GetComponent<Voxel>();
            if (type is null)
            {
                // Element 0 is reported above; other ids without a block type are reported here and skipped.
                if (i != 0) Log.Error("Quarrix: Voxel id " + i.ToString(inv) + " does not have the Voxel component attached!");
                continue;
            }
            int v = type.VSubmeshIndex;
            if (v < 0)
            {
                Log.Error("Quarrix: Voxel " + i.ToString(inv) + " has a material index lower than 0! Material index must be 0 or greater.");
                Log.EditorPause();
            }
            // A negative index names no material either, so it gets this message as well as the one above.
            if (v < 0 || v > n - 1)
            {
                Log.Error("Quarrix: Voxel " + i.ToString(inv) + " uses material index " + v.ToString(inv) + ", but the chunk prefab only has "
                    + n.ToString(inv) + " material(s) attached. Set a lower material index or attach more materials to the chunk prefab.");
                Log.EditorPause();
            }
            if (i == ushort.MaxValue) break;
        }
    }
}
