/*
 * Starts a real server and bots over loopback, then judges them by exit codes, printed output, bot
 * reports and the world left on disk. The first test compares three views of the same chunks: the
 * editing bot's, a nearby bot's and the saved world reloaded inside the test process. The second
 * checks how a bot with another password is turned away and what the server prints about it.
 */
namespace Quarrix.Tests;

/// <summary>The dedicated server and headless clients as separate processes on loopback.</summary>
[Collection("Processes")]
public class ServerProcessTests
{
    [Fact]
    public void Edits_reach_the_clients_in_range_only_and_the_saved_world_holds_what_they_hold()
    {
        using var server = ServerProcess.StartServer();
        // The near bot stands 12 blocks from the editor along z, the far one 1592 away along both
        // x and z. Both are asked to stay 9 seconds against the editor's 6, to outlast the
        // editing.
        using var editor = ServerProcess.StartBot(server, "editor", "8.5,20.5,8.5", seconds: 6, editsPerSecond: 5);
        using var near = ServerProcess.StartBot(server, "near", "9.5,20.5,20.5", seconds: 9, editsPerSecond: 0);
        using var far = ServerProcess.StartBot(server, "far", "1600.5,20.5,1600.5", seconds: 9, editsPerSecond: 0);
        Assert.Equal(0, editor.WaitForExit());
        Assert.Equal(0, near.WaitForExit());
        Assert.Equal(0, far.WaitForExit());
        // Stopped after the bots have finished, so the world it saves can include all their edits.
        server.Terminate();
        Assert.Equal(0, server.WaitForExit());
        Assert.Contains("World saved.", server.Output);

        var e = editor.Report();
        var n = near.Report();
        var f = far.Report();
        Assert.True(e.Figures["edits"] > 10, editor.Output);
        Assert.Equal(e.Figures["edits"], e.Figures["relayed"]);
        Assert.Equal(e.Figures["edits"], n.Figures["relayed"]);
        Assert.Equal(0, f.Figures["relayed"]);
        Assert.Equal(0, n.Figures["refusedVoxelData"]);

        // Every chunk the two near clients both hold is the same in both, and the same as the server saved it.
        var shared = e.Chunks.Keys.Intersect(n.Chunks.Keys).ToList();
        Assert.NotEmpty(shared);
        foreach (var key in shared) Assert.True(e.Chunks[key] == n.Chunks[key], "chunk " + key + " differs between the clients");

        // Opens the server's own data folder, which is possible once that process has exited.
        // Being declared last, it is disposed before the server deletes the folder.
        using var reloaded = WorldFixture.Create(server.DataDir, keepDataDir: true, s => s.SaveVoxelData = true);
        // Takes the editor's chunks plus those held by the near bot alone; shared ones were
        // already found equal.
        foreach (var (key, record) in e.Chunks.Concat(n.Chunks.Where(kv => !e.Chunks.ContainsKey(kv.Key))))
        {
            var p = key.Split(',').Select(int.Parse).ToArray();
            var chunk = ChunkManager.SpawnChunkFromServer(p[0], p[1], p[2])!.GetComponent<Chunk>()!;
            if (!chunk.VoxelsDone) chunk.CreateVoxel();
            Assert.True(record == Convert.ToBase64String(QuarrixServer.GetBytes(ChunkDataFiles.CompressData(chunk))), "chunk " + key + " differs from the saved world: " + Diff(record, chunk));
        }
    }

    /// <summary>
    /// Expands the (count, id) pairs of a record and lists up to eight voxels that differ. An index
    /// is x + y*s + z*s*s, so with side 16 index 291 prints as (3,2,1).
    /// </summary>
    private static string Diff(string record, Chunk chunk)
    {
        var held = new ushort[chunk.VoxelData.Length];
        int i = 0;
        var text = QuarrixClient.GetString(Convert.FromBase64String(record));
        for (int p = 0; p + 1 < text.Length; p += 2)
            for (int k = 0; k < text[p] && i < held.Length; k++) held[i++] = text[p + 1];
        int s = chunk.SideLength;
        return string.Join("; ", Enumerable.Range(0, held.Length).Where(j => held[j] != chunk.VoxelData[j]).Take(8)
            .Select(j => $"({j % s},{j / s % s},{j / (s * s)}) client {held[j]} saved {chunk.VoxelData[j]}"));
    }

    [Fact]
    public void A_bot_with_the_wrong_password_is_refused_and_the_server_names_no_password()
    {
        using var server = ServerProcess.StartServer();
        using var bot = ServerProcess.StartBotWithPassword(server, "wrong password");
        Assert.Equal(1, bot.WaitForExit());
        server.Terminate();
        Assert.Equal(0, server.WaitForExit());
        // These checks rely on letter case: the server's message has a capital W, while the
        // password the bot tried is all lower case.
        Assert.Contains("Wrong password", server.Output);
        Assert.DoesNotContain("wrong password", server.Output);
        Assert.DoesNotContain(ServerProcess.Password, server.Output);
    }
}
