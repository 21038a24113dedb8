/*
 * Runs a whole multiplayer session in child processes and checks that bots and server ended with
 * the same voxels. Run starts the server, waits for its listening line, starts the bots and waits
 * for them all to exit before it stops the server. It then loads the server's data folder into a
 * runtime of its own and goes through the bots' report files, adding up their counters and
 * comparing each chunk record. The exit code is 0 only if no chunk differs and the connected count
 * equals the number of bots asked for.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>
/// The multiplayer soak: the dedicated server and BOTS headless bots as separate processes on loopback, each bot
/// walking and editing 5 blocks a second for SECONDS, then staying connected a few seconds without editing. Then the
/// server is stopped with SIGTERM and saves; every bot's loaded chunks are compared, voxel for voxel, with the saved
/// world reloaded here. Prints the server's tick figures and the traffic per client.
/// Usage: net-soak [BOTS] [SECONDS]
/// </summary>
internal static class NetSoak
{
    private const string Password = "soak-password";

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int bots = args.Length > 0 ? int.Parse(args[0], inv) : 20;
        float seconds = args.Length > 1 ? float.Parse(args[1], inv) : 60f;
        string root = Path.Combine(Path.GetTempPath(), "quarrix-netsoak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        string pwFile = Path.Combine(root, "password");
        File.WriteAllText(pwFile, Password + "\n");
        int port;
        // Binding to port 0 makes the system pick a free port. The socket is closed again at once,
        // so that the server can bind the same number.
        using (var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)u.Client.LocalEndPoint!).Port;
        string serverDir = Path.Combine(root, "server");
        var output = new System.Text.StringBuilder();
        // The limit leaves four places beyond the bots: 20 bots give 24.
        using var server = Start(output, "--data-dir", serverDir, "--password-file", pwFile, "--port", port.ToString(inv), "--world", "7", "--autosave", "20", "--max-connections", (bots + 4).ToString(inv));
        // The wait ends after 60 seconds even without the line; the run then goes on, and the
        // connected count decides the result.
        var wait = Stopwatch.StartNew();
        while (!Text(output).Contains("Listening on port") && wait.Elapsed.TotalSeconds < 60) Thread.Sleep(20);

        var botProcesses = new List<(Process P, string Report)>();
        for (int i = 0; i < bots; i++)
        {
            string dir = Path.Combine(root, "bot" + i);
            string report = Path.Combine(dir, "report.txt");
            // Each bot gets its own folder and a seed from 1 upwards, so bots differ from one
            // another but a bot's seed is the same in each run.
            botProcesses.Add((Start(new System.Text.StringBuilder(), "--bot", "127.0.0.1:" + port, "--bot-name", "bot" + i, "--bot-seed", (i + 1).ToString(inv),
                "--bot-seconds", seconds.ToString(inv), "--bot-quiet", "6", "--bot-edits-per-second", "5", "--bot-walk-speed", "3",
                "--data-dir", dir, "--password-file", pwFile, "--bot-report", report), report));
        }
        foreach (var (p, _) in botProcesses) p.WaitForExit();
        // Sent through the kill command, as Process.Kill would end the server at once and leave it
        // no chance to save.
        using (var k = Process.Start("kill", ["-TERM", server.Id.ToString(inv)])) k.WaitForExit();
        // Without a time limit this also waits for the redirected output to end, so the
        // "Stopping:" line is in the buffer before it is searched for.
        server.WaitForExit();
        Console.WriteLine(Text(output).Split('\n').LastOrDefault(l => l.Contains("Stopping:"))?.Trim() ?? "(the server printed no figures)");

        // Reload the saved world and compare every bot's chunks with it.
        QuarrixStatics.ResetAll();
        using var runtime = new RuntimeHost();
        DataFolder.Use(serverDir);
        Log.CaptureEnabled = false;
        Log.ConsoleEnabled = false;
        WorldScene.Build(new WorldSettings { SaveVoxelData = true, GenerateMeshes = false, EnableMultiplayer = false });
        var player = GameObject.Find(WorldScene.PlayerObjectName);
        if (player is not null) { player.SetActive(false); GameObject.Destroy(player); }
        runtime.Step(1 / 60f);
        long chunks = 0, differing = 0, edits = 0, bytesIn = 0, bytesOut = 0, connected = 0;
        foreach (var (_, report) in botProcesses)
        {
            // A bot without a report adds nothing to the connected count, so the run ends with
            // exit code 1.
            if (!File.Exists(report)) continue;
            foreach (var line in File.ReadAllLines(report))
            {
                var parts = line.Split(' ');
                switch (parts[0])
                {
                    case "connected": connected += long.Parse(parts[1], inv); break;
                    case "edits": edits += long.Parse(parts[1], inv); break;
                    case "bytesReceived": bytesIn += long.Parse(parts[1], inv); break;
                    case "bytesSent": bytesOut += long.Parse(parts[1], inv); break;
                    case "chunk":
                        var c = parts[1].Split(',').Select(s => int.Parse(s, inv)).ToArray();
                        var chunk = ChunkManager.SpawnChunkFromServer(c[0], c[1], c[2])!.GetComponent<Chunk>()!;
                        // Several bots may report the same chunk; one already filled for an
                        // earlier bot is not filled again, but each report counts as a comparison.
                        if (!chunk.VoxelsDone) chunk.CreateVoxel();
                        chunks++;
                        // Compares the compressed records as Base64 text, so the bot must write
                        // its third field with the same coding.
                        if (Convert.ToBase64String(QuarrixServer.GetBytes(ChunkDataFiles.CompressData(chunk))) != parts[2]) differing++;
                        break;
                }
            }
        }
        // Turns total bytes into bytes per client and second. The 6 is the quiet time given to the
        // bots above and must change with it: 20 bots for 60 seconds divide the total by 20 × 66 =
        // 1,320. With no bot connected the factor is 0, which avoids a division by zero.
        double perClient = connected == 0 ? 0 : 1.0 / connected / (seconds + 6);
        Console.WriteLine(string.Create(inv,
            $"{connected}/{bots} bots connected, {edits} edits; {chunks} bot chunks compared with the saved world, {differing} differ; per client {bytesIn * perClient / 1024:F1} KiB/s in, {bytesOut * perClient / 1024:F1} KiB/s out"));
        try { Directory.Delete(root, true); } catch (IOException) { }
        return differing == 0 && connected == bots ? 0 : 1;
    }

    /// <summary>
    /// The output handlers append on other threads, so reading takes the same lock on the builder.
    /// </summary>
    private static string Text(System.Text.StringBuilder sb) { lock (sb) return sb.ToString(); }

    /// <summary>
    /// Starts the server program with both output streams read into the builder. The bots' text is
    /// never looked at, but it must still be read: a child blocks once a redirected pipe is full.
    /// </summary>
    private static Process Start(System.Text.StringBuilder output, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // A null line marks the end of the stream and is not text.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Finds the server build that matches this one. The last two folder names of the base
    /// directory give framework and configuration, and the walk upwards stops at the folder holding
    /// Quarrix.sln; the server must therefore have been built with the same configuration and
    /// framework, and the solution file must lie above this program.
    /// </summary>
    private static string ServerDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = dir.Name, configuration = dir.Parent!.Name;
        var root = dir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quarrix.sln"))) root = root.Parent;
        return Path.Combine(root!.FullName, "src", "Quarrix.Server", "bin", configuration, tfm, "Quarrix.Server.dll");
    }
}
