/*
 * Runs the built server DLL under dotnet as a child process and gives tests its output, exit code,
 * data folder and bot report. The static starters choose the arguments and go through one private
 * constructor, which writes the password file, launches the process and starts collecting both
 * output streams. A server comes first, because bots connect to its Port. Then wait for a bot to
 * exit before reading its report, and call Terminate followed by WaitForExit to end a server in an
 * orderly way. Dispose deletes the data folder, so anything wanted from it must be read earlier.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quarrix.Tests;

/// <summary>The built dedicated server, as a server or a bot process, in a temporary data folder of its own.</summary>
public sealed class ServerProcess : IDisposable
{
    public const string Password = "process-secret";

    public Process Process { get; }
    public string DataDir { get; }
    public int Port { get; }
    /// <summary>
    /// Filled by the output handlers on background threads while tests read it through Output, so
    /// both sides lock it.
    /// </summary>
    private readonly System.Text.StringBuilder _output = new();

    public string Output { get { lock (_output) return _output.ToString(); } }

    private ServerProcess(string dataDir, int port, IEnumerable<string> args, string password = Password)
    {
        DataDir = dataDir;
        Port = port;
        Directory.CreateDirectory(dataDir);
        var passwordFile = Path.Combine(dataDir, "password.txt");
        // The child gets just the path of this file on its command line; the password itself is
        // written here, followed by a newline.
        File.WriteAllText(passwordFile, password + "\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--password-file");
        psi.ArgumentList.Add(passwordFile);
        Process = Process.Start(psi)!;
        // Both streams go into one buffer, in order of arrival. Null data marks the end of a
        // stream and is skipped. Reading both continuously also keeps the child from blocking on a
        // full pipe.
        Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>A server on a free port; returns once it listens.</summary>
    public static ServerProcess StartServer(string world = "3")
    {
        // The number is chosen before the launch because the child must be told it and later bots
        // reuse it through Port.
        int port = FreeUdpPort();
        var p = new ServerProcess(WorldFixture.NewTempDir(), port, ["--port", port.ToString(), "--world", world, "--autosave", "0"]);
        // Polls the collected output every 20 ms for up to 60 seconds, stopping early if the
        // process dies. The assertion then fails with everything the process printed as its
        // message.
        var sw = Stopwatch.StartNew();
        while (!p.Output.Contains("Listening on port") && !p.Process.HasExited && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
        Assert.True(p.Output.Contains("Listening on port"), p.Output);
        return p;
    }

    /// <summary>A bot joining the server, standing at <paramref name="start"/>.</summary>
    public static ServerProcess StartBot(ServerProcess server, string name, string start, float seconds, float editsPerSecond, float walkSpeed = 0, int seed = 1)
    {
        string dir = WorldFixture.NewTempDir();
        // Numbers are formatted with the invariant culture, so 0.5 is not passed as "0,5" on a
        // machine whose locale uses a decimal comma.
        return new(dir, server.Port,
        [
            "--bot", "127.0.0.1:" + server.Port, "--bot-name", name, "--bot-start", start, "--bot-seed", seed.ToString(),
            "--bot-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bot-edits-per-second", editsPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bot-walk-speed", walkSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bot-report", Path.Combine(dir, "report.txt"),
        ]);
    }

    /// <summary>A bot presenting another password; it stops once refused.</summary>
    public static ServerProcess StartBotWithPassword(ServerProcess server, string password)
    {
        string dir = WorldFixture.NewTempDir();
        return new(dir, server.Port, ["--bot", "127.0.0.1:" + server.Port, "--bot-seconds", "8"], password);
    }

    /// <summary>Waits for the process to end; its exit code.</summary>
    public int WaitForExit(double seconds = 120)
    {
        // On a timeout the whole process tree is killed and -1 returned, so a hang fails a test
        // that expects 0 or 1. The second, untimed wait lets the redirected output drain, so
        // Output is complete once this returns.
        if (!Process.WaitForExit(TimeSpan.FromSeconds(seconds))) { Process.Kill(true); return -1; }
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>Asks the process to stop as a service manager does (SIGTERM).</summary>
    public void Terminate()
    {
        // Waits for the kill command, not for the signalled process; call WaitForExit afterwards
        // to see that one end.
        using var k = Process.Start("kill", ["-TERM", Process.Id.ToString()]);
        k.WaitForExit();
    }

    /// <summary>A bot's report: its figures and its loaded chunks' records (chunk key → base64 of the record bytes).</summary>
    public (Dictionary<string, long> Figures, Dictionary<string, string> Chunks) Report()
    {
        var figures = new Dictionary<string, long>();
        var chunks = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(DataDir, "report.txt")))
        {
            // A line is either "name number" or "chunk key base64". Neither the keys nor base64
            // contain spaces, so splitting on them is enough. A repeated name or key keeps its
            // last value.
            var parts = line.Split(' ');
            if (parts[0] == "chunk") chunks[parts[1]] = parts[2];
            else figures[parts[0]] = long.Parse(parts[1]);
        }
        return (figures, chunks);
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system pick a free port. The socket closes on return, which
        // frees the number for the child to bind.
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    public static string ServerDll()
    {
        // The last two folders of the test output path name the build: for a path ending in
        // bin/Release/X, configuration is Release and tfm is X. The server is then looked up under
        // the same pair, below the folder that holds Quarrix.sln.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = testDir.Name, configuration = testDir.Parent!.Name;
        var root = testDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quarrix.sln"))) root = root.Parent;
        return Path.Combine(root!.FullName, "src", "Quarrix.Server", "bin", configuration, tfm, "Quarrix.Server.dll");
    }

    public void Dispose()
    {
        // A process still running would keep using the folder, so it is killed first. Failing to
        // delete the folder is ignored and does not fail the test.
        if (!Process.HasExited) Process.Kill(true);
        Process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
