/*
 * Plays one world through two runtimes that share a data folder, to show that voxel edits survive
 * by both routes to the disk. The first run edits chunks near the start, walks away so that they
 * are removed into memory records, edits chunks at the new place while they stay loaded, and
 * quits. The second run loads both groups and compares each edited voxel.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class WorldPersistenceEndToEndTests
{
    /// <summary>
    /// Local voxel positions from 0 to 15, with both corners of the chunk among them. One edit
    /// writes id 0, so emptying a voxel has to survive as well.
    /// </summary>
    private static readonly (int x, int y, int z, ushort id)[] Edits =
    {
        (0, 0, 0, 151), (3, 4, 5, 7), (15, 15, 15, 2), (8, 1, 14, 0), (0, 15, 7, 209), (15, 0, 0, 100),
    };

    private static void Configure(WorldSettings s)
    {
        s.ChunkSpawnDistance = 2;
        s.ChunkDespawnDistance = 1;
    }

    /// <summary>
    /// Also true when no chunk exists, since All passes on an empty set. Callers therefore add a
    /// check on the chunk count or on certain chunks.
    /// </summary>
    private static bool Settled(WorldFixture f)
        => f.Manager.Done && ChunkManager.ChunkUpdateQueue.Count == 0 && ChunkManager.Chunks.Values.All(c => !c.FlaggedToRemove);

    /// <summary>
    /// Half a unit past the chunk's edge: chunk 12 gives x = 12 * 16 + 0.5 = 192.5.
    /// </summary>
    private static Vector3 AtChunkX(int chunkX) => new(chunkX * 16 + 0.5f, WorldScene.PlayerStart.Y, 0.5f);

    private static Chunk Loaded(int x, int y, int z)
    {
        var chunk = ChunkManager.GetChunkComponent(x, y, z);
        Assert.NotNull(chunk);
        Assert.True(chunk!.VoxelsDone);
        return chunk;
    }

    [Fact]
    public void EditsSurviveRemovalQuittingAndAFreshStart()
    {
        string dir = WorldFixture.NewTempDir();
        // Negative indices are included because they fall into other region files than the
        // positive ones.
        var near = new[] { new Index(0, 2, 0), new Index(1, 1, 0), new Index(-1, 2, -1) };
        var far = new[] { new Index(12, 2, 0), new Index(13, 1, 0) };
        try
        {
            using (var f = WorldFixture.Create(dir, keepDataDir: true, Configure, withPlayer: true))
            {
                Assert.True(f.StepUntil(() => ChunkManager.Initialized && Settled(f) && ChunkManager.Chunks.Count > 0));
                foreach (var i in near)
                    foreach (var e in Edits) Loaded(i.x, i.y, i.z).SetVoxel(e.x, e.y, e.z, e.id, true);

                // The player walks away: the edited chunks are removed and leave their records in memory.
                f.Player!.transform.position = AtChunkX(12);
                Assert.True(f.StepUntil(() => Settled(f) && near.All(i => ChunkManager.GetChunkComponent(i) is null)));
                Assert.All(near, i => Assert.True(ChunkDataFiles.TempChunkData.ContainsKey(i.ToString())));
                // These chunks are still loaded at quitting, so their edits reach the disk from
                // live voxels and not from records left by a removal.
                foreach (var i in far)
                    foreach (var e in Edits) Loaded(i.x, i.y, i.z).SetVoxel(e.x, e.y, e.z, e.id, true);
                f.Step();
            } // Disposing the runtime is what closing the window does.

            Assert.Contains("Quarrix: World saved successfully. (Instant)", Log.Messages(LogLevel.Info));
            using (var g = WorldFixture.Create(dir, keepDataDir: true, Configure, withPlayer: true))
            {
                // The fresh runtime starts with empty caches, so the near chunks can only come from the region files.
                Assert.All(near, i => Assert.False(ChunkDataFiles.TempChunkData.ContainsKey(i.ToString())));
                Assert.True(g.StepUntil(() => ChunkManager.Initialized && Settled(g) && ChunkManager.Chunks.Count > 0));
                foreach (var i in near)
                    foreach (var e in Edits) Assert.Equal(e.id, Loaded(i.x, i.y, i.z).GetVoxelSimple(e.x, e.y, e.z));

                // The far chunks are out of range at the start, so the player has to walk there
                // before they load.
                g.Player!.transform.position = AtChunkX(12);
                Assert.True(g.StepUntil(() => Settled(g) && far.All(i => ChunkManager.GetChunkComponent(i) is not null)));
                foreach (var i in far)
                    foreach (var e in Edits) Assert.Equal(e.id, Loaded(i.x, i.y, i.z).GetVoxelSimple(e.x, e.y, e.z));
                Assert.Empty(Log.Messages(LogLevel.Error));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
