/*
 * Drives the server's handlers through ServerFixture, without a network and with a clock that
 * moves 0.01 s for each delivered message. The first group checks refusals, data requests, rate
 * limits, strikes, chunk expiry and autosave. The classes after it cover changes that a single
 * request causes elsewhere: blocks a generator writes into neighbouring chunks, and edits on the
 * top or bottom layer of a chunk. Data requests stay open until AnswerDataRequests is called, so a
 * test must call it before it reads the sender's list.
 */
namespace Quarrix.Tests;

/// <summary>The server trusts no client: each refused message changes nothing, sends nothing and is counted.</summary>
public class ServerGuardTests
{
    /// <summary>
    /// The number after the label is the connection that delivers the message, and the first
    /// argument is the id it claims. The rows without a position use player 2, for whom the fixture
    /// reports none, and 9 was never connected. The two rows on block 100 depend on the test
    /// placing it at voxel (0, 0, 0).
    /// </summary>
    public static TheoryData<string, int, Procedure, int[]> Refused => new()
    {
        { "another player's id", 1, Procedure.UpdatePlayerPosition, [2, 0, 0, 0] },
        { "another player's id in an edit", 1, Procedure.ServerPlaceBlock, [2, 1, 1, 1, 0, 0, 0, 1] },
        { "server-to-client procedure", 1, Procedure.ReceivePlaceBlock, [1, 1, 1, 1, 0, 0, 0, 1] },
        { "server-to-client data", 1, Procedure.AssignPlayerId, [1] },
        { "voxel x past the side", 1, Procedure.ServerPlaceBlock, [1, 16, 1, 1, 0, 0, 0, 1] },
        { "negative voxel y", 1, Procedure.ServerPlaceBlock, [1, 1, -1, 1, 0, 0, 0, 1] },
        { "chunk above the height range", 1, Procedure.ServerPlaceBlock, [1, 1, 1, 1, 0, 7, 0, 1] },
        { "huge chunk x", 1, Procedure.UpdatePlayerPosition, [1, int.MaxValue, 0, 0] },
        { "most negative chunk z", 1, Procedure.SendVoxelData, [1, 0, 0, int.MinValue] },
        { "block id past the table", 1, Procedure.ServerPlaceBlock, [1, 1, 1, 1, 0, 0, 0, 65535] },
        { "negative block id", 1, Procedure.ServerChangeBlock, [1, 1, 1, 1, 0, 0, 0, -1] },
        { "change to empty", 1, Procedure.ServerChangeBlock, [1, 1, 1, 1, 0, 0, 0, 0] },
        { "edit two chunks away", 1, Procedure.ServerPlaceBlock, [1, 1, 1, 1, 2, 0, 0, 1] },
        { "edit before any position", 2, Procedure.ServerPlaceBlock, [2, 1, 1, 1, 0, 0, 0, 1] },
        { "destroying block 100", 1, Procedure.ServerPlaceBlock, [1, 0, 0, 0, 0, 0, 0, 0] },
        { "overwriting block 100", 1, Procedure.ServerChangeBlock, [1, 0, 0, 0, 0, 0, 0, 2] },
        { "data request outside range", 1, Procedure.SendVoxelData, [1, 5, 0, 0] },
        { "data request before any position", 2, Procedure.SendVoxelData, [2, 0, 0, 0] },
        { "range too large", 1, Procedure.UpdatePlayerRange, [1, 1000] },
        { "negative range", 1, Procedure.UpdatePlayerRange, [1, -1] },
        { "body at infinity", 1, Procedure.UpdatePlayerBody, [1, BitConverter.SingleToInt32Bits(float.PositiveInfinity), 0, 0, 0] },
        { "unknown player", 9, Procedure.UpdatePlayerPosition, [9, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_message_changes_nothing_and_is_counted(string why, int player, Procedure procedure, int[] args)
    {
        using var f = new ServerFixture();
        ServerFixture.Served(0, 0, 0).SetVoxelSimple(0, 0, 0, Voxel.IndestructibleBlock);
        long before = ServerFixture.WorldHash();
        long refused = f.Refused;
        // A copy, because the later comparison would otherwise set the live dictionary against
        // itself.
        var range = f.Server.PlayerChunkSpawnDistances.ToDictionary();

        // The message must decode, so the refusal counted below comes from the server and not from
        // the codec.
        Assert.True(f.Call(player, procedure, args), why);
        // Gives a wrongly accepted data request the chance to show up as a sent message.
        f.Server.AnswerDataRequests();

        Assert.Equal(refused + 1, f.Refused);
        Assert.Equal(before, ServerFixture.WorldHash());
        Assert.Empty(f.Sender.Sent);
        Assert.Equal(range, f.Server.PlayerChunkSpawnDistances);
        Assert.True(f.Server.PlayerPositions[1].IsEqual(new Index(0, 0, 0)));
    }

    [Fact]
    public void An_edit_in_reach_is_applied_on_a_chunk_given_its_voxels_first()
    {
        using var f = new ServerFixture();
        // Makes sure that the chunk does not exist yet, so the edit itself has to spawn and fill
        // it. Chunk (1, -1, 0) is one step away on two axes and still in reach.
        Assert.Null(ChunkManager.GetChunkComponent(1, -1, 0));

        f.Call(1, Procedure.ServerPlaceBlock, 1, 3, 15, 3, 1, -1, 0, 2);

        var chunk = ChunkManager.GetChunkComponent(1, -1, 0)!;
        Assert.True(chunk.VoxelsDone);
        Assert.Equal(2, chunk.GetVoxelSimple(3, 15, 3));
        // The rest of the chunk is the generated floor, not an empty array.
        Assert.Equal(1, chunk.GetVoxelSimple(0, 0, 0));
        Assert.Equal(0, f.Refused);
    }

    [Fact]
    public void A_data_request_is_answered_with_the_chunks_record_loaded_or_generated_first()
    {
        using var f = new ServerFixture();
        f.Call(1, Procedure.SendVoxelData, 1, 0, -1, 0);
        f.Server.AnswerDataRequests();

        var (player, bytes) = Assert.Single(f.Sender.Sent);
        var m = f.Codec.TryDecode(bytes, out _)!;
        Assert.Equal(1, player);
        Assert.Equal(Procedure.ReceiveVoxelData, m.Procedure);
        Assert.Equal(new[] { 0, -1, 0 }, m.Args);
        var chunk = ChunkManager.GetChunkComponent(0, -1, 0)!;
        // Compares against a fresh compression of the server's chunk, so what was sent must match
        // the voxels it holds now.
        Assert.Equal(ChunkDataFiles.CompressData(chunk), QuarrixClient.GetString(m.Data));
        // Block 0 here would mean that an empty chunk was recorded before the generator had filled
        // it.
        Assert.NotEqual(0, chunk.GetVoxelSimple(0, 0, 0));
    }

    [Fact]
    public void The_voxel_data_of_an_all_air_chunk_travels_as_four_bytes()
    {
        // The first char is the run length, 0x1000 = 4096 = 16 * 16 * 16 voxels, and the second is
        // block 0. Each char is written low byte first, hence 00 10 00 00.
        Assert.Equal(new byte[] { 0x00, 0x10, 0x00, 0x00 }, QuarrixServer.GetBytes("\u1000\u0000"));
        Assert.Equal("\u1000\u0000", QuarrixClient.GetString([0x00, 0x10, 0x00, 0x00]));
    }

    [Fact]
    public void Open_data_requests_per_player_are_capped_and_a_repeat_of_an_open_one_is_answered_once()
    {
        // Range 4 plus despawn distance 10 permits requests up to 14 chunks away, so none of those
        // below is refused for its distance.
        using var f = new ServerFixture(s => s.ChunkDespawnDistance = 10);
        int sent = 0;
        // Both loops stop at the cap, and the first request is for (-7, 0, -7), the one repeated
        // below.
        for (int x = -7; x <= 7 && sent < QuarrixServer.MaxOpenDataRequests; x++)
            for (int z = -7; z <= 7 && sent < QuarrixServer.MaxOpenDataRequests; z++, sent++)
                f.Call(1, Procedure.SendVoxelData, 1, x, 0, z);
        Assert.Equal(0, f.Refused);

        // A new chunk while the cap is reached: this is the single refusal.
        f.Call(1, Procedure.SendVoxelData, 1, 8, 1, 8);
        f.Call(1, Procedure.SendVoxelData, 1, -7, 0, -7); // sent again: answered once, not refused

        Assert.Equal(1, f.Refused);
        Assert.Equal(1, f.Server.Refusals!.ByReason["too many open data requests"]);
        f.Server.AnswerDataRequests();
        // Neither the refused request nor the repeated one adds an answer.
        Assert.Equal(QuarrixServer.MaxOpenDataRequests, f.Sender.Sent.Count);
    }

    [Fact]
    public void A_burst_beyond_the_rate_budget_is_refused_and_the_budget_refills()
    {
        using var f = new ServerFixture();
        // Decoded once and handed to Receive directly, because Deliver would move the clock and
        // refill the budget during the burst.
        var m = f.Codec.TryDecode(f.Codec.Encode(Procedure.UpdatePlayerPosition, [1, 0, 0, 0]), out _)!;
        f.Now += 10; // a quiet time: the bucket is full
        long refused = f.Refused;
        for (int i = 0; i < (int)RateBudget.Burst + 50; i++) f.Server.Receive(1, m);
        // Exactly the 50 messages beyond the full budget are refused.
        Assert.Equal(refused + 50, f.Refused);

        f.Now += 1;
        f.Server.Receive(1, m);
        Assert.Equal(refused + 50, f.Refused);
    }

    [Fact]
    public void A_player_who_keeps_sending_refused_messages_is_disconnected_once_with_a_reason()
    {
        using var f = new ServerFixture();
        // Goes 20 past the limit. The recording sender only notes a disconnect and the player
        // stays connected, so a server that repeated itself would add further entries.
        for (int i = 0; i < QuarrixServer.StrikesToDisconnect + 20; i++) f.Call(1, Procedure.UpdatePlayerRange, 1, -5);

        var (player, reason) = Assert.Single(f.Sender.Disconnected);
        Assert.Equal(1, player);
        Assert.Equal("Too many refused messages", reason);
    }

    [Fact]
    public void Refusals_are_logged_at_most_once_a_second()
    {
        using var f = new ServerFixture();
        for (int i = 0; i < 50; i++) f.Call(1, Procedure.UpdatePlayerRange, 1, -5); // 0.5 s of refusals
        int logged = WorldFixture.Messages(Quarrix.Runtime.LogLevel.Warning).Count(m => m.StartsWith("QuarrixServer: Refused", StringComparison.Ordinal));
        Assert.Equal(1, logged);
    }

    [Fact]
    public void Server_held_chunks_expire_unless_a_player_has_them_in_range()
    {
        using var f = new ServerFixture(s => s.ChunkTimeout = 1f);
        ServerFixture.Served(1, 0, 1);
        ServerFixture.Served(9, 0, 0);

        // The steps must outlast the one-second timeout. Player 1 stands at the origin with range
        // 4, so chunk (1, 0, 1) is kept and (9, 0, 0) is not.
        f.World.Step(120);

        Assert.NotNull(ChunkManager.GetChunk(1, 0, 1));
        Assert.Null(ChunkManager.GetChunk(9, 0, 0));
    }

    [Fact]
    public void An_autosave_that_falls_due_during_a_running_save_waits_for_it()
    {
        using var f = new ServerFixture();
        f.Server.AutosaveTime = 1f;
        // The timer starts at the interval, so a save is due on the next call.
        f.Server.autosaveTimer = 1f;
        ChunkDataFiles.SavingChunks = true;

        f.Server.Autosave(0.1f);
        // The timer stays at exactly 1: it is neither reset, which would skip this save, nor
        // increased by 0.1.
        Assert.Equal(1f, f.Server.autosaveTimer);

        ChunkDataFiles.SavingChunks = false;
        f.Server.Autosave(0.1f);
        Assert.Equal(0f, f.Server.autosaveTimer);
    }
}

/// <summary>A flat floor that also writes one block into its left neighbour, as tree crowns cross borders.</summary>
public class SpillingGenerator : FlatTerrainGenerator
{
    /// <summary>
    /// The floor is generated first. Then x = -1 crosses the border, so block 2 lands at x = 15 in
    /// the chunk to the left, if the server holds one.
    /// </summary>
    public override void GenerateVoxelData()
    {
        base.GenerateVoxelData();
        chunk!.SetVoxel(-1, 12, 3, 2, false);
    }
}

public class GenerationSpillTests
{
    [Fact]
    public void Blocks_a_new_chunk_writes_into_a_served_neighbour_are_relayed_to_players_in_range()
    {
        using var f = new ServerFixture(s => s.TerrainGenerator = typeof(SpillingGenerator));
        f.Call(1, Procedure.SendVoxelData, 1, 0, 0, 0);
        f.Server.AnswerDataRequests();
        // Chunk (0, 0, 0) has been sent by now without the extra block. Clearing the list leaves
        // only what the next request causes.
        f.Sender.Sent.Clear();

        f.Call(1, Procedure.SendVoxelData, 1, 1, 0, 0);
        f.Server.AnswerDataRequests();

        var toOne = f.Sender.Sent.Where(s => s.Player == 1).Select(s => f.Codec.TryDecode(s.Message, out _)!).ToList();
        // The answer for chunk (1, 0, 0) is in the list as well, so the place message is picked
        // out by its procedure.
        var place = Assert.Single(toOne, m => m.Procedure == Procedure.ReceivePlaceBlock);
        Assert.Equal(new[] { QuarrixServer.ServerPlayerId, 15, 12, 3, 0, 0, 0, 2 }, place.Args);
        Assert.Equal(2, ChunkManager.GetChunkComponent(0, 0, 0)!.GetVoxelSimple(15, 12, 3));
    }
}

public class BorderOutcomeTests
{
    /// <summary>
    /// The changes run from bottom to top. An edit at y = 15 reports layers 14 and 15 of its own
    /// chunk and layer 0 of the chunk above; an edit at y = 0 reports layer 15 of the chunk below,
    /// then layers 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(15, new[] { 14, 15, 0 }, new[] { 0, 0, 1 })]
    [InlineData(0, new[] { 15, 0, 1 }, new[] { -1, 0, 0 })]
    public void An_edit_on_a_top_or_bottom_layer_is_followed_by_the_servers_ids_above_and_below(int y, int[] ys, int[] chunkYs)
    {
        using var f = new ServerFixture();
        // The chunks above and below must hold voxels, since the reported layers reach into them.
        for (int cy = -1; cy <= 1; cy++) ServerFixture.Served(0, cy, 0);
        f.Call(1, Procedure.ServerPlaceBlock, 1, 3, y, 4, 0, 0, 0, 2);

        var changes = f.Sender.Sent.Where(s => s.Player == 1).Select(s => f.Codec.TryDecode(s.Message, out _)!)
            .Where(m => m.Procedure == Procedure.ReceiveChangeBlock).ToList();
        Assert.Equal(3, changes.Count);
        for (int i = 0; i < 3; i++)
        {
            var a = changes[i].Args;
            Assert.Equal(new[] { QuarrixServer.ServerPlayerId, 3, ys[i], 4, 0, chunkYs[i], 0 }, a[..7]);
            // The expected id is read from the server's world, so the test holds whatever block
            // the edit leaves in that place.
            Assert.Equal(ChunkManager.GetChunkComponent(0, chunkYs[i], 0)!.GetVoxelSimple(3, ys[i], 4), a[7]);
        }
    }

    [Fact]
    public void An_edit_inside_a_chunk_sends_only_the_edit()
    {
        using var f = new ServerFixture();
        // Layer 9 touches neither the top nor the bottom of the chunk, so no change messages
        // follow.
        f.Call(1, Procedure.ServerPlaceBlock, 1, 3, 9, 4, 0, 0, 0, 2);
        Assert.DoesNotContain(f.Sender.Sent, s => f.Codec.TryDecode(s.Message, out _)!.Procedure == Procedure.ReceiveChangeBlock);
    }
}

/// <summary>A flat floor that also writes one block into the chunk diagonally below and behind it.</summary>
public class DiagonalSpillingGenerator : FlatTerrainGenerator
{
    /// <summary>
    /// Both y and z are -1, so the block ends up at (2, 15, 15) of the chunk one below and one
    /// behind.
    /// </summary>
    public override void GenerateVoxelData()
    {
        base.GenerateVoxelData();
        chunk!.SetTerrainVoxel(2, -1, -1, 154, false);
    }
}

public class DiagonalSpillTests
{
    [Fact]
    public void Blocks_written_into_a_diagonal_neighbour_are_relayed_too()
    {
        using var f = new ServerFixture(s => s.TerrainGenerator = typeof(DiagonalSpillingGenerator));
        // The diagonal chunk must exist before the request for (0, 0, 0) runs the generator, or
        // there would be no served chunk to write into and nothing to relay.
        ServerFixture.Served(0, -1, -1);
        ServerFixture.Served(0, 0, -1);
        ServerFixture.Served(0, -1, 0);

        f.Call(1, Procedure.SendVoxelData, 1, 0, 0, 0);
        f.Server.AnswerDataRequests();

        var places = f.Sender.Sent.Where(s => s.Player == 1).Select(s => f.Codec.TryDecode(s.Message, out _)!)
            .Where(m => m.Procedure == Procedure.ReceivePlaceBlock).Select(m => m.Args).ToList();
        // Looks for this one message among the others and does not demand that it be the only one.
        Assert.Contains(places, a => a.SequenceEqual(new[] { QuarrixServer.ServerPlayerId, 2, 15, 15, 0, -1, -1, 154 }));
    }
}
