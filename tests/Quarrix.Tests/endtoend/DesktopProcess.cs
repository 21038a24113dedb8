using System.Diagnostics;
using System.Text;

namespace Quarrix.Tests.EndToEnd;

/// <summary>
/// Runs the built desktop executable (Quarrix.Desktop.dll, built by this test project's reference to it) with a
/// fresh data folder, under xvfb-run when it exists, and gathers its exit code, output, log and screenshot.
/// </summary>
public sealed class DesktopProcess : IDisposable
{
    /// <summary>The fresh data folder the run uses (deleted on dispose).</summary>
    public string DataDir { get; } = Directory.CreateTempSubdirectory("quarrix-e2e-").FullName;

    /// <summary>Exit code of the last run.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Standard output of the last run.</summary>
    public string StdOut { get; private set; } = "";

    /// <summary>Standard error of the last run.</summary>
    public string StdErr { get; private set; } = "";

    /// <summary>The log file the game writes in its data folder.</summary>
    public string LogPath => Path.Combine(DataDir, "quarrix.log");

    /// <summary>The log file's text, or "" when it does not exist.</summary>
    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    /// <summary>A path inside the data folder for a screenshot.</summary>
    public string ScreenshotPath(string name = "shot.png") => Path.Combine(DataDir, name);

    /// <summary>Why a window cannot be opened here (no display and no xvfb-run), or null when it can.</summary>
    public static string? WhyNoDisplay()
    {
        if (FindOnPath("xvfb-run") != null) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "neither a DISPLAY nor xvfb-run is available, so the game window cannot be opened";
    }

    /// <summary>The built Quarrix.Desktop.dll of the same configuration as this test assembly.</summary>
    public static string DesktopDll()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = testDir.Name;
        string configuration = testDir.Parent!.Name;
        var root = testDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quarrix.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException($"Quarrix.sln not found above {AppContext.BaseDirectory}");
        string dll = Path.Combine(root.FullName, "src", "Quarrix.Desktop", "bin", configuration, tfm, "Quarrix.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The desktop executable is not built (dotnet test builds it through the project reference).", dll);
        return dll;
    }

    /// <summary>
    /// Runs the executable with the given arguments plus --data-dir; with <paramref name="window"/> the run goes
    /// under xvfb-run (when it exists). <paramref name="environment"/> sets (or, with a null value, removes) variables.
    /// Returns the exit code; kills the run after <paramref name="timeout"/>.
    /// </summary>
    /// <param name="driver">
    /// A shell script run beside the game on the same display (for example xdotool input); the game's process id is
    /// in <c>$game</c>, and the run ends when both have ended.
    /// </param>
    public int Run(IEnumerable<string> args, bool window = true, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string?>? environment = null, string? driver = null, string? xvfbServerArgs = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var all = new List<string> { DesktopDll(), "--data-dir", DataDir };
        all.AddRange(args);
        string? xvfb = window ? FindOnPath("xvfb-run") : null;
        if (xvfb != null)
        {
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 " + (xvfbServerArgs ?? "") }) psi.ArgumentList.Add(a);
        }
        if (driver != null)
        {
            if (xvfb == null) psi.FileName = "sh";
            else psi.ArgumentList.Add("sh");
            foreach (var a in new[] { "-c", "dotnet \"$@\" & game=$!\n" + driver + "\nwait $game", "sh" }) psi.ArgumentList.Add(a);
        }
        else if (xvfb != null)
        {
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi.FileName = "dotnet";
        }
        foreach (var a in all) psi.ArgumentList.Add(a);
        psi.Environment.Remove("QUARRIX_DATA_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }

        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(3)))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            throw new TimeoutException($"The desktop run did not end in time.\n{stderr}");
        }
        p.WaitForExit();
        StdOut = stdout.ToString();
        StdErr = stderr.ToString();
        ExitCode = p.ExitCode;
        return ExitCode;
    }

    /// <summary>
    /// Runs the window for <paramref name="frames"/> frames with a screenshot of the last one (plus any extra options)
    /// and returns the decoded picture, or null when none was written; check <see cref="ExitCode"/> and the log too.
    /// </summary>
    public PngImage? RunAndCapture(int frames, params string[] extraArgs)
    {
        string shot = ScreenshotPath($"frame-{frames}.png");
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot };
        args.AddRange(extraArgs);
        Run(args);
        return File.Exists(shot) ? PngImage.Load(shot) : null;
    }

    /// <summary>Every log line tagged as an error.</summary>
    public IReadOnlyList<string> LoggedErrors() =>
        LogText.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();

    /// <summary>The game's log lines that contain <paramref name="text"/>.</summary>
    public IReadOnlyList<string> LogLines(string text) =>
        LogText.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool OnPath(string name) => FindOnPath(name) != null;

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
