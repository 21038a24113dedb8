/*
 * Tests what opening, closing and leaving the inventory window do to the pause, the saved world
 * and the next scene. The simpler tests use a rig of their own, while those about saving and
 * leaving load a small real world, wait until Settled holds, change one voxel with Edit and press
 * a button by its label. Because leaving must write the edit to disc, that test ends the first
 * fixture and opens a second on the same data folder to read the voxel back. The last test covers
 * chunk work that resumes in the very frame of the click.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Gameplay;

/// <summary>The window's pause and its menu buttons: closing resumes, saving, leaving for the menu and for a new world.</summary>
public sealed class InventoryMenuTests
{
    private static void Configure(WorldSettings s)
    {
        // Small distances keep the number of chunks low, so the world loads in few steps.
        s.ChunkSpawnDistance = 2;
        s.ChunkDespawnDistance = 1;
    }

    /// <summary>
    /// True once chunks are loaded and no work is pending. The check for at least one chunk is
    /// needed because All is true for an empty collection, which would let a test start before
    /// anything had spawned.
    /// </summary>
    private static bool Settled(WorldFixture f)
        => ChunkManager.Initialized && f.Manager.Done && ChunkManager.ChunkUpdateQueue.Count == 0 && ChunkManager.Chunks.Count > 0
            && ChunkManager.Chunks.Values.All(c => !c.FlaggedToRemove);

    /// <summary>A loaded chunk and a voxel in it that the test sets to a block it does not hold yet.</summary>
    private static (Index chunk, ushort id) Edit(int x, int y, int z)
    {
        // Sorting the index text by ordinal picks the same chunk on every run, whatever order the
        // dictionary gives. First throws if no chunk has its voxels yet, so wait for Settled
        // before calling this.
        var chunk = ChunkManager.Chunks.Values.Where(c => c.VoxelsDone).OrderBy(c => c.ChunkIndex.ToString(), StringComparer.Ordinal).First();
        // Takes 151, or 152 where 151 is already there, so the edit is a real change. Otherwise
        // the later check could pass on freshly generated terrain with nothing saved.
        ushort id = chunk.GetVoxelSimple(x, y, z) == 151 ? (ushort)152 : (ushort)151;
        chunk.SetVoxel(x, y, z, id, true);
        return (chunk.ChunkIndex, id);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("More blocks (video)")]
    public void Opening_pauses_and_every_way_of_closing_resumes(string close)
    {
        using var rig = InventoryRig.Create();
        var ads = (RecordingAdSdk)Ads.Sdk;
        Assert.False(GameState.IsPause);
        rig.Open();
        Assert.True(GameState.IsPause);
        Assert.True(rig.Player.isInvOpened);

        if (close == "Escape") rig.PressEscape();
        else rig.Click(close);

        Assert.False(rig.Window.activeSelf);
        Assert.False(rig.Player.isInvOpened);
        Assert.False(GameState.IsPause);
        Assert.Equal(1f, Time.timeScale);
        // Only the video button also asks for a rewarded video; Escape must close without one.
        Assert.Equal(close != "Escape", ads.Calls.Contains("show:" + AdTypes.REWARDED_VIDEO));
        // Play goes on: game time runs at full speed again.
        rig.World.Step(dt: 0.05f);
        Assert.Equal(0.05f, Time.deltaTime, 5);
    }

    [Fact]
    public void More_games_does_nothing_and_the_window_stays_open_and_paused()
    {
        using var rig = InventoryRig.Create();
        rig.Open();
        rig.Click("More games");
        Assert.True(rig.Window.activeSelf);
        Assert.True(GameState.IsPause);
        // Shows that the click did reach the button, so the unchanged window is the button's doing
        // and not a missed press.
        Assert.Equal(1, rig.MenuButton("More games").clickCount);
    }

    [Fact]
    public void Save_writes_the_world_while_the_window_stays_open()
    {
        using var f = WorldFixture.Create(Configure, withPlayer: true);
        var rig = new InventoryRig(f);
        Assert.True(f.StepUntil(() => Settled(f)));
        var (at, id) = Edit(3, 4, 5);
        rig.Open();
        rig.Click("Save");
        // Saving is spread over frames, so the test steps until it ends, and it must get there
        // while the game is still paused.
        Assert.True(f.StepUntil(() => !ChunkDataFiles.SavingChunks, 600));
        Assert.Contains("Quarrix: World saved successfully.", Log.Messages(LogLevel.Info));
        Assert.NotEmpty(Directory.GetFiles(Engine.WorldPath, "*" + ChunkDataFiles.RegionFileSuffix));
        Assert.True(rig.Window.activeSelf);
        Assert.Equal(id, ChunkManager.GetChunkComponent(at)!.GetVoxelSimple(3, 4, 5));
    }

    [Theory]
    [InlineData("Main menu", false)]
    [InlineData("New world", true)]
    public void Leaving_for_the_menu_keeps_the_edits_in_the_world_they_were_made_in(string button, bool newWorld)
    {
        string dir = WorldFixture.NewTempDir();
        try
        {
            string oldFolder;
            Index at;
            ushort id;
            // keepDataDir leaves the folder in place when this fixture is disposed, so the second
            // one can load from it; deleting it falls to the finally block.
            using (var f = WorldFixture.Create(dir, keepDataDir: true, Configure, withPlayer: true))
            {
                MenuScene.Register();
                var rig = new InventoryRig(f);
                Assert.True(f.StepUntil(() => Settled(f)));
                (at, id) = Edit(3, 4, 5);
                // Read before the click, since "New world" changes Engine.WorldPath.
                oldFolder = Engine.WorldPath;
                rig.Open();
                Assert.True(GameState.IsPause);

                rig.Click(button);
                Assert.True(f.StepUntil(() => SceneManager.ActiveSceneIndex == MenuScene.Index, 10));
                Assert.True(rig.Window.IsDestroyed);
                // The menu runs at full speed, not at the paused time scale the window left.
                Assert.Equal(1f, Time.timeScale);
                f.Step(dt: 0.05f);
                Assert.Equal(0.05f, Time.deltaTime, 5);
                Assert.Equal(newWorld ? 1 : 0, Preferences.GetInt("worldInt", 0));
                Assert.Equal(newWorld ? "1" : "0", Engine.WorldName);
                Assert.Equal(newWorld, Engine.WorldPath != oldFolder);
                Assert.Empty(Log.Messages(LogLevel.Error));
            }

            // A new fixture has no chunks in memory, so the voxel found below must have come from
            // the files.
            using (var g = new WorldFixture(dir, keepDataDir: true))
            {
                if (newWorld)
                {
                    // The new world starts empty; the old one is reopened by its number.
                    string fresh = Path.Combine(dir, "Worlds", "1");
                    Assert.True(!Directory.Exists(fresh) || Directory.GetFiles(fresh, "*" + ChunkDataFiles.RegionFileSuffix).Length == 0);
                    // Set before Build, which picks the world folder by this number.
                    Preferences.SetInt("worldInt", 0);
                }
                var s = new WorldSettings();
                Configure(s);
                g.Build(s, withPlayer: true);
                Assert.Equal(oldFolder, Engine.WorldPath);
                // Settled alone does not say that the edited chunk is among those loaded, so its
                // voxels are waited for too.
                Assert.True(g.StepUntil(() => Settled(g) && ChunkManager.GetChunkComponent(at) is { VoxelsDone: true }));
                Assert.Equal(id, ChunkManager.GetChunkComponent(at)!.GetVoxelSimple(3, 4, 5));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_chunk_made_after_the_new_world_press_in_that_frame_still_belongs_to_the_old_world()
    {
        using var f = WorldFixture.Create(Configure, withPlayer: true);
        MenuScene.Register();
        var rig = new InventoryRig(f);
        Assert.True(f.StepUntil(() => Settled(f)));
        // Remembered now because the press resets Engine.WorldSeed to 0, as checked at the end.
        int oldSeed = Engine.WorldSeed;
        rig.Open();
        // Chunk work that resumes at the end of the frame in which the button is clicked, as the spawn pass does.
        var probe = new GameObject("probe").AddComponent<EndOfFrameChunk>();
        probe.button = rig.MenuButton("New world");
        // Started before the click so that it is already waiting when the frame with the click
        // ends. The index lies far outside the spawn distance of 2, so no chunk is there yet.
        probe.StartTask(probe.SpawnAfterClick(new Index(40, 0, 0)));

        rig.Click("New world");
        Assert.NotNull(probe.made);
        // The generator's seed tells which world the chunk was made for. A chunk built with the
        // reset seed would put the new world's terrain among the old world's chunks.
        Assert.Equal(oldSeed, probe.made!.GetComponent<TerrainGenerator>()!.seed);
        // The click has only asked for the menu; this step brings the scene change.
        f.Step();
        Assert.Equal(MenuScene.Index, SceneManager.ActiveSceneIndex);
        Assert.Equal("1", Engine.WorldName);
        Assert.Equal(0, Engine.WorldSeed);
        Assert.False(File.Exists(Engine.WorldPath + Engine.SeedFileName));
    }

    /// <summary>
    /// Waits at the end of each frame until the button has been clicked, then makes its chunk in
    /// that same frame, before the next one can change the scene. The button has to be set before
    /// the task starts, because the first check reads it.
    /// </summary>
    private sealed class EndOfFrameChunk : Component
    {
        public Quarrix.Runtime.UI.Button? button;
        public Chunk? made;

        public IEnumerator<Wait> SpawnAfterClick(Index at)
        {
            while (button!.clickCount == 0) yield return Wait.EndOfFrame;
            made = ChunkManager.SpawnChunk(at)!.GetComponent<Chunk>();
            made!.CreateVoxel();
        }
    }
}
