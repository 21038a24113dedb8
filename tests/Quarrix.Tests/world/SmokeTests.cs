/*
 * Runs the default world with a player and chunk spawn distance 1 for thirty steps, expecting
 * spawned chunks and no logged error.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class WorldSceneSmokeTests
{
    [Fact]
    public void DefaultWorldStartsWithoutErrorsAndSpawnsAroundThePlayer()
    {
        using var f = WorldFixture.Create(s => s.ChunkSpawnDistance = 1, withPlayer: true);
        Assert.True(Engine.Initialized);
        f.Step(30);
        Assert.True(ChunkManager.Initialized);
        Assert.NotEmpty(ChunkManager.Chunks);
        Assert.Empty(Log.Messages(LogLevel.Error));
    }
}
