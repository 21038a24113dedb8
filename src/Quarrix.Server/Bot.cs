/*
 * Builds a world with a player but no saving, connects it to a server and drives it in a paced
 * loop. Each pass of Run steps the runtime, then, once the client is ready, moves the player and
 * may call EditNear. When the active time is over the loop only keeps stepping, and a report is
 * written before the session stops. One GameRandomSource feeds the start, the heading and the
 * edits, so an added or reordered draw changes the rest of the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix.Server;

/// <summary>
/// A headless client for tests and load runs: joins a server, walks its loader about, edits blocks near it at a set
/// rate through the normal edit path, and on exit writes its loaded chunks and traffic to a report file.
/// </summary>
internal static class Bot
{
    /// <summary>
    /// Needs o.Bot to be set. Returns 2 for a malformed address, 1 when the connection is refused
    /// or never becomes ready, and 0 once it was ready, even if the server went away later.
    /// </summary>
    public static int Run(ServerOptions o, string password, Func<bool> stop)
    {
        // Splitting at the last colon keeps earlier ones in the host: [::1]:7777 gives [::1] and
        // 7777. Index 0 means an empty host and is rejected.
        int colon = o.Bot!.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(o.Bot[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
        {
            Log.Error("QuarrixClient: --bot needs HOST:PORT");
            return 2;
        }
        string host = o.Bot[..colon];
        using var runtime = new RuntimeHost();
        var settings = Program.Settings(o);
        settings.SaveVoxelData = false;
        settings.ChunkSpawnDistance = 2;
        settings.ChunkTimeout = 0f;
        var player = HeadlessWorld.Build(settings, withPlayer: true, null)!;
        var random = new GameRandomSource(o.BotSeed);
        // Both draws are made even when BotStart replaces the result, so a seed gives the same
        // first heading either way. Range yields -24 to 23, which puts x and z between -23.5 and
        // 23.5.
        var start = new Vector3(random.Range(-24, 24) + 0.5f, 20.5f, random.Range(-24, 24) + 0.5f);
        if (o.BotStart is not null && ParseVector(o.BotStart) is { } v) start = v;
        player.transform.position = start;
        runtime.Step(0f);

        int relayed = 0;
        NetworkSession.PlayerName = o.BotName;
        if (NetworkSession.Connect(host, port, password) is { } refused)
        {
            Log.Error("QuarrixClient: " + refused);
            return 1;
        }
        double tick = 1.0 / o.TickRate;
        var clock = Stopwatch.StartNew();
        double next = 0;
        double editTimer = 0;
        float heading = random.Range(0f, MathF.Tau);
        bool wasConnected = false;
        int edits = 0;
        while (!stop() && clock.Elapsed.TotalSeconds < o.BotSeconds + o.BotQuietSeconds)
        {
            runtime.Step((float)tick);
            if (NetworkSession.Client is { } c && !wasConnected && c.IsReady)
            {
                wasConnected = true;
                c.MessageReceived += m => { if (m.Procedure is Procedure.ReceivePlaceBlock or Procedure.ReceiveChangeBlock && m.Args[0] != QuarrixServer.ServerPlayerId) relayed++; };
                NetworkSession.ClientComponent!.Body = player.transform;
            }
            if (NetworkSession.Client is null) break; // refused, or the server went
            // The clock started before the client was ready, so joining uses up part of
            // BotSeconds. With 10 active and 5 quiet seconds, edits end at 10 and the loop at 15.
            if (wasConnected && clock.Elapsed.TotalSeconds < o.BotSeconds)
            {
                heading += random.Range(-0.3f, 0.3f);
                player.transform.position += new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading)) * (float)(o.BotWalkSpeed * tick);
                editTimer += tick;
                // There is at most one attempt a tick: a rate of 100 at 30 ticks a second gives
                // 30. The timer restarts even when EditNear declines.
                if (o.BotEditsPerSecond > 0 && editTimer >= 1.0 / o.BotEditsPerSecond)
                {
                    editTimer = 0;
                    if (EditNear(player.transform.position, random)) edits++;
                }
            }
            next += tick;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // A last short drain, so edits relayed just before the end are in the report.
        for (int i = 0; i < 15 && NetworkSession.Client is not null; i++)
        {
            runtime.Step((float)tick);
            Thread.Sleep(TimeSpan.FromSeconds(tick));
        }
        // Written while the session is still up, because the traffic counters are read from its
        // client; they are reported as 0 when the client is gone.
        if (o.BotReport is not null) WriteReport(o.BotReport, relayed, edits, wasConnected);
        NetworkSession.Stop();
        return wasConnected ? 0 : 1;
    }

    // Places or removes a block in the loaded chunk the bot stands in, through the normal edit path (to the server).
    private static bool EditNear(Vector3 position, GameRandomSource random)
    {
        var index = Engine.PositionToChunkIndex(position);
        var chunk = ChunkManager.GetChunkComponent(index);
        if (chunk is null || !chunk.VoxelsDone) return false;
        int side = Engine.ChunkSideLength;
        var voxel = new Index(random.Range(0, side), random.Range(0, side), random.Range(0, side));
        if (chunk.GetVoxelSimple(voxel) == Voxel.IndestructibleBlock) return false;
        var info = new VoxelInfo(voxel, chunk);
        // Draws 0, 1 or 2: 0 removes the block, the others are the block id to place.
        int id = random.Range(0, 3);
        if (id == 0) Voxel.DestroyBlock(info);
        else Voxel.PlaceBlock(info, (ushort)id);
        return true;
    }

    private static void WriteReport(string path, int relayed, int edits, bool connected)
    {
        var sb = new StringBuilder();
        sb.Append("connected ").Append(connected ? 1 : 0).Append('\n');
        sb.Append("relayed ").Append(relayed).Append('\n');
        sb.Append("edits ").Append(edits).Append('\n');
        sb.Append("bytesSent ").Append(NetworkSession.Client?.BytesSent ?? 0).Append('\n');
        sb.Append("bytesReceived ").Append(NetworkSession.Client?.BytesReceived ?? 0).Append('\n');
        sb.Append("refusedVoxelData ").Append(NetworkSession.ClientComponent?.RefusedVoxelData ?? 0).Append('\n');
        // Ordinal key order keeps the chunk lines in the same order whatever the culture or
        // loading order, so two reports can be compared.
        foreach (var (key, chunk) in ChunkManager.Chunks.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (!chunk.VoxelsDone || chunk.IsDestroyed) continue;
            sb.Append("chunk ").Append(key).Append(' ').Append(Convert.ToBase64String(QuarrixServer.GetBytes(ChunkDataFiles.CompressData(chunk)))).Append('\n');
        }
        File.WriteAllText(path, sb.ToString());
    }

    private static Vector3? ParseVector(string s)
    {
        var p = s.Split(',');
        if (p.Length != 3) return null;
        var f = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i])) return null;
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A bot's own deterministic numbers, apart from the game's shared random state.</summary>
    private sealed class GameRandomSource(int seed)
    {
        /// <summary>
        /// The multiplication wraps and spreads neighbouring seeds apart. Adding 1 makes seed 0
        /// start at 1, since the shifts and xors in Next would turn a zero state into zero again.
        /// </summary>
        private uint _state = (uint)seed * 2654435761u + 1;

        private uint Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }

        /// <summary>
        /// Includes min but not max, which must be greater: for -24 and 24 the remainder is 0 to
        /// 47, so the result is -24 to 23.
        /// </summary>
        public int Range(int min, int max) => min + (int)(Next() % (uint)(max - min));

        /// <summary>
        /// Unlike the whole-number overload this can return max itself, as the quotient reaches 1.
        /// </summary>
        public float Range(float min, float max) => min + (max - min) * (Next() / (float)uint.MaxValue);
    }
}
