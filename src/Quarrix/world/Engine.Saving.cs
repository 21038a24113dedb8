namespace Quarrix;

public partial class Engine
{
    /// <summary>Starts the paced world save as a frame task on the engine component.</summary>
    public static void SaveWorld()
    {
        if (EngineInstance is { IsDestroyed: false } engine) engine.StartTask(ChunkDataFiles.SaveAllChunks());
    }

    /// <summary>Saves the whole world within this call.</summary>
    public static void SaveWorldInstant() => ChunkDataFiles.SaveAllChunksInstant();
}
