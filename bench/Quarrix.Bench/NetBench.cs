/*
 * Times two paths of the multiplayer code in this process and prints one line of figures for each.
 * The edit part drives a real client against a loopback session, taking turns between runtime
 * steps and client polls on one thread. The data part uses no socket: it hands request messages
 * straight to a server component, whose replies go to a sender that only counts them. Both build
 * their world through World, which resets the statics, so a runtime has to be disposed before the
 * next world is built.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>
/// Network figures. "net": the edit round trip on loopback (client sends, server applies and relays, client
/// receives; the server's ticks run back to back, so the figure is the cost beyond waiting for a tick) and the chunk
/// data requests one core answers a second, for chunks in memory and for chunks generated first.
/// </summary>
internal static class NetBench
{
    public static int Run(string[] args)
    {
        // Only a prefix: the two parts use it with "-a" and "-b", so the flat world and the saved
        // hilly one never share a folder.
        string dir = Path.Combine(Path.GetTempPath(), "quarrix-netbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            RoundTrip(dir + "-a");
            DataRequests(dir + "-b");
            return 0;
        }
        finally
        {
            // If the first part throws, the second folder may never have been made, hence the test
            // before each delete.
            foreach (var d in new[] { dir + "-a", dir + "-b" })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// Builds a world without meshes or player and returns its runtime, which the caller must
    /// dispose. The one step at the end carries out the player's destruction, so it is not left for
    /// the first measured step.
    /// </summary>
    private static RuntimeHost World(string dir, Type generator, bool save = false)
    {
        QuarrixStatics.ResetAll();
        var runtime = new RuntimeHost();
        DataFolder.Use(dir);
        Log.CaptureEnabled = false;
        Log.ConsoleEnabled = false;
        WorldScene.Build(new WorldSettings { EnableMultiplayer = true, SaveVoxelData = save, GenerateMeshes = false, TerrainGenerator = generator });
        var player = GameObject.Find(WorldScene.PlayerObjectName);
        if (player is not null) { player.SetActive(false); GameObject.Destroy(player); }
        runtime.Step(1 / 60f);
        return runtime;
    }

    private static void RoundTrip(string dir)
    {
        using var runtime = World(dir, typeof(FlatTerrainGenerator));
        // Port 0 lets the system choose a free port; the client reads the real one back from the
        // session's server.
        NetworkSession.StartServer(0, 4, "pw", loopbackOnly: true, autosaveTime: 0);
        var client = new ClientTransport(16);
        int placed = 0;
        // This count is the sign that an edit has come back: the loop below notes it before
        // sending and waits until it changes.
        client.MessageReceived += m => { if (m.Procedure == Procedure.ReceivePlaceBlock) placed++; };
        client.Connect("127.0.0.1", NetworkSession.Server!.Port, new ConnectionRequestData(ConnectionRequestData.CurrentProtocolVersion, 16, "pw", "bench"));
        var connectClock = Stopwatch.StartNew();
        while (!client.IsReady)
        {
            client.Poll();
            runtime.Step(1 / 60f);
            if (connectClock.Elapsed.TotalSeconds > 10) throw new InvalidOperationException("the bench client did not connect: " + client.Status + " / " + NetworkSession.Status);
        }
        client.Send(client.Codec.Encode(Procedure.UpdatePlayerPosition, [client.PlayerId, 0, 0, 0]));
        client.Send(client.Codec.Encode(Procedure.UpdatePlayerRange, [client.PlayerId, 4]));
        var times = new List<double>();
        // Within the per-client message budget's burst, so the server refuses none of them.
        for (int i = 0; i < 450; i++)
        {
            int before = placed;
            long start = Stopwatch.GetTimestamp();
            // The edits walk over the layer at height 15, 16 to a row: i = 17 gives 1, 15, 1. From
            // i = 256 the cells come round again, so i = 300 gives 12, 15, 2.
            client.Send(client.Codec.Encode(Procedure.ServerPlaceBlock, [client.PlayerId, i % 16, 15, i / 16 % 16, 0, 0, 0, 1 + i % 2]));
            client.Flush();
            // Client and server share this thread, so each pass must run both a step and a poll.
            // Nothing but the relayed edit ends the loop.
            while (placed == before)
            {
                runtime.Step(1 / 60f);
                client.Poll();
            }
            // The first 50 edits are warm-up and are not timed, which leaves 400 samples.
            if (i >= 50) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        client.Stop();
        NetworkSession.Stop();
        // The figures are read by position, so the list must be in order: of 400 samples the
        // median is entry 200, p99 entry 396 and the maximum entry 399.
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"edit round trip on loopback, {times.Count} edits: median {times[times.Count / 2]:F3} ms, p99 {times[(int)(times.Count * 0.99)]:F3} ms, max {times[^1]:F3} ms"));
    }

    private sealed class CountingSender : IServerSender
    {
        public long Messages, Bytes;
        public void Send(int player, byte[] message) { Messages++; Bytes += message.Length; }
        public void Disconnect(int player, string reason) { }
    }

    private static (QuarrixServer Server, CountingSender Sender) BenchServer()
    {
        Engine.MultiplayerTrackPosition = false;
        Engine.EnableChunkTimeout = false;
        var n = new GameObject("QuarrixNetwork");
        var server = n.AddComponent<QuarrixServer>();
        n.AddComponent<QuarrixClient>();
        double t = 0;
        // The clock moves on by 1 each time it is read, so whatever the server works out from it
        // does not depend on real time.
        server.Clock = () => t += 1;
        var sender = new CountingSender();
        server.Begin(sender, new MessageCodec(16));
        server.OnPlayerConnected(1, "bench");
        return (server, sender);
    }

    /// <summary>
    /// Gives answers per second, from the growth of the server's own counter, so requests of
    /// earlier passes do not count. Requests are answered in batches of 100; for 2,197 chunks that
    /// makes 21 full batches, and the call after the loop answers the last 97.
    /// </summary>
    private static double Measure(QuarrixServer server, IEnumerable<(int, int, int)> chunks)
    {
        long start = Stopwatch.GetTimestamp();
        long answered = server.DataAnswered;
        int pending = 0;
        foreach (var (x, y, z) in chunks)
        {
            server.Receive(1, new NetMessage(Procedure.SendVoxelData, [1, x, y, z], []));
            if (++pending == 100) { server.AnswerDataRequests(); pending = 0; }
        }
        server.AnswerDataRequests();
        return (server.DataAnswered - answered) / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static void DataRequests(string dir)
    {
        // 13 steps on each axis, so 2,197 chunks.
        var region = new List<(int, int, int)>();
        for (int x = -6; x <= 6; x++) for (int y = -6; y <= 6; y++) for (int z = -6; z <= 6; z++) region.Add((x, y, z));
        double generated, inMemory, bytesPerAnswer;
        using (var runtime = World(dir, typeof(ExampleTerrainGeneratorWithTrees), save: true))
        {
            var (server, sender) = BenchServer();
            // The order matters: the first pass meets an empty folder and has to generate each
            // chunk, and the second asks for the same chunks while they are still in memory.
            generated = Measure(server, region);
            inMemory = Measure(server, Enumerable.Repeat(region, 5).SelectMany(r => r));
            bytesPerAnswer = sender.Bytes / (double)sender.Messages;
            // Saved before the runtime goes, because the next world opens the same folder to
            // measure loading.
            Engine.SaveWorldInstant();
        }
        double loaded;
        using (var runtime = World(dir, typeof(ExampleTerrainGeneratorWithTrees), save: true))
        {
            var (server, _) = BenchServer();
            loaded = Measure(server, region);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"chunk data requests answered on one core ({region.Count} chunks of the hilly world with trees, {bytesPerAnswer:F0} bytes per answer): {inMemory:F0}/s for chunks in memory, {loaded:F0}/s when each is loaded from its region file first, {generated:F0}/s when each is generated first"));
    }
}
