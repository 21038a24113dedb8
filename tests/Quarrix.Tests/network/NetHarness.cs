/*
 * Lets tests talk to a real server over loopback in one thread of control. HostingWorld must run
 * first, because it starts the server that Join and Report reach through the static
 * NetworkSession. Join then connects a TestClient, and Report tells the server where that player
 * stands. All waiting goes through NetPump.Until, which alternates between polling the clients and
 * stepping the world; a client left out of its list is not polled there.
 */
using System.Diagnostics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>A bare protocol client on loopback that records what the server sends it.</summary>
public sealed class TestClient : IDisposable
{
    public ClientTransport Transport { get; }
    public List<NetMessage> Received { get; } = new();
    public string? DisconnectReason { get; private set; }

    /// <summary>
    /// The handlers are attached before Connect can be called, so no early message or refusal is
    /// missed. This chunk side configures the transport, while the one passed to Connect is what
    /// the request claims.
    /// </summary>
    public TestClient(int chunkSide = 16)
    {
        Transport = new ClientTransport(chunkSide);
        Transport.MessageReceived += Received.Add;
        Transport.Disconnected += r => DisconnectReason = r;
    }

    public int Id => Transport.PlayerId;

    public void Connect(int port, string password, int chunkSide = 16, int version = ConnectionRequestData.CurrentProtocolVersion, string name = "tester")
        => Transport.Connect("127.0.0.1", port, new ConnectionRequestData(version, chunkSide, password, name));

    public void Send(Procedure p, params int[] args)
    {
        Transport.Send(Transport.Codec.Encode(p, args));
        Transport.Flush();
    }

    public void SendRaw(byte[] bytes)
    {
        Transport.Send(bytes);
        Transport.Flush();
    }

    /// <summary>
    /// The query is lazy and reads the live list: each enumeration sees what has arrived so far,
    /// and polling in the middle of one would break it.
    /// </summary>
    public IEnumerable<NetMessage> Of(Procedure p) => Received.Where(m => m.Procedure == p);

    public void Dispose() => Transport.Stop();
}

/// <summary>Steps a world and polls test clients until a condition holds (the condition, never the time, is asserted).</summary>
public static class NetPump
{
    public static bool Until(WorldFixture world, Func<bool> done, IEnumerable<TestClient> clients, double maxSeconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < maxSeconds)
        {
            // Polling comes before the check so that the condition sees the newest messages; the
            // step afterwards lets the server react.
            foreach (var c in clients) c.Transport.Poll();
            if (done()) return true;
            world.Step();
            Thread.Sleep(1);
        }
        // The last step may have fulfilled the condition just as the time ran out.
        return done();
    }

    /// <summary>A world with multiplayer on, a flat floor and saving off, hosting a loopback server.</summary>
    public static WorldFixture HostingWorld(string password = "secret", int despawn = 0, Action<WorldSettings>? more = null)
    {
        var f = WorldFixture.Create(s =>
        {
            s.EnableMultiplayer = true;
            s.TerrainGenerator = typeof(FlatTerrainGenerator);
            s.SaveVoxelData = false;
            s.ChunkDespawnDistance = despawn;
            // Runs last, so a caller can override the settings above.
            more?.Invoke(s);
        });
        // StartServer returns null on success. Port 0 lets the system choose a free port, which
        // Join reads back from the session.
        Assert.Null(NetworkSession.StartServer(0, 8, password, loopbackOnly: true, autosaveTime: 0));
        return f;
    }

    public static TestClient Join(WorldFixture world, string password = "secret")
    {
        var c = new TestClient();
        c.Connect(NetworkSession.Server!.Port, password);
        Assert.True(Until(world, () => c.Transport.IsReady, [c]), "client did not connect: " + c.Transport.Status);
        return c;
    }

    /// <summary>Reports a position and range and waits until the server holds them.</summary>
    public static void Report(WorldFixture world, TestClient c, Index position, int range)
    {
        c.Send(Procedure.UpdatePlayerPosition, c.Id, position.x, position.y, position.z);
        c.Send(Procedure.UpdatePlayerRange, c.Id, range);
        var server = NetworkSession.ServerComponent!;
        // A player without a range yields -1, which cannot pass for a real one since negative
        // ranges are refused. Waiting matters because later edits are judged by the position held
        // here.
        Assert.True(Until(world, () => server.PlayerChunkSpawnDistances.GetValueOrDefault(c.Id, -1) == range
            && server.PlayerPositions.TryGetValue(c.Id, out var p) && p.IsEqual(position), [c]));
    }
}
