namespace Quarrix.Tests;

/// <summary>Records what the server sends and whom it disconnects, without a network.</summary>
public sealed class RecordingSender : IServerSender
{
    public readonly List<(int Player, byte[] Message)> Sent = new();
    public readonly List<(int Player, string Reason)> Disconnected = new();
    public void Send(int player, byte[] message) => Sent.Add((player, message));
    public void Disconnect(int player, string reason) => Disconnected.Add((player, reason));
}

/// <summary>
/// A server world without a network: a flat floor, the network object, players 1 and 2 connected, and a clock the
/// test moves. Player 1 stands at chunk (0, 0, 0) with range 4.
/// </summary>
public sealed class ServerFixture : IDisposable
{
    public WorldFixture World { get; }
    public QuarrixServer Server { get; }
    public RecordingSender Sender { get; } = new();
    public MessageCodec Codec { get; } = new(16);
    public double Now;

    public ServerFixture(Action<WorldSettings>? configure = null)
    {
        World = WorldFixture.Create(s =>
        {
            s.EnableMultiplayer = true;
            s.TerrainGenerator = typeof(FlatTerrainGenerator);
            s.SaveVoxelData = false;
            s.ChunkDespawnDistance = 0;
            configure?.Invoke(s);
        });
        var n = new Quarrix.Runtime.GameObject("QuarrixNetwork");
        Server = n.AddComponent<QuarrixServer>();
        n.AddComponent<QuarrixClient>();
        Server.Clock = () => Now;
        Server.Begin(Sender, Codec);
        Server.OnPlayerConnected(1, "one");
        Server.OnPlayerConnected(2, "two");
        Call(1, Procedure.UpdatePlayerPosition, 1, 0, 0, 0);
        Call(1, Procedure.UpdatePlayerRange, 1, 4);
    }

    /// <summary>Encodes, decodes and hands one call to the server, as the transport does; false when it did not decode.</summary>
    public bool Call(int player, Procedure p, params int[] args) => Deliver(player, Codec.Encode(p, args));

    public bool Deliver(int player, byte[] bytes)
    {
        Now += 0.01;
        var m = Codec.TryDecode(bytes, out _);
        if (m is null) return false;
        Server.Receive(player, m);
        return true;
    }

    public long Refused => Server.Refusals!.Total;

    /// <summary>A hash of every registered chunk's index and voxels.</summary>
    public static long WorldHash()
    {
        long h = 17;
        foreach (var (key, chunk) in ChunkManager.Chunks.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            h = h * 31 + key.GetHashCode(StringComparison.Ordinal);
            foreach (ushort v in chunk.VoxelData) h = h * 31 + v;
        }
        return h;
    }

    /// <summary>The chunk at the index with its voxels, as the server serves it.</summary>
    public static Chunk Served(int x, int y, int z)
    {
        var c = ChunkManager.SpawnChunkFromServer(x, y, z)!.GetComponent<Chunk>()!;
        if (!c.VoxelsDone) c.CreateVoxel();
        return c;
    }

    public void Dispose() => World.Dispose();
}
