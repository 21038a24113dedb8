/*
 * Tests the client side of multiplayer against a bare ServerTransport, so that each test decides
 * what the server answers and when. ClientWorld joins a flat world to that transport and records
 * what arrives; its Pump runs server and world in turn until a condition holds, and its Send plays
 * the server's part. Most tests follow one path: cause a request, pump until it is recorded, send
 * an answer, pump until the world shows it. The later classes cover joining and hosting through
 * MultiplayerLink, starting from a component, dropping distant chunks and the limit on open
 * requests.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// A game world joined to a bare server transport that the test drives: what the client asks for, what it accepts,
/// and how it goes on when the connection ends.
/// </summary>
public sealed class ClientWorld : IDisposable
{
    public WorldFixture World { get; }
    public ServerTransport FakeServer { get; }
    /// <summary>
    /// Messages from the client in order of arrival. Nothing clears the list, so counts run over
    /// the whole test and a repeated request shows as 2.
    /// </summary>
    public List<(int Player, NetMessage Message)> Got { get; } = new();
    /// <summary>
    /// Stays −1 until the transport reports a connection; Send addresses this player, so it needs
    /// the constructor's handshake to have finished.
    /// </summary>
    public int PlayerId = -1;

    public ClientWorld()
    {
        World = WorldFixture.Create(s =>
        {
            s.EnableMultiplayer = true;
            s.TerrainGenerator = typeof(FlatTerrainGenerator);
            s.SaveVoxelData = true;
        });
        FakeServer = new ServerTransport("pw", 4, 16);
        // Port 0 lets the system pick a free port, which is read back below through
        // FakeServer.Port.
        Assert.True(FakeServer.Start(0, loopbackOnly: true));
        // Both handlers are attached before the client connects, so that neither the connection
        // nor its first message is missed.
        FakeServer.MessageReceived += (p, m) => Got.Add((p, m));
        FakeServer.PlayerConnected += (p, _) => PlayerId = p;
        Assert.Null(NetworkSession.Connect("127.0.0.1", FakeServer.Port, "pw"));
        Assert.True(Pump(() => WorldNetworkHooks.IsConnectedClient()), NetworkSession.Status);
    }

    /// <summary>
    /// Polls the server, tests the condition, then steps the world, for up to ten seconds. It
    /// returns false on a time-out and leaves the failure to the caller's assertion. On success it
    /// returns before the next world step. A condition comparing a count with == must be met at one
    /// of these checks; if the count jumps past the number in between, the wait runs out.
    /// </summary>
    public bool Pump(Func<bool> done)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 10)
        {
            FakeServer.Poll();
            if (done()) return true;
            World.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    public void Send(Procedure p, int[] args, byte[]? data = null)
    {
        FakeServer.Send(PlayerId, FakeServer.Codec.Encode(p, args, data ?? []));
        FakeServer.Flush();
    }

    /// <summary>
    /// Counts the requests for one chunk. Args[0] is the asking player, and the chunk index follows
    /// in 1 to 3.
    /// </summary>
    public int Requests(int x, int y, int z) =>
        Got.Count(g => g.Message.Procedure == Procedure.SendVoxelData && g.Message.Args[1] == x && g.Message.Args[2] == y && g.Message.Args[3] == z);

    public void Dispose()
    {
        FakeServer.Stop();
        World.Dispose();
    }
}

public class ClientTests
{
    /// <summary>
    /// Builds voxel data as runs, each a count character followed by an id character: (100, 2),
    /// (3996, 1) gives four characters that stand for 100 + 3996 = 4096 voxels.
    /// </summary>
    private static string Record(params (int Count, int Id)[] runs) => new(runs.SelectMany(r => new[] { (char)r.Count, (char)r.Id }).ToArray());

    [Fact]
    public void A_connected_client_switches_saving_off_and_asks_the_server_for_its_chunks()
    {
        using var c = new ClientWorld();
        Assert.False(Engine.SaveVoxelData);

        var chunk = c.World.SpawnBareChunk(0, 0, 0);
        chunk.CreateVoxel();

        Assert.True(c.Pump(() => c.Requests(0, 0, 0) == 1));
        // Single also requires that this request is the only message the client has sent so far.
        Assert.Equal(c.PlayerId, c.Got.Single().Message.Args[0]);
        Assert.False(chunk.VoxelsDone);
        Assert.Equal(1, Chunk.CurrentChunkDataRequests);
    }

    /// <summary>
    /// Each entry breaks one rule for a chunk of 16 × 16 × 16 = 4096 voxels and keeps the others.
    /// The unknown id, for example, comes with 4000 + 96 = 4096 voxels, so only the id can be the
    /// reason for refusal.
    /// </summary>
    public static TheoryData<string, byte[]> BadData => new()
    {
        { "odd byte count", [.. QuarrixServer.GetBytes(Record((4096, 1))), 0] },
        { "too few voxels", QuarrixServer.GetBytes(Record((4095, 1))) },
        { "too many voxels", QuarrixServer.GetBytes(Record((4096, 1), (1, 2))) },
        { "run of zero", QuarrixServer.GetBytes(Record((0, 1), (4096, 1))) },
        { "unknown block id", QuarrixServer.GetBytes(Record((4000, 1), (96, 60000))) },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Voxel_data_that_is_not_one_chunk_of_known_blocks_is_refused_and_asked_for_again(string why, byte[] data)
    {
        using var c = new ClientWorld();
        var chunk = c.World.SpawnBareChunk(1, 0, 0);
        chunk.CreateVoxel();
        Assert.True(c.Pump(() => c.Requests(1, 0, 0) == 1));

        c.Send(Procedure.ReceiveVoxelData, [1, 0, 0], data);

        Assert.True(c.Pump(() => c.Requests(1, 0, 0) == 2), why);
        Assert.False(chunk.VoxelsDone);
        // The chunk must be untouched, even where the record starts with a valid run: data is
        // checked as a whole before any of it counts.
        Assert.All(chunk.VoxelData, v => Assert.Equal(0, v));
        // Asking again takes the place of the refused request, so the number of open ones stays at
        // 1.
        Assert.Equal(1, Chunk.CurrentChunkDataRequests);

        c.Send(Procedure.ReceiveVoxelData, [1, 0, 0], QuarrixServer.GetBytes(Record((100, 2), (3996, 1))));
        Assert.True(c.Pump(() => chunk.VoxelsDone));
        // With y and z at 0, x acts as the flat index into the voxel data: 99 is the last voxel of
        // the first run and 100 the first of the second.
        Assert.Equal(2, chunk.GetVoxelSimple(99, 0, 0));
        Assert.Equal(1, chunk.GetVoxelSimple(100, 0, 0));
        Assert.Equal(0, Chunk.CurrentChunkDataRequests);
    }

    [Fact]
    public void Answers_nobody_asked_for_never_take_the_open_count_below_zero()
    {
        using var c = new ClientWorld();
        var chunk = c.World.SpawnBareChunk(0, 0, 0);
        chunk.CreateVoxel();
        Assert.True(c.Pump(() => c.Requests(0, 0, 0) == 1));
        var good = QuarrixServer.GetBytes(Record((2048, 1), (2048, 0)));

        // One request gets three answers, and a fourth goes to a chunk that was never spawned.
        // Only the first may lower the count of open requests, from 1 to 0.
        for (int i = 0; i < 3; i++) c.Send(Procedure.ReceiveVoxelData, [0, 0, 0], good);
        c.Send(Procedure.ReceiveVoxelData, [7, 0, 7], good);
        // A later message on the same ordered channel: once it has been applied, the answers above have been handled.
        c.Send(Procedure.ReceivePlaceBlock, [0, 5, 15, 5, 0, 0, 0, 2]);

        Assert.True(c.Pump(() => chunk.GetVoxelSimple(5, 15, 5) == 2));
        Assert.True(chunk.VoxelsDone);
        Assert.Equal(1, chunk.GetVoxelSimple(0, 0, 0));
        Assert.Equal(0, Chunk.CurrentChunkDataRequests);
    }

    [Fact]
    public void A_request_without_an_answer_is_sent_again_after_the_time_out()
    {
        using var c = new ClientWorld();
        var chunk = c.World.SpawnBareChunk(0, 0, 2);
        chunk.CreateVoxel();
        Assert.True(c.Pump(() => c.Requests(0, 0, 2) == 1));

        // Moves the client's own clock on by the whole time-out, so the test does not have to wait
        // for it.
        NetworkSession.ClientComponent!.AdvanceClock(NetworkSession.ClientComponent.RequestTimeout);

        Assert.True(c.Pump(() => c.Requests(0, 0, 2) == 2));
        Assert.Equal(1, Chunk.CurrentChunkDataRequests);
    }

    [Fact]
    public void A_clients_own_edit_goes_to_the_server_and_changes_its_world_only_when_relayed()
    {
        using var c = new ClientWorld();
        var chunk = c.World.SpawnBareChunk(0, 0, 0);
        // Marked as done by hand, so the chunk takes edits without first fetching data from the
        // server.
        chunk.VoxelsDone = true;

        Voxel.PlaceBlock(new VoxelInfo(new Index(5, 5, 5), chunk), 2);

        Assert.True(c.Pump(() => c.Got.Any(g => g.Message.Procedure == Procedure.ServerPlaceBlock)));
        // The arguments are the player, the voxel index, the chunk index and the block id, in that
        // order; the relayed message below uses the same layout.
        Assert.Equal(new[] { c.PlayerId, 5, 5, 5, 0, 0, 0, 2 }, c.Got.Single(g => g.Message.Procedure == Procedure.ServerPlaceBlock).Message.Args);
        // Nothing has been relayed yet, so the client's own copy must still hold air.
        Assert.Equal(0, chunk.GetVoxelSimple(5, 5, 5));

        c.Send(Procedure.ReceivePlaceBlock, [c.PlayerId, 5, 5, 5, 0, 0, 0, 2]);
        Assert.True(c.Pump(() => chunk.GetVoxelSimple(5, 5, 5) == 2));
    }

    [Fact]
    public void Other_players_bodies_reach_the_game_and_leave_with_the_connection()
    {
        using var c = new ClientWorld();
        var moved = new List<(int, string)>();
        var left = new List<int>();
        MultiplayerLink.RemotePlayerMoved += (id, name, _, _) => moved.Add((id, name));
        MultiplayerLink.RemotePlayerLeft += left.Add;

        // Coordinates travel as the raw bits of a float inside an int argument, and the name as
        // UTF-8 bytes in the data part.
        c.Send(Procedure.ReceivePlayerBody, [7, BitConverter.SingleToInt32Bits(1f), BitConverter.SingleToInt32Bits(2f), BitConverter.SingleToInt32Bits(3f), 0], "Ann"u8.ToArray());
        Assert.True(c.Pump(() => moved.Count == 1));
        Assert.Equal((7, "Ann"), moved[0]);

        // No message says that player 7 left. The client has to report every body it knew of once
        // its own connection ends.
        c.FakeServer.Disconnect(c.PlayerId, "Server closing");
        Assert.True(c.Pump(() => left.Count == 1));
        Assert.Equal(7, left[0]);
    }

    [Fact]
    public void When_the_server_goes_the_client_keeps_its_world_and_goes_on_alone()
    {
        using var c = new ClientWorld();
        var chunk = c.World.SpawnBareChunk(0, 0, 0);
        chunk.VoxelsDone = true;
        chunk.SetVoxelSimple(1, 1, 1, 2);

        c.FakeServer.Disconnect(c.PlayerId, "Server closing");

        Assert.True(c.Pump(() => !WorldNetworkHooks.IsConnectedClient()));
        // Runs a few frames without a server, to show that the world goes on and that the network
        // object is gone by then.
        c.World.Step(3);
        Assert.Null(Engine.QuarrixNetwork);
        Assert.False(WorldNetworkHooks.HasClient());
        // The same chunk object must still be registered; an equal one loaded afresh would not do.
        Assert.Same(chunk, ChunkManager.GetChunkComponent(0, 0, 0));
        Assert.Equal(2, chunk.GetVoxelSimple(1, 1, 1));
        Assert.Equal("Disconnected: Server closing", MultiplayerLink.Status());
        Assert.Contains("QuarrixClient: Connected to server.", WorldFixture.Messages(LogLevel.Info));
    }
}

public class MenuLinkTests
{
    [Fact]
    public void A_join_asked_for_before_the_world_loads_connects_when_it_does_and_the_world_is_the_servers_from_the_start()
    {
        // The fixture has no world until Build is called below, which leaves room for a join that
        // comes too early. ClientWorld cannot serve here, since it connects only once its world
        // exists.
        using var fixture = new WorldFixture();
        using var fake = new ServerTransport("pw", 4, 16);
        Assert.True(fake.Start(0, loopbackOnly: true));
        var got = new List<NetMessage>();
        fake.MessageReceived += (_, m) => got.Add(m);

        // Null means no error, not connected: the join is only stored, as the status shows.
        Assert.Null(MultiplayerLink.Join("127.0.0.1", fake.Port, "pw"));
        Assert.Equal("Waiting for the world", MultiplayerLink.Status());

        fixture.Build(new WorldSettings { TerrainGenerator = typeof(FlatTerrainGenerator), ChunkSpawnDistance = 1, HeightRange = 1 }, withPlayer: true);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Same alternation as ClientWorld.Pump: the fake server has to be polled between world
        // steps, or the handshake would not advance.
        while (!got.Any(m => m.Procedure == Procedure.SendVoxelData) && sw.Elapsed.TotalSeconds < 10)
        {
            fake.Poll();
            fixture.Step();
            Thread.Sleep(1);
        }

        Assert.Equal("Connected", MultiplayerLink.Status());
        Assert.Contains(got, m => m.Procedure == Procedure.UpdatePlayerRange);
        Assert.Contains(got, m => m.Procedure == Procedure.SendVoxelData);
        // Nothing was generated locally: every chunk that has voxels got them from the server, and none has yet.
        Assert.DoesNotContain(ChunkManager.Chunks.Values, c => c.VoxelsDone);
    }

    [Fact]
    public void Hosting_with_a_port_in_use_reports_why()
    {
        using var f = WorldFixture.Create(s => s.TerrainGenerator = typeof(FlatTerrainGenerator));
        // Holds a port chosen by the system until the end of the test, so that hosting on it must
        // fail.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;

        // The failure comes back as text to show the player, not as an exception.
        Assert.Equal("Port " + port + " is not free", MultiplayerLink.Host(port, "pw"));
        Assert.False(WorldNetworkHooks.IsServerRunning());
    }
}

public class ConnectionInitializerTests
{
    [Fact]
    public void Starting_the_server_on_awake_uses_the_templates_settings_and_wins_over_connecting()
    {
        using var f = WorldFixture.Create(s => s.TerrainGenerator = typeof(FlatTerrainGenerator));
        var template = Quarrix.Runtime.GameObject.CreateTemplate("QuarrixNetwork");
        // An unusual autosave time, so that finding 12 on the running server proves its component
        // came from this template.
        template.AddComponent<QuarrixServer>().AutosaveTime = 12f;
        template.AddComponent<QuarrixClient>();
        var host = new Quarrix.Runtime.GameObject("Connection");
        var init = host.AddComponent<ConnectionInitializer>();
        init.QuarrixNetworkTemplate = template;
        init.StartServerOnAwake = true;
        init.ConnectToServerOnAwake = true;
        init.Port = 0;
        init.ServerPassword = "pw";

        // The fields above have to be set before the first step, because that is when the
        // component acts on them.
        f.Step(2);

        Assert.True(WorldNetworkHooks.IsServerRunning());
        Assert.False(init.enabled);
        // Both flags were set, yet only a server may exist; the component has also switched itself
        // off, so it does not start a second time.
        Assert.Null(NetworkSession.Client);
        Assert.Equal(12f, NetworkSession.ServerComponent!.AutosaveTime);
        Assert.Same(Engine.QuarrixNetwork, NetworkSession.NetworkObject);
    }
}

public class RelayRangeTests
{
    [Fact]
    public void A_position_report_drops_the_chunks_the_server_no_longer_relays_edits_for()
    {
        using var c = new ClientWorld();
        // The two chunks lie on either side of the limit: a distance equal to the spawn and
        // despawn distances together is kept, one more is dropped.
        var near = c.World.SpawnBareChunk(Engine.ChunkSpawnDistance + Engine.ChunkDespawnDistance, 0, 0);
        var far = c.World.SpawnBareChunk(Engine.ChunkSpawnDistance + Engine.ChunkDespawnDistance + 1, 0, 0);
        near.VoxelsDone = far.VoxelsDone = true;

        WorldNetworkHooks.UpdatePlayerPosition(new Index(0, 0, 0));
        c.World.Step();

        Assert.Same(near, ChunkManager.GetChunkComponent(near.ChunkIndex));
        Assert.Null(ChunkManager.GetChunk(far.ChunkIndex));
    }
}

public class RequestCapTests
{
    [Fact]
    public void A_client_keeps_no_more_requests_open_than_the_server_holds_and_sends_the_rest_as_answers_arrive()
    {
        using var c = new ClientWorld();
        // Two chunks more than the limit, so that requests are left waiting once the limit is
        // reached.
        int total = QuarrixServer.MaxOpenDataRequests + 2;
        // Laid out in rows of 20 along x, which gives each chunk an index of its own: number 21
        // lands at (1, 0, 1).
        var chunks = Enumerable.Range(0, total).Select(i => c.World.SpawnBareChunk(i % 20, 0, i / 20)).ToList();
        foreach (var chunk in chunks) chunk.CreateVoxel();

        Assert.True(c.Pump(() => c.Got.Count(g => g.Message.Procedure == Procedure.SendVoxelData) == QuarrixServer.MaxOpenDataRequests));
        c.World.Step(5);
        Assert.Equal(QuarrixServer.MaxOpenDataRequests, c.Got.Count(g => g.Message.Procedure == Procedure.SendVoxelData));
        // The counter includes requests still waiting to be sent, so it stands at the full number
        // of chunks and not at the limit.
        Assert.Equal(total, Chunk.CurrentChunkDataRequests);

        var first = c.Got.First(g => g.Message.Procedure == Procedure.SendVoxelData).Message.Args;
        // One run of 4096 voxels fills the chunk, which closes its request and frees one place for
        // a waiting one.
        c.Send(Procedure.ReceiveVoxelData, [first[1], first[2], first[3]], QuarrixServer.GetBytes(new string(new[] { (char)4096, (char)1 })));

        Assert.True(c.Pump(() => c.Got.Count(g => g.Message.Procedure == Procedure.SendVoxelData) == QuarrixServer.MaxOpenDataRequests + 1));
        // One answer lowers the counter by one; sending a waiting request does not raise it, as it
        // was counted from the start.
        Assert.Equal(total - 1, Chunk.CurrentChunkDataRequests);
    }
}
