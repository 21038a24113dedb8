/*
 * Each test hosts a world, joins one or two clients and reports their positions before editing,
 * because the server judges both reach and relay by what it holds at that moment. Edits then go
 * through the server, and the tests wait with NetPump.Until for the relayed message before they
 * look at arguments or at the server's chunks. The last two tests cover the ends of a connection:
 * a refused handshake and a player who leaves.
 */
namespace Quarrix.Tests;

/// <summary>The edit relay over real loopback connections: who receives an edit, and what the server's world holds.</summary>
public class RelayTests
{
    /// <summary>
    /// Arguments 4 to 6 of a place message are the chunk. The count covers all messages since the
    /// client connected.
    /// </summary>
    private static int PlacesFor(TestClient c, int cx, int cy, int cz) =>
        c.Of(Procedure.ReceivePlaceBlock).Count(m => m.Args[4] == cx && m.Args[5] == cy && m.Args[6] == cz);

    /// <summary>
    /// The limit applies to each axis by itself: with range 4 and despawn distance 0, chunk (4, -4,
    /// 4) is reached although its straight-line distance is about 6.9, while (5, 0, 0) is not. A
    /// despawn distance of 2 moves the limit to 6.
    /// </summary>
    [Theory]
    [InlineData(0, 4, -4, 4, true)]
    [InlineData(0, 5, 0, 0, false)]
    [InlineData(0, 0, 0, -5, false)]
    [InlineData(2, 6, 0, 0, true)]
    [InlineData(2, 7, 0, 0, false)]
    [InlineData(2, 0, -6, 6, true)]
    public void An_edit_reaches_a_tracked_player_only_within_range_plus_despawn_distance(int despawn, int cx, int cy, int cz, bool reaches)
    {
        using var world = NetPump.HostingWorld(despawn: despawn);
        using var watcher = NetPump.Join(world);
        using var editor = NetPump.Join(world);
        NetPump.Report(world, watcher, new Index(0, 0, 0), 4);
        // The editor stands in the chunk it edits, since the server refuses edits out of reach.
        NetPump.Report(world, editor, new Index(cx, cy, cz), 2);

        editor.Send(Procedure.ServerPlaceBlock, editor.Id, 3, 4, 5, cx, cy, cz, 1);
        // A second edit that the watcher certainly receives, after the first on the same ordered channel.
        editor.Send(Procedure.UpdatePlayerPosition, editor.Id, 0, 0, 0);
        // The editor had to move to chunk (0, 0, 0) first for this edit to be in reach. No test
        // row uses that chunk, so the two edits are counted apart.
        editor.Send(Procedure.ServerPlaceBlock, editor.Id, 1, 1, 1, 0, 0, 0, 1);
        Assert.True(NetPump.Until(world, () => PlacesFor(watcher, 0, 0, 0) == 1 && PlacesFor(editor, 0, 0, 0) == 1, [watcher, editor]));

        // The later edit has arrived by now, so a count of 0 means that the first was not sent,
        // not that it is late.
        Assert.Equal(reaches ? 1 : 0, PlacesFor(watcher, cx, cy, cz));
        Assert.Equal(1, PlacesFor(editor, cx, cy, cz));
        var served = ChunkManager.GetChunkComponent(cx, cy, cz)!;
        Assert.Equal(1, served.GetVoxelSimple(3, 4, 5));
    }

    [Fact]
    public void A_destroy_travels_as_a_place_of_zero_and_empties_the_servers_voxel()
    {
        using var world = NetPump.HostingWorld();
        using var a = NetPump.Join(world);
        using var b = NetPump.Join(world);
        NetPump.Report(world, a, new Index(0, 0, 0), 4);
        NetPump.Report(world, b, new Index(0, 0, 0), 4);

        // The flat floor fills the low layers of chunk (0, 0, 0) with block 1.
        b.Send(Procedure.ServerPlaceBlock, b.Id, 2, 0, 2, 0, 0, 0, 0);
        Assert.True(NetPump.Until(world, () => a.Of(Procedure.ReceivePlaceBlock).Any(), [a, b]));

        // Single also proves that the edit was not relayed twice so far.
        var relayed = a.Of(Procedure.ReceivePlaceBlock).Single();
        // The first argument is the editor's id, so the others can tell whose edit it was; the
        // last one, 0, is the empty block.
        Assert.Equal(new[] { b.Id, 2, 0, 2, 0, 0, 0, 0 }, relayed.Args);
        Assert.Equal(0, ChunkManager.GetChunkComponent(0, 0, 0)!.GetVoxelSimple(2, 0, 2));
    }

    [Fact]
    public void The_servers_own_edit_is_applied_at_once_and_relayed_with_the_servers_id()
    {
        using var world = NetPump.HostingWorld();
        using var a = NetPump.Join(world);
        NetPump.Report(world, a, new Index(0, 0, 0), 4);
        var chunk = ChunkManager.SpawnChunkFromServer(0, 0, 0)!.GetComponent<Chunk>()!;
        // A spawned chunk may not have its voxels yet, so they are filled before the edit.
        if (!chunk.VoxelsDone) chunk.CreateVoxel();

        Voxel.PlaceBlock(new VoxelInfo(new Index(4, 9, 4), chunk), 2);

        // Checked before the world takes another step, which shows that the server's edit does not
        // wait for the network.
        Assert.Equal(2, chunk.GetVoxelSimple(4, 9, 4));
        Assert.True(NetPump.Until(world, () => a.Of(Procedure.ReceivePlaceBlock).Any(), [a]));
        Assert.Equal(new[] { QuarrixServer.ServerPlayerId, 4, 9, 4, 0, 0, 0, 2 }, a.Of(Procedure.ReceivePlaceBlock).Single().Args);
    }

    [Fact]
    public void A_player_who_has_not_reported_a_position_receives_every_edit()
    {
        using var world = NetPump.HostingWorld();
        using var silent = NetPump.Join(world);
        using var editor = NetPump.Join(world);
        // The editor is far out on purpose: if the server took an unreported player to be at the
        // origin with a small range, the silent client would get nothing.
        NetPump.Report(world, editor, new Index(40, 0, -40), 1);

        editor.Send(Procedure.ServerPlaceBlock, editor.Id, 0, 15, 0, 40, 0, -40, 1);

        Assert.True(NetPump.Until(world, () => silent.Of(Procedure.ReceivePlaceBlock).Any(), [silent, editor]));
    }

    /// <summary>
    /// Each row gets one thing wrong and keeps the other two right, so the reason can be compared
    /// word for word.
    /// </summary>
    [Theory]
    [InlineData("wrong", 16, ConnectionRequestData.CurrentProtocolVersion, "Wrong password")]
    [InlineData("secret", 8, ConnectionRequestData.CurrentProtocolVersion, "Chunk side 8 differs from the server's 16")]
    [InlineData("secret", 16, 99, "Protocol version 99 differs from the server's 1")]
    public void A_connection_that_does_not_match_is_refused_with_its_reason(string password, int side, int version, string reason)
    {
        using var world = NetPump.HostingWorld();
        using var c = new TestClient(side);
        c.Connect(NetworkSession.Server!.Port, password, side, version);

        Assert.True(NetPump.Until(world, () => c.DisconnectReason is not null, [c]));
        Assert.Equal(reason, c.DisconnectReason);
        Assert.Equal("Refused: " + reason, c.Transport.Status);
        Assert.Empty(NetworkSession.ServerComponent!.ConnectedPlayers);
        // Neither the password offered nor the one required may appear in the log. The search is
        // case-sensitive, so the reason text with its capital W does not trip it.
        Assert.DoesNotContain(WorldFixture.Messages(Quarrix.Runtime.LogLevel.Info).Concat(WorldFixture.Messages(Quarrix.Runtime.LogLevel.Warning)), m => m.Contains("wrong") || m.Contains("secret"));
    }

    [Fact]
    public void A_player_who_leaves_is_forgotten_and_the_others_are_told()
    {
        using var world = NetPump.HostingWorld();
        using var stays = NetPump.Join(world);
        // Not a using variable, because the test disposes it halfway to make the player leave.
        var leaves = NetPump.Join(world);
        NetPump.Report(world, leaves, new Index(1, 0, 1), 3);
        // The id is read while the client is still connected, to compare with what the server
        // announces later.
        int id = leaves.Id;

        leaves.Dispose();

        var server = NetworkSession.ServerComponent!;
        // Waiting for the message to the remaining player also ensures that the server has handled
        // the departure before its tables are read.
        Assert.True(NetPump.Until(world, () => stays.Of(Procedure.ReceivePlayerLeft).Any(), [stays]));
        Assert.Equal(id, stays.Of(Procedure.ReceivePlayerLeft).Single().Args[0]);
        Assert.DoesNotContain(id, server.ConnectedPlayers);
        Assert.False(server.PlayerPositions.ContainsKey(id));
        Assert.False(server.PlayerChunkSpawnDistances.ContainsKey(id));
    }
}
