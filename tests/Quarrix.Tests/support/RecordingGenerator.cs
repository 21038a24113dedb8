namespace Quarrix.Tests;

/// <summary>A flat-world generator that records the chunks it fills, in order.</summary>
public class RecordingGenerator : FlatTerrainGenerator
{
    /// <summary>Index texts of the chunks generated, oldest first.</summary>
    public static readonly List<string> Generated = new();

    /// <inheritdoc/>
    public override void GenerateVoxelData()
    {
        Generated.Add(chunk!.ChunkIndex.ToString());
        base.GenerateVoxelData();
    }
}
