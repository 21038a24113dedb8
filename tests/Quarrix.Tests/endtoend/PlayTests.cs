using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;
using Quarrix.Tests.Gameplay;
using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>
/// A person plays, driven by an input script in the real window: the menu's start button, walking, choosing blocks in
/// the inventory, building, digging, quitting; a second run on the same data folder finds the edits.
/// </summary>
public sealed class PlayTests(ITestOutputHelper output)
{
    /// <summary>The centre of the menu's button with this label, laid out headless at the window's size.</summary>
    private static Vector2 MenuButtonCentre(string label)
    {
        using var f = new WorldFixture();
        MenuScene.Build();
        f.Step(2);
        var b = GameObject.FindObjectsOfType<Button>().Single(x => x.gameObject.name == label);
        return Centre(b.rectTransform.rect);
    }

    /// <summary>The centres of the inventory cells that choose the given blocks, laid out headless at the window's size.</summary>
    private static Vector2[] CellCentres(params ushort[] ids)
    {
        using var rig = InventoryRig.Create();
        rig.Open();
        var cells = rig.Cells();
        return ids.Select(id => Centre(cells.First(c => c.IDblock == id).GetComponent<RectTransform>()!.rect)).ToArray();
    }

    private static Vector2 Centre(Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);

    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0} {v.Y:0}");

    /// <summary>Every voxel of the saved world that differs from the flat world's ground (grass up to height 7).</summary>
    private static List<(Index chunk, Index voxel, ushort id)> SavedEdits(string dataDir)
    {
        using var f = WorldFixture.Create(dataDir, keepDataDir: true, s => { s.ChunkSpawnDistance = 3; s.SaveVoxelData = true; });
        f.Manager.targetFrameDuration = float.PositiveInfinity;
        ChunkManager.SpawnChunks(0, 0, 0);
        f.StepUntil(() => f.Manager.Done, 200);
        var edits = new List<(Index, Index, ushort)>();
        foreach (var c in ChunkManager.Chunks.Values.Where(c => c.VoxelsDone))
        {
            int s = c.SideLength;
            for (int z = 0; z < s; z++)
            for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int height = c.ChunkIndex.y * s + y;
                ushort ground = height <= 7 ? (ushort)2 : (ushort)0;
                ushort v = c.GetVoxelSimple(x, y, z);
                if (v != ground) edits.Add((c.ChunkIndex, new Index(x, y, z), v));
            }
        }
        return edits;
    }

    [Fact]
    public void A_player_starts_from_the_menu_builds_digs_chooses_blocks_and_finds_the_edits_again()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        var newGame = MenuButtonCentre("New game");
        var closeAd = Centre(SimulatedAdSdkCard.CloseButtonRect); // the advertisement the menu shows at start-up
        var cells = CellCentres(3, 14); // stone, bricks
        using var game = new DesktopProcess();
        string shots = game.DataDir;
        string inventory = Path.Combine(shots, "inventory.png"), hand = Path.Combine(shots, "hand.png"), end = Path.Combine(shots, "end.png");
        string menu = Path.Combine(shots, "menu.png");
        // Frames are counted from the first; the world loads within a few dozen frames of the click.
        string script = $"""
            10 pointer {P(closeAd)}
            11 button-down 0
            13 button-up 0
            20 screenshot {menu}
            30 pointer {P(newGame)}
            31 button-down 0
            33 button-up 0
            # in the world: look down at the ground ahead, walk a little, dig by holding still (one swing)
            300 move 0 110
            310 key-down w
            330 key-up w
            350 button-down 0
            435 button-up 0
            # choose stone in the inventory
            450 key-down escape
            451 key-up escape
            460 pointer {P(cells[0])}
            461 button-down 0
            463 button-up 0
            470 screenshot {inventory}
            475 key-down escape
            476 key-up escape
            # turn right and build with a short click
            485 move 150 0
            495 button-down 0
            497 button-up 0
            510 screenshot {hand}
            # bricks, built to the left
            520 key-down escape
            521 key-up escape
            # the third toggle of the window asks for an advertisement: close it
            524 pointer {P(closeAd)}
            525 button-down 0
            527 button-up 0
            530 pointer {P(cells[1])}
            531 button-down 0
            533 button-up 0
            540 key-down escape
            541 key-up escape
            550 move -300 0
            560 button-down 0
            562 button-up 0
            620 screenshot {end}
            630 quit
            """;
        string path = Path.Combine(game.DataDir, "play.txt");
        File.WriteAllText(path, script);
        game.Run(new[] { "--spawn-distance", "2", "--world-type", "flat", "--frames", "3000", "--input-script", path }, timeout: TimeSpan.FromMinutes(2));
        output.WriteLine(game.LogText);
        // QUARRIX_TEST_SHOTS names a folder to keep the screenshots in, for looking at them.
        if (Environment.GetEnvironmentVariable("QUARRIX_TEST_SHOTS") is { Length: > 0 } keep)
            foreach (string shot in new[] { menu, inventory, hand, end })
                if (File.Exists(shot)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.Empty(game.LoggedErrors());
        foreach (string shot in new[] { menu, inventory, hand, end })
            Assert.True(PngImage.Load(shot).DistinctColours() >= 16, $"{shot} looks blank");
        // The open window darkens the middle of the screen; without it the middle shows the sunlit world.
        var open = PngImage.Load(inventory).Mean(440, 260, 400, 200);
        var closed = PngImage.Load(hand).Mean(440, 260, 400, 200);
        Assert.True(open.r + open.g + open.b < closed.r + closed.g + closed.b - 60, $"inventory {open}, world {closed}");

        var edits = SavedEdits(game.DataDir);
        output.WriteLine(string.Join("\n", edits.Select(e => $"{e.chunk} {e.voxel} {e.id}")));
        Assert.Contains(edits, e => e.id == 3);                                      // stone built
        Assert.Contains(edits, e => e.id == 14);                                     // bricks built
        Assert.Contains(edits, e => e.id == 0 && e.chunk.y * 16 + e.voxel.y <= 7);  // ground dug away

        // The second run plays the same world and saves it again: the edits are still there.
        string second = Path.Combine(shots, "second.png");
        game.Run(new[] { "--play", "--spawn-distance", "2", "--frames", "240", "--screenshot", second }, timeout: TimeSpan.FromMinutes(1));
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.Empty(game.LoggedErrors());
        var again = SavedEdits(game.DataDir);
        Assert.Equal(edits.Select(e => (e.chunk.ToString(), e.voxel.ToString(), e.id)).ToHashSet(),
            again.Select(e => (e.chunk.ToString(), e.voxel.ToString(), e.id)).ToHashSet());
    }
}
